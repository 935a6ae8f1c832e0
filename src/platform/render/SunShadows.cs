using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// The sun's shadows: one depth map drawn from the sun over what the camera sees, read by the material shaders.
/// </summary>
/// <remarks>
/// <para>A software renderer pays for every triangle and texel drawn, and for every lookup a pixel makes in
/// a map more than for the texels it reads; so the receivers look in one map, and what is drawn into it
/// is split by how often it changes:</para>
/// <list type="bullet">
/// <item>The still map (<see cref="Texels"/> a side) holds the merged static geometry and the resting casters
/// over the view up to the camera's <c>shadowDistance</c>. Its window sits on a coarse grid
/// (<see cref="ShadowWindow.Fit"/>), so it is drawn again only when the camera has moved by a grid step, the
/// static geometry was merged again, a caster came to rest or moved off, or the sun turned: in a park whose
/// camera stays put, once. No receiver reads it.</item>
/// <item>The frame maps, of the same size and window, are what receivers read: each frame one of them takes
/// the still map's depths back where it held the moving casters (rider, board, props) the last time it was
/// drawn, copied box by box, and then those casters where they are now. After the still map was drawn again
/// a frame map takes all of it once.</item>
/// </list>
/// <para>The two frame maps are drawn in turns: a frame reads the one drawn the frame before while it draws
/// the other. Reading a map drawn earlier in the same frame made a software renderer wait for it at every
/// draw that read it, measured at over half the frame's cost; the price is that a moving caster's shadow
/// trails it by one frame.</para>
/// <para>A receiver is lit by the sun as far as the map lets it. Translucent renderers (the ghost) and unlit
/// ones cast nothing.</para>
/// </remarks>
internal sealed unsafe class SunShadows : IDisposable
{
    public const int Texels = 2048;

    // Casters may stand this far above the static geometry (toward the sun) and receivers this far below it.
    private const float DepthMargin = 50f;

    private readonly ShadowTarget still;
    private readonly ShadowTarget[] frames = new ShadowTarget[2];
    private readonly ShadowWindow[] frameWindows = new ShadowWindow[2];

    // The still map's drawing each frame map last took whole, and the boxes it has held moving casters in since.
    private readonly int[] frameCopied = [-1, -1];
    private readonly List<TexelBox>[] frameBoxes = [[], []];
    private readonly List<TexelBox> casterBoxes = [];
    private int lastDrawn = -1;
    private int reading;
    private Material depthMaterial;
    private ShadowWindow stillWindow;
    private int stillStaticBuild = int.MinValue;
    private bool stillFresh;
    private bool disposed;

    /// <summary>Makes the maps; <paramref name="compare"/> sets them up to compare in the texture unit (null: the shaders compare).</summary>
    public SunShadows(DepthCompare? compare = null)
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
            still = new ShadowTarget(Texels);
            frames[0] = new ShadowTarget(Texels, compare, filtered: true);
            frames[1] = new ShadowTarget(Texels, compare, filtered: true);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>How often the still map has been drawn: once per grid step the camera moved, or per new static merge.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>The map this frame's receivers read: the frame map drawn last before this frame (or in it, the first time).</summary>
    public uint Texture => frames[reading].Depth;

    /// <summary>World to the read map's texture coordinates and depth, in raylib's layout, for the shaders.</summary>
    public Matrix4x4 ReceiverMatrix { get; private set; }

    /// <summary>Half a texel of the map in its coordinates (x) and the depth bias (z).</summary>
    public Vector4 Texel { get; private set; }

    /// <summary>How far a receiver is pushed along its normal before the lookup, in metres (x).</summary>
    public Vector4 Params { get; private set; }

    /// <summary>The still map's window as last fitted: the one the moving casters are drawn with.</summary>
    public ShadowWindow StillWindow => stillWindow;

    /// <summary>The moving casters' boxes in the map this frame, in the order they were counted.</summary>
    public IReadOnlyList<TexelBox> CasterBoxes => casterBoxes;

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
        casterBoxes.Clear();
        if (StillRedraws > 0 && !castersChanged && window == stillWindow && statics.RebuildCount == stillStaticBuild)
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
        StillRedraws++;
        stillFresh = true;
        still.Begin(stillWindow, clear: true);
        var batches = statics.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            batches[i].Mesh.Draw(depthMaterial, Matrix4x4.Identity);
        }
    }

    /// <summary>Whether a renderer of this look casts: opaque and lit.</summary>
    public static bool Casts(RenderMaterial material, Data.RgbaColor color) =>
        material.Shader != MaterialShader.Unlit && color.A * material.Tint.A >= 0.99f;

    /// <summary>Counts a moving caster's bounding sphere into this frame's map; false when it lies outside the still map (then it is not drawn).</summary>
    public bool AddCaster(Vector3 centre, float radius)
    {
        if (!InStill(centre, radius))
        {
            return false;
        }
        var box = stillWindow.Box(centre, radius, Texels);
        if (!box.IsEmpty)
        {
            casterBoxes.Add(box);
        }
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
    /// Brings the frame map not read this frame back to the still map and starts drawing the moving casters
    /// counted into it; false when there are none (then the map is left as the still one).
    /// </summary>
    public bool BeginMoving(int width, int height)
    {
        bool fresh = stillFresh;
        stillFresh = false;
        if (fresh && lastDrawn >= 0)
        {
            // Copied now, the still map just drawn would have to be finished first: this frame reads the map drawn
            // last and draws none, and the next takes the copy (the moving casters' shadows hold still a frame).
            reading = lastDrawn;
            SetReceiverUniforms(frameWindows[reading]);
            return false;
        }
        // This frame reads what the last one drew, and draws the other map for the next (the very first is read at once).
        int target = lastDrawn < 0 ? 0 : 1 - lastDrawn;
        reading = lastDrawn < 0 ? target : lastDrawn;
        lastDrawn = target;
        var map = frames[target];
        var boxes = frameBoxes[target];
        bool whole = frameCopied[target] != StillRedraws;
        bool casting = casterBoxes.Count > 0;
        if (whole || boxes.Count > 0 || casting)
        {
            map.Begin(clear: false);
            if (whole)
            {
                map.CopyFrom(still, new TexelBox(0, 0, Texels, Texels));
                frameWindows[target] = stillWindow;
                frameCopied[target] = StillRedraws;
            }
            else
            {
                foreach (var box in boxes)
                {
                    map.CopyFrom(still, box);
                }
            }
            boxes.Clear();
            boxes.AddRange(casterBoxes);
            if (casting)
            {
                ShadowTarget.Project(stillWindow);
            }
            else
            {
                ShadowTarget.End(width, height);
            }
        }
        SetReceiverUniforms(frameWindows[reading]);
        return casting;
    }

    /// <summary>Back to the window after drawing into a map, <paramref name="width"/> by <paramref name="height"/> framebuffer pixels.</summary>
    public static void EndMap(int width, int height) => ShadowTarget.End(width, height);

    private void SetReceiverUniforms(in ShadowWindow read)
    {
        ReceiverMatrix = Matrix4x4.Transpose(read.ToTexture());
        // A couple of centimetres of depth, on top of the push along the normal.
        Texel = new Vector4(0.5f / Texels, 0, 0.02f / (read.Far - read.Near), 0);
        Params = new Vector4(1.5f * read.Texel(Texels), 0, 0, 0);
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

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        frames[0]?.Dispose();
        frames[1]?.Dispose();
        still?.Dispose();
        // Unloading the material unloads its shader too.
        Raylib.UnloadMaterial(depthMaterial);
    }
}
