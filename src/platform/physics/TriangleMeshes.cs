using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rollout.Platform.Core;
using Rollout.Platform.Render;

namespace Rollout.Platform.Physics;

/// <summary>
/// The library's triangle meshes (vertices placed in the body's frame, edges and neighbours found) built so
/// far in this engine, by mesh and placement: a level restarted or entered again collides with the very
/// triangles it had without building them again. Held no longer than the meshes they were made from.
/// </summary>
internal sealed class TriangleMeshes
{
    private readonly ConditionalWeakTable<MeshData, List<(ColliderPlacement Placement, TriangleMesh Triangles)>> built = new();

    public static TriangleMeshes Of(Engine engine) => engine.Services.GetOrAdd(() => new TriangleMeshes());

    public TriangleMesh Get(MeshData mesh, in ColliderPlacement placement)
    {
        var list = built.GetOrCreateValue(mesh);
        foreach (var (at, triangles) in list)
        {
            if (at == placement)
            {
                return triangles;
            }
        }
        var positions = mesh.Positions;
        var vertices = new JVector[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            vertices[i] = placement.TransformPoint(positions[i]);
        }
        var made = new TriangleMesh(vertices, mesh.Indices, ignoreDegenerated: true);
        list.Add((placement, made));
        return made;
    }
}
