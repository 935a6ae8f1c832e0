using Jitter2.LinearMath;

namespace Rollout.Platform.Physics;

/// <summary>A body's mass and inertia from its solid colliders, scaled to the mass the body asks for.</summary>
internal static class BodyMass
{
    public static void Update(RigidBody body)
    {
        var simulated = body.Simulated;
        if (simulated == null)
        {
            return;
        }
        float mass = body.MassOrDefault;
        // Triggers weigh nothing: sum the solid shapes (inertia about the body's origin, as the library does).
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in body.Colliders)
        {
            if (c.BuiltAsTrigger)
            {
                continue;
            }
            foreach (var shape in c.Shapes)
            {
                shape.CalculateMassInertia(out var i, out _, out float m);
                if (float.IsFinite(m) && m > 0)
                {
                    inertia += i;
                    volume += m;
                }
            }
        }
        try
        {
            if (volume > 1e-9f)
            {
                var scaled = inertia * (mass / volume);
                simulated.SetMassInertia(in scaled, mass, setAsInverse: false);
                return;
            }
        }
        catch (ArgumentException)
        {
            // A flat shape (a triangle) has no usable inertia: fall through to a ball's.
        }
        // No solid shape: a ball of half a metre's radius, so that the body still turns sensibly.
        var ball = JSymmetricMatrix.Identity * (0.4f * mass * 0.25f);
        simulated.SetMassInertia(in ball, mass, setAsInverse: false);
    }
}
