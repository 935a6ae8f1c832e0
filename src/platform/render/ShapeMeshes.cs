using Rollout.Platform.Core;

namespace Rollout.Platform.Render;

/// <summary>
/// The meshes of procedural shapes built so far in this engine, by shape: renderers and mesh colliders
/// with equal shapes share one, and a level restarted or entered again builds none of its shapes anew
/// (a bowl's mesh is megabytes of arithmetic and arrays).
/// </summary>
/// <remarks>The meshes are shared: nobody may change their arrays.</remarks>
public sealed class ShapeMeshes
{
    private readonly Dictionary<ShapeKey, MeshData> built = [];

    public static ShapeMeshes Of(Engine engine) => engine.Services.GetOrAdd(() => new ShapeMeshes());

    public int Count => built.Count;

    /// <summary>The mesh of <paramref name="shape"/>, built at the first call for an equal shape.</summary>
    /// <exception cref="ArgumentException">The description cannot be built.</exception>
    public MeshData Get(ShapeDesc shape)
    {
        var key = ShapeKey.Of(shape);
        if (!built.TryGetValue(key, out var mesh))
        {
            mesh = ProceduralGeometry.Build(shape);
            built[key] = mesh;
        }
        return mesh;
    }
}
