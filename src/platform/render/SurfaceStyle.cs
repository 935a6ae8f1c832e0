using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>How a surface breaks up its flat colour (see <see cref="SurfaceStyle"/>).</summary>
public enum SurfaceKind
{
    /// <summary>The renderer's colour as it is.</summary>
    Plain,

    /// <summary>Patches about <see cref="SurfaceStyle.cell"/> across, fading from a shade lighter to a shade darker.</summary>
    Concrete,

    /// <summary>Patches about <see cref="SurfaceStyle.cell"/> across, fading between greener, yellower and darker.</summary>
    Grass,

    /// <summary>One faint shade per piece, cooler or warmer (never cut: rails are long thin triangles).</summary>
    Metal,

    /// <summary>Planks of <see cref="SurfaceStyle.cell"/> across the shape's length (its own x), each its own warm shade.</summary>
    Wood,
}

/// <summary>
/// A material's surface: variation baked into the vertex colours of the static geometry when the scene is
/// merged, and a band along the lips (edges bounding a face that looks up), so nothing costs anything per frame.
/// </summary>
/// <remarks>
/// The pattern follows the world (patches run on across neighbouring pieces) and is the same in every run.
/// Only merged static renderers carry it; a renderer drawn on its own keeps its flat colour. Every cell and
/// band is extra triangles: big faces with small cells cost vertex work on a software renderer.
/// </remarks>
public sealed class SurfaceStyle
{
    public SurfaceKind kind;

    /// <summary>Size of a patch or a plank in metres; a big shape takes larger ones (at most 32 across it).</summary>
    [InRange(0.25f, 100f)]
    public float cell = 2f;

    /// <summary>How far a cell's shade strays from the colour, as a share of it.</summary>
    [InRange(0f, 0.5f)]
    public float variation = 0.08f;

    /// <summary>The lip band's change of shade: above 0 lighter, below 0 darker, 0 none (and no band cut).</summary>
    [InRange(-1f, 1f)]
    public float edge;

    /// <summary>How far the lip band reaches into each face from the edge, in metres.</summary>
    [InRange(0.01f, 1f)]
    public float edgeWidth = 0.12f;
}
