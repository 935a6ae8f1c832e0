using System.Numerics;

namespace Rollout.Platform.Physics;

/// <summary>
/// Keeps bodies and transforms in step both ways: before a step a transform that a script moved or
/// re-parented moves its body (a teleport), after the step every body writes its pose back.
/// </summary>
/// <remarks>
/// A body remembers the transform version it last wrote; any other change of the transform, by itself
/// or through a parent, counts as a script's move. Main thread only, outside the simulation step.
/// </remarks>
internal sealed class TransformSync(SimulationBodies sim)
{
    private readonly List<Collider> rebuild = [];

    /// <summary>Before a step: bodies and static colliders follow their transforms where a script moved them; whether any did.</summary>
    public bool BeforeStep()
    {
        bool moved = false;
        // A script moved or re-parented the object since the body last wrote it: the body follows.
        foreach (var body in sim.Bodies)
        {
            var t = body.Transform;
            if (t.Version != body.WrittenVersion)
            {
                var simulated = body.Simulated!;
                simulated.Position = t.Position;
                simulated.Orientation = t.Rotation;
                body.WrittenVersion = t.Version;
                moved = true;
            }
        }
        // Static geometry that a script moved follows too (and is rebuilt if its scale changed).
        rebuild.Clear();
        foreach (var c in sim.StaticColliders)
        {
            var t = c.Transform;
            if (t.Version == c.PlacedVersion)
            {
                continue;
            }
            c.PlacedVersion = t.Version;
            if (Vector3.DistanceSquared(t.LossyScale, c.BuiltPlacement.Scale) > 1e-10f)
            {
                rebuild.Add(c);
                continue;
            }
            c.StaticBody!.Position = t.Position;
            c.StaticBody.Orientation = t.Rotation;
            moved = true;
        }
        // Colliders on child objects of a body are rebuilt when the child moved against the body.
        foreach (var c in sim.OffsetColliders)
        {
            var placement = SimulationBodies.PlacementIn(c.Body!, c);
            if (!placement.ApproximatelyEquals(c.BuiltPlacement))
            {
                rebuild.Add(c);
            }
        }
        foreach (var c in rebuild)
        {
            sim.RebuildCollider(c);
            moved = true;
        }
        rebuild.Clear();
        return moved;
    }

    /// <summary>After a step: every body writes its pose to its transform.</summary>
    public void AfterStep()
    {
        var bodies = sim.Bodies;
        // Parents first: a parent's write moves its children's transforms, whose own bodies then write over that.
        foreach (var body in bodies)
        {
            int depth = 0;
            for (var p = body.Transform.Parent; p != null; p = p.Parent)
            {
                depth++;
            }
            body.Depth = depth;
        }
        for (int i = 1; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > b.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = b;
        }
        foreach (var body in bodies)
        {
            var simulated = body.Simulated!;
            body.Transform.SetPositionAndRotation(simulated.Position, simulated.Orientation);
        }
        foreach (var body in bodies)
        {
            body.WrittenVersion = body.Transform.Version;
        }
    }
}
