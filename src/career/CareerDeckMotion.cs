using System.Numerics;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;

namespace Rollout.Career;

/// <summary>The pushes and turns the career skater's states put on the deck, within the tuning's limits.</summary>
internal sealed class CareerDeckMotion(RigidBody deck, SkateConfig2D config, int geometryMask)
{
    /// <summary>Pushes along the deck toward <paramref name="forwardDir"/>, up to the top horizontal speed.</summary>
    public void Push(int forwardDir)
    {
        if (MathF.Abs(deck.Velocity.X) < config.MaxSpeed)
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, deck.Rotation);
            deck.AddForce(right * (forwardDir * config.Acceleration), ForceMode.Acceleration);
        }
    }

    public void PressDown() => deck.AddForce(new Vector3(0f, -config.DownAcceleration, 0f), ForceMode.Acceleration);

    /// <summary>Turns the deck a fraction of the way toward the surface straight below; nothing below, nothing turns.</summary>
    public void AlignToSurface()
    {
        if (!Physics.RayCast(deck.Position, -Vector3.UnitY, float.PositiveInfinity, geometryMask, out var hit, deck))
        {
            return;
        }
        Quaternion current = deck.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, current);
        // The turn in world space after the current rotation: current first, then the tilt onto the normal.
        Quaternion target = Rotations.FromTo(up, hit.Normal) * current;
        if (Rotations.ToEuler(current).Z == Rotations.ToEuler(target).Z)
        {
            return;
        }
        deck.Rotation = Rotations.Nlerp(current, target, Math.Clamp(config.AlignmentIntensity, 0f, 1f));
    }
}
