/*
 * Stores local placement as the only truth and derives world placement lazily from it. Each setter
 * writes local fields and ends in MarkDirty, which raises Version and flags the whole subtree;
 * each world getter goes through UpdateWorld, which refreshes the ancestors first. World setters
 * convert their value into the parent's space and store the result as local. SetParent alone
 * changes the links, keeping Parent and the parent's child list in step. Reading a world value can
 * therefore write the cached fields here and in the ancestors.
 */
using System.Numerics;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world placement
/// derived on demand and cached until something above or here changes.
/// </summary>
/// <remarks>
/// Scale is kept per axis without shear: the world scale is the product of the local scales, which is
/// exact for the unrotated or uniformly scaled hierarchies our scenes use.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// The three world fields below hold good only while this is false. A clean transform has clean
    /// ancestors: UpdateWorld cleans the parent first, and MarkDirty flags every descendant.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Changes whenever the world placement of this transform changes, by itself or through an ancestor.</summary>
    public int Version { get; private set; }

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Rotations.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Euler degrees (z, then x, then y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return worldPosition;
        }
        // With an unrotated parent at (10, 0, 0) of scale 2, setting (14, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse must stand on the left;
        // quaternion products do not commute.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            // Writes the fields rather than the properties, so the subtree is walked once and
            // Version rises by one, not two.
            localPosition = position;
            localRotation = Rotations.Normalize(rotation);
        }
        else
        {
            localPosition = Parent.InverseTransformPoint(position);
            localRotation = Rotations.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        // Scale, then rotation, then translation; InverseTransformPoint undoes them in the
        // opposite order, so the two must change together.
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        Vector3 unrotated = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return SafeDivide(unrotated, worldScale);
    }

    /// <summary>
    /// Position and scale play no part, so a direction keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>World matrix in System.Numerics layout (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            // With row vectors the leftmost matrix acts first, which gives the same scale, rotate,
            // translate order as TransformPoint.
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    /// <summary>Re-parents; by default the world placement stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // Checked before anything changes, so a refusal leaves the hierarchy as it was. A cycle
        // would make MarkDirty and UpdateWorld recurse without end.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
            }
        }
        // Read before the links change, because these getters derive their values from the current
        // Parent.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        bool wasRoot = Parent == null;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPlacement)
        {
            if (parent == null)
            {
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(position);
                localRotation = Rotations.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                // A world scale of 2 under a parent of world scale 4 becomes a local scale of 0.5.
                localScale = SafeDivide(scale, parent.LossyScale);
            }
        }
        MarkDirty();
        // Called last, so the scene object sees finished links and placement; wasRoot had to be
        // taken before Parent was overwritten.
        SceneObject.OnParentChanged(wasRoot);
    }

    /// <summary>A descendant by slash-separated names relative to this transform ("Rider/Hips").</summary>
    public Transform? Find(string path)
    {
        // Takes the first child of each name and never backtracks: if two children are called "A"
        // and only the second has a "B", "A/B" gives null. A path without names, such as "/",
        // returns this transform.
        Transform current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Path from the root ("Level/Ramps/Ramp1"), for messages.</summary>
    public string Path => Parent == null ? SceneObject.Name : Parent.Path + "/" + SceneObject.Name;

    private void MarkDirty()
    {
        // Raised even when already dirty, so whoever compares versions notices each change, read
        // or not.
        Version++;
        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }
        if (Parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.UpdateWorld();
            worldRotation = Rotations.Normalize(Parent.worldRotation * localRotation);
            worldScale = Parent.worldScale * localScale;
            // The offset is scaled and turned by the parent only; this transform's own scale and
            // rotation do not move its origin.
            worldPosition = Parent.worldPosition + Vector3.Transform(localPosition * Parent.worldScale, Parent.worldRotation);
        }
        worldDirty = false;
    }

    /// <summary>
    /// An axis with zero scale has no inverse; it yields 0 so that no infinity or NaN enters the
    /// stored local values.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
