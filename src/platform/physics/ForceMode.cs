namespace Rollout.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for one physics step: changes velocity by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration, independent of mass, acting for one physics step: changes velocity by acceleration × step.</summary>
    Acceleration,

    /// <summary>An impulse: changes velocity by impulse / mass at once.</summary>
    Impulse,

    /// <summary>A velocity change, independent of mass, at once.</summary>
    VelocityChange,
}
