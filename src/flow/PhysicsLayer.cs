namespace Rollout.Flow;

/// <summary>
/// The physics layers; a member's name is the layer's name, its value the layer's index. Layers are
/// always looked up by these names.
/// </summary>
public enum PhysicsLayer
{
    /// <summary>The sandbox's take-off surfaces above the lips.</summary>
    Bounds = 0,

    /// <summary>Rideable ground.</summary>
    Geometry = 1,

    /// <summary>What lies outside a sandbox park; the platform's layer for objects that name none.</summary>
    Default = 2,

    /// <summary>Knocks the career skater over.</summary>
    Obstacle = 3,

    /// <summary>The zone around a rail.</summary>
    GrindArea = 4,

    /// <summary>The rail itself.</summary>
    GrindPlatform = 5,
}
