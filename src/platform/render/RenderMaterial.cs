using System.Numerics;
using System.Runtime.CompilerServices;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// A material at run time: a shader, a tint and named vector properties that scripts set and the
/// shader reads through uniforms of the same names. Renderers share the material of an asset; a
/// renderer's own copy (<see cref="MeshRenderer.Material"/>) changes that renderer only.
/// </summary>
public sealed class RenderMaterial
{
    // Weak, so a material lives as long as the asset that describes it (one content store, one test).
    private static readonly ConditionalWeakTable<MaterialAsset, RenderMaterial> shared = new();

    // Few properties per material: a list walks faster than a dictionary and draws in a fixed order.
    private readonly List<Property> properties = [];

    public RenderMaterial(string name, MaterialShader shader = MaterialShader.Lit)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>The material everything without a material of its own uses.</summary>
    public static RenderMaterial Default { get; } = new("Default");

    public string Name { get; }

    public MaterialShader Shader { get; }

    public RgbaColor Tint { get; set; } = RgbaColor.White;

    /// <summary>The pattern baked into merged static geometry of this material; null: the flat colour.</summary>
    public SurfaceStyle? Surface { get; init; }

    /// <summary>Changes with every property set, so the renderer knows when to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>True once destroyed; a destroyed material draws as the default one.</summary>
    public bool IsDestroyed { get; private set; }

    public int PropertyCount => properties.Count;

    internal Property GetProperty(int index) => properties[index];

    /// <summary>The material shared by every renderer that names <paramref name="asset"/>.</summary>
    public static RenderMaterial FromAsset(MaterialAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return shared.GetValue(asset, static a =>
        {
            var m = new RenderMaterial(a.AssetName.Length > 0 ? a.AssetName : "Material", a.shader) { Tint = a.tint, Surface = a.surface };
            foreach (var v in a.vectors)
            {
                if (!string.IsNullOrEmpty(v.name))
                {
                    m.SetVector(v.name, v.value);
                }
            }
            return m;
        });
    }

    public void SetVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int i = 0; i < properties.Count; i++)
        {
            if (properties[i].Name == name)
            {
                if (properties[i].Value != value)
                {
                    properties[i] = properties[i] with { Value = value };
                    Version++;
                }
                return;
            }
        }
        properties.Add(new Property(name, value));
        Version++;
    }

    /// <summary>The property's value; zero when it was never set.</summary>
    public Vector4 GetVector(string name) => TryGetVector(name, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(string name, out Vector4 value)
    {
        foreach (var p in properties)
        {
            if (p.Name == name)
            {
                value = p.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    public bool HasVector(string name) => TryGetVector(name, out _);

    /// <summary>A copy with the same shader, tint and properties, belonging to whoever asked for it.</summary>
    public RenderMaterial Clone(string? name = null)
    {
        var copy = new RenderMaterial(name ?? Name + " (Instance)", Shader) { Tint = Tint, Surface = Surface };
        copy.properties.AddRange(properties);
        return copy;
    }

    /// <summary>Releases the material; renderers still holding it draw with the default material.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Version++;
    }

    public override string ToString() => Name;

    internal readonly record struct Property(string Name, Vector4 Value);
}
