using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Platform.Physics;

/// <summary>
/// A collider made of the triangles of a procedural shape: the same mesh the renderer draws. Without a
/// shape of its own it takes the shape of the <see cref="MeshRenderer"/> on its object.
/// </summary>
/// <remarks>
/// Triangles are one-sided: they collide and are hit by rays from the side their winding faces.
/// On static geometry and kinematic bodies the collider is the triangles themselves; on a body that
/// moves by itself it collides as the convex hull of its vertices (the simulation cannot solve a
/// moving concave mesh).
/// </remarks>
public sealed class MeshCollider : Collider
{
    [SceneField("the procedural shape collided with; none: the shape of the MeshRenderer on this object")]
    private ShapeDesc? shape;

    private MeshData? mesh;
    private bool meshFailed;

    /// <summary>The shape the mesh is built from.</summary>
    public ShapeDesc? Shape
    {
        get => shape;
        set
        {
            shape = value;
            mesh = null;
            meshFailed = false;
            Rebuild();
        }
    }

    /// <summary>The triangles collided with, in the object's own space; set it to use a mesh of one's own.</summary>
    public MeshData? Mesh
    {
        get => ResolveMesh();
        set
        {
            mesh = value;
            meshFailed = false;
            Rebuild();
        }
    }

    internal override void BuildShapes(in ColliderPlacement placement, bool movingBody, List<RigidBodyShape> shapes)
    {
        var source = ResolveMesh();
        if (source == null || source.TriangleCount == 0)
        {
            return;
        }
        if (movingBody)
        {
            var positions = source.Positions;
            var vertices = new JVector[positions.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                vertices[i] = placement.TransformPoint(positions[i]);
            }
            shapes.Add(new HullPart(vertices, this));
            return;
        }
        var triangles = TriangleMeshes.Of(Engine).Get(source, placement);
        for (int i = 0; i < triangles.Indices.Length; i++)
        {
            shapes.Add(new TrianglePart(triangles, i, this));
        }
    }

    private MeshData? ResolveMesh()
    {
        if (mesh != null || meshFailed)
        {
            return mesh;
        }
        if (shape == null)
        {
            // The renderer reports a shape it cannot build itself.
            return GetComponent<MeshRenderer>()?.Mesh;
        }
        try
        {
            mesh = ShapeMeshes.Of(Engine).Get(shape);
        }
        catch (ArgumentException e)
        {
            meshFailed = true;
            Log.Error("MeshCollider on \"" + SceneObject.Transform.Path + "\": shape: " + e.Message.Split(" (Parameter")[0]);
        }
        return mesh;
    }
}
