namespace Rollout.Bench;

/// <summary>
/// The parts of a bare frame, for taking one apart: the anatomy run adds them one at a time to see what
/// each costs, while the drawn run always draws them all.
/// </summary>
[Flags]
internal enum BareParts
{
    None = 0,
    Statics = 1,
    Renderers = 2,
    Sky = 4,
    Particles = 8,
    Shadows = 32,
    Scene = Shadows | Statics | Renderers | Sky | Particles,
    Ui = 16,
    All = Scene | Ui,
}
