using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The sun's shadows: two depth maps drawn from the sun and read by the material shaders.
/// </summary>
/// <remarks>
/// <para>A software renderer pays for every triangle and every texel drawn, so the two maps split the
/// casters by how often they change:</para>
/// <list type="bullet">
/// <item>The still map (<see cref="StillTexels"/> a side) holds the merged static geometry over the view
/// up to the camera's <c>shadowDistance</c>. Its window sits on a coarse grid (<see cref="ShadowWindow.Fit"/>),
/// so it is drawn again only when the camera has moved by a grid step, the static geometry was merged
/// again or the sun turned: in a park whose camera stays put, once.</item>
/// <item>The detail map (<see cref="DetailTexels"/> a side) holds what moves (the renderers drawn one by
/// one: rider, board, props), over a small window around them, cleared and drawn every frame. Small
/// window, small map: the rider's shadow is sharp and costs little.</item>
/// </list>
/// <para>The detail map comes in two, drawn in turns: a frame reads the one drawn the frame before (with
/// that frame's window) while it draws the other. Reading a map drawn earlier in the same frame made a
/// software renderer wait for it at every draw that read it, measured at over half the frame's cost;
/// the price is that a moving caster's shadow trails it by one frame. The still map comes in two for the
/// same reason: drawn again, it is read from the next frame on, the frame that draws it reading the
/// other.</para>
/// <para>A receiver is lit by the sun as far as both maps let it. Translucent renderers (the ghost) and
/// unlit ones cast nothing.</para>
/// </remarks>
internal sealed unsafe class SunShadows : IDisposable
{
    public const int StillTexels = 2048;
    public const int DetailTexels = 512;

    // Casters may stand this far above the static geometry (toward the sun) and receivers this far below it.
    private const float DepthMargin = 50f;

    // The detail window's smallest side: a rider's shadow at a low sun still fits.
    private const float SmallestDetail = 4f;

    private readonly ShadowTarget[] still = new ShadowTarget[2];
    private readonly ShadowWindow[] stillWindows = new ShadowWindow[2];
    private int stillLatest = -1;
    private int stillReading;
    private readonly ShadowTarget[] detail = new ShadowTarget[2];
    private readonly ShadowWindow[] detailWindows = new ShadowWindow[2];
    private readonly bool[] detailEmpty = new bool[2];
    private int lastDrawn;
    private int reading;
    private Material depthMaterial;
    private ShadowWindow stillWindow;
    private int stillStaticBuild = int.MinValue;
    private Vector2 casterMin, casterMax;
    private int casterCount;
    private bool disposed;

    /// <summary>Makes the maps, in a window of <paramref name="width"/> by <paramref name="height"/> pixels (the viewport to go back to).</summary>
    public SunShadows(int width, int height, DepthCompare? compare = null)
    {
        depthMaterial = Raylib.LoadMaterialDefault();
        try
        {
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            if (!Raylib.IsShaderValid(shader))
            {
                throw new InvalidOperationException("The sun's depth shader did not compile; see raylib's log above.");
            }
            depthMaterial.Shader = shader;
            // The still map's coarser texels are compared filtered; the sharp map's nearest texel is enough.
            still[0] = new ShadowTarget(StillTexels, compare, filtered: true);
            still[1] = new ShadowTarget(StillTexels, compare, filtered: true);
            detail[0] = new ShadowTarget(DetailTexels, compare);
            detail[1] = new ShadowTarget(DetailTexels, compare);
            // Both detail maps start empty: the first frame reads one that was never drawn.
            foreach (var map in detail)
            {
                map.Begin();
                End(width, height);
            }
            detailEmpty[0] = detailEmpty[1] = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>How often the still map has been drawn: once per grid step the camera moved, or per new static merge.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>Moving casters drawn into the detail map in the last frame.</summary>
    public int DetailCasters => casterCount;

    /// <summary>The still map this frame's receivers read: the one drawn last before this frame (or in it, the first time).</summary>
    public uint StillTexture => still[stillReading].Depth;

    private ShadowWindow ReadWindow => stillWindows[stillReading];

    /// <summary>The detail map this frame's receivers read: the one drawn last frame.</summary>
    public uint DetailTexture => detail[reading].Depth;

    /// <summary>World to the still map's texture coordinates and depth, in raylib's layout, for the shaders.</summary>
    public Matrix4x4 ReceiverMatrix { get; private set; }

    /// <summary>Where the detail map lies in the still map's coordinates (scale xy, offset zw).</summary>
    public Vector4 DetailRect { get; private set; }

    /// <summary>Half a texel of each map in its coordinates (x still, y detail) and the depth bias (z).</summary>
    public Vector4 Texel { get; private set; }

    /// <summary>How far a receiver is pushed along its normal before the lookup, in metres (x).</summary>
    public Vector4 Params { get; private set; }

    /// <summary>The still map's window as last fitted (the map drawn last has it).</summary>
    public ShadowWindow StillWindow => stillWindow;

    /// <summary>The window of the detail map this frame's receivers read.</summary>
    public ShadowWindow DetailWindow => detailWindows[reading];

    /// <summary>The depth pass's material: this shader, no textures; for drawing casters with <see cref="GpuMesh.Draw"/>.</summary>
    public Material DepthMaterial => depthMaterial;

    /// <summary>
    /// Fits the still map's window to the camera; true when the still map must be drawn again (then call
    /// <see cref="BeginStill"/>): the window moved, the static geometry was merged again, or
    /// <paramref name="castersChanged"/> (a caster came to rest or moved off). Starts the frame's count of
    /// moving casters.
    /// </summary>
    public bool FitStill(StaticBatches statics, in ViewSlice view, float distance, Vector3 sunDirection, bool castersChanged)
    {
        var (near, far) = DepthRange(statics, view, distance, sunDirection);
        var window = ShadowWindow.Fit(sunDirection, view, distance, near, far);
        casterCount = 0;
        casterMin = new Vector2(float.MaxValue);
        casterMax = new Vector2(float.MinValue);
        if (stillLatest >= 0)
        {
            stillReading = stillLatest;
        }
        if (stillLatest >= 0 && !castersChanged && window == stillWindow && statics.RebuildCount == stillStaticBuild)
        {
            return false;
        }
        stillWindow = window;
        stillStaticBuild = statics.RebuildCount;
        return true;
    }

    /// <summary>Clears the still map and draws the static geometry into it; the resting casters follow, then <see cref="EndMap"/>.</summary>
    public void BeginStill(StaticBatches statics)
    {
        // Into the map not read this frame; the very first one is read at once.
        int target = stillLatest < 0 ? 0 : 1 - stillReading;
        stillWindows[target] = stillWindow;
        stillLatest = target;
        if (StillRedraws == 0)
        {
            stillReading = target;
        }
        StillRedraws++;
        Begin(still[target], stillWindow);
        var batches = statics.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            batches[i].Mesh.Draw(depthMaterial, Matrix4x4.Identity);
        }
    }

    /// <summary>Whether a renderer of this look casts: opaque and lit.</summary>
    public static bool Casts(RenderMaterial material, Data.RgbaColor color) =>
        material.Shader != MaterialShader.Unlit && color.A * material.Tint.A >= 0.99f;

    /// <summary>Counts a moving caster's bounding sphere into the detail window; false when it lies outside the still map (then it is not drawn).</summary>
    public bool AddCaster(Vector3 centre, float radius)
    {
        if (!InStill(centre, radius))
        {
            return false;
        }
        var l = stillWindow.ToLight(centre);
        casterMin = Vector2.Min(casterMin, new Vector2(l.X - radius, l.Y - radius));
        casterMax = Vector2.Max(casterMax, new Vector2(l.X + radius, l.Y + radius));
        casterCount++;
        return true;
    }

    /// <summary>Whether a sphere's shadow may fall within the still map's window.</summary>
    public bool InStill(Vector3 centre, float radius)
    {
        var l = stillWindow.ToLight(centre);
        float half = stillWindow.Side / 2 + radius;
        return MathF.Abs(l.X - stillWindow.Centre.X) <= half && MathF.Abs(l.Y - stillWindow.Centre.Y) <= half;
    }

    /// <summary>
    /// Starts the detail map around the casters counted; returns false when there are none (the map is then
    /// left empty, and cleared only if it was not already).
    /// </summary>
    public bool BeginDetail(int width, int height)
    {
        // This frame reads what the last one drew, and draws the other map for the next.
        reading = lastDrawn;
        // An empty map reads as lit wherever it lies: then it lies over the still one.
        if (detailEmpty[reading])
        {
            detailWindows[reading] = ReadWindow;
        }
        SetReceiverUniforms(detailWindows[reading]);
        int next = 1 - reading;
        var window = casterCount > 0 ? stillWindow.Around(casterMin, casterMax, DetailTexels, SmallestDetail) : stillWindow;
        detailWindows[next] = window;
        bool empty = casterCount == 0;
        bool draw = !empty || !detailEmpty[next];
        detailEmpty[next] = empty;
        lastDrawn = next;
        if (draw)
        {
            Begin(detail[next], window);
            if (empty)
            {
                End(width, height);
            }
        }
        return draw && !empty;
    }

    /// <summary>Back to the window after drawing into a map, <paramref name="width"/> by <paramref name="height"/> framebuffer pixels.</summary>
    public static void EndMap(int width, int height) => End(width, height);

    private void SetReceiverUniforms(in ShadowWindow detailWindow)
    {
        var read = ReadWindow;
        ReceiverMatrix = Matrix4x4.Transpose(read.ToTexture());
        DetailRect = read.InnerRect(detailWindow);
        float stillTexel = read.Texel(StillTexels);
        // A couple of centimetres of depth, on top of the push along the normal.
        Texel = new Vector4(0.5f / StillTexels, 0.5f / DetailTexels, 0.02f / (read.Far - read.Near), 0);
        Params = new Vector4(1.5f * stillTexel, 0, 0, 0);
    }

    /// <summary>The light's depth range: the static geometry's (or, with none, the view's) with room above and below.</summary>
    private static (float Near, float Far) DepthRange(StaticBatches statics, in ViewSlice view, float distance, Vector3 direction)
    {
        var (min, max) = statics.BatchCount > 0 ? statics.Bounds : (view.Position - new Vector3(distance), view.Position + new Vector3(distance));
        float near = float.MaxValue, far = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            float d = Vector3.Dot(corner, direction);
            near = MathF.Min(near, d);
            far = MathF.Max(far, d);
        }
        return (near - DepthMargin, far + DepthMargin);
    }

    private void Begin(ShadowTarget target, in ShadowWindow window)
    {
        target.Begin();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(window.ToClip()));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Both sides cast: open shapes (a lone quad) shadow too, and whichever way a mesh winds.
        Rlgl.DisableBackfaceCulling();
    }

    private static void End(int width, int height) => ShadowTarget.End(width, height);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        detail[0]?.Dispose();
        detail[1]?.Dispose();
        still[0]?.Dispose();
        still[1]?.Dispose();
        // Unloading the material unloads its shader too.
        Raylib.UnloadMaterial(depthMaterial);
    }
}
