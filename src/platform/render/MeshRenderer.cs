using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// Draws a procedural shape at its object's placement in a flat colour and a material. Static
/// renderers (ground, ramps, rails: whatever never moves) are merged into a few meshes when the scene
/// loads; the others are drawn one by one at their object's placement every frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    [SceneField("The procedural shape drawn (and, for mesh colliders, collided with).")]
    private ShapeDesc shape = new();

    [SceneField]
    private RgbaColor color = RgbaColor.White;

    [SceneField("Optional material asset; without one the default lit material.")]
    private MaterialAsset? material;

    [SceneField("Never moves: merged with the other static geometry when the scene loads.")]
    private bool isStatic;

    private RenderMaterial? sharedMaterial;
    private RenderMaterial? ownMaterial;
    private MeshData? mesh;
    private MeshData? drawMesh;
    private bool meshFailed;
    private bool movedWhileStatic;

    public ShapeDesc Shape
    {
        get => shape;
        set
        {
            shape = value ?? throw new ArgumentNullException(nameof(value));
            mesh = null;
            drawMesh = null;
            meshFailed = false;
            ShapeVersion++;
            Changed();
        }
    }

    /// <summary>Changes when <see cref="Shape"/> is replaced, so the renderer uploads the new mesh.</summary>
    public int ShapeVersion { get; private set; }

    public RgbaColor Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                StaticChanged();
            }
        }
    }

    /// <summary>The material this renderer shares with every other renderer of the same asset.</summary>
    public RenderMaterial SharedMaterial
    {
        get => sharedMaterial ??= material != null ? RenderMaterial.FromAsset(material) : RenderMaterial.Default;
        set
        {
            sharedMaterial = value ?? throw new ArgumentNullException(nameof(value));
            StaticChanged();
        }
    }

    /// <summary>
    /// This renderer's own copy of its material, made at the first call: setting its properties changes
    /// this renderer only. A renderer with its own material is drawn on its own, not merged.
    /// </summary>
    public RenderMaterial Material
    {
        get
        {
            if (ownMaterial == null || ownMaterial.IsDestroyed)
            {
                ownMaterial = SharedMaterial.Clone();
                StaticChanged();
            }
            return ownMaterial;
        }
    }

    /// <summary>The material drawn with: the own copy while it lives, else the shared one.</summary>
    public RenderMaterial DrawMaterial => ownMaterial is { IsDestroyed: false } own ? own : SharedMaterial;

    public bool HasOwnMaterial => ownMaterial is { IsDestroyed: false };

    /// <summary>The group that draws this renderer with its other members, while one does (<see cref="MeshGroup"/>).</summary>
    public MeshGroup? Group { get; internal set; }

    /// <summary>Drawn as part of a live group's merged mesh, not on its own.</summary>
    internal bool IsGrouped => Group is { IsActiveAndEnabled: true };

    /// <summary>Merged into the static meshes: static, with no material of its own, and never seen moving.</summary>
    internal bool IsBatched => isStatic && !HasOwnMaterial && !movedWhileStatic;

    /// <summary>
    /// A static renderer whose object moved after it was merged is drawn on its own from then on: one
    /// rebuild of the merged meshes, instead of one every frame it keeps moving.
    /// </summary>
    internal void MovedWhileMerged()
    {
        if (!movedWhileStatic)
        {
            movedWhileStatic = true;
            StaticChanged();
        }
    }

    /// <summary>
    /// The triangles drawn, in the object's own space: the shape at its drawing detail
    /// (<see cref="ShapeDetail"/>), which may be coarser than <see cref="Mesh"/>; null when the shape cannot be built.
    /// </summary>
    public MeshData? DrawMesh
    {
        get
        {
            if (drawMesh == null && Mesh != null)
            {
                var drawn = ShapeDetail.ForDrawing(shape);
                drawMesh = ReferenceEquals(drawn, shape) ? mesh : ShapeMeshes.Of(Engine).Get(drawn);
            }
            return drawMesh;
        }
    }

    /// <summary>
    /// The shape's triangles at its full <see cref="ShapeDesc.segments"/> in the object's own space, as a mesh
    /// collider without a shape of its own collides with them; null (after one error line) when the shape cannot be built.
    /// </summary>
    public MeshData? Mesh
    {
        get
        {
            if (mesh == null && !meshFailed)
            {
                string? problem = shape.Problem();
                if (problem == null)
                {
                    mesh = ShapeMeshes.Of(Engine).Get(shape);
                }
                else
                {
                    meshFailed = true;
                    Log.Error(Describe() + ": shape: " + shape.kind + ": " + problem);
                }
            }
            return mesh;
        }
    }

    protected override void OnCreated()
    {
        // Report a bad shape when the scene loads, not at the first draw (which a headless run never reaches).
        _ = Mesh;
    }

    protected override void OnEnabled() => RenderScene.For(Engine).Add(this);

    protected override void OnDisabled() => RenderScene.For(Engine).Remove(this);

    private string Describe()
    {
        string scene = SceneObject.Scene?.Name is { Length: > 0 } s ? "scene \"" + s + "\", " : "";
        return "MeshRenderer on " + scene + "\"" + Transform.Path + "\"";
    }

    private void Changed()
    {
        if (isStatic)
        {
            StaticChanged();
        }
    }

    private void StaticChanged()
    {
        if (IsActiveAndEnabled)
        {
            RenderScene.For(Engine).InvalidateStatic();
        }
    }
}
