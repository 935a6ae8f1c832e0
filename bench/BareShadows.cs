using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// The bare loop's sun shadows, the engine's technique in Rlgl calls: a still map of the level and the
/// resting casters, drawn again only when the engine's still window moved (or the level was copied anew),
/// and two frame maps drawn in turns, a frame reading the one drawn the frame before: the one drawn takes the
/// still map's depths back (whole after a redraw, else in the boxes it held moving casters in) and then the
/// moving casters. Windows, boxes, matrices and shader values are the ones the engine used for its last
/// frame; the maps, the framebuffers, the copies and the draws are the bare loop's own.
/// </summary>
internal sealed unsafe class BareShadows : IDisposable
{
    private readonly ShadowTarget still;
    private readonly ShadowTarget[] frames;
    private readonly int[] frameCopied = [-1, -1];
    private readonly List<TexelBox>[] frameBoxes = [[], []];
    private readonly List<TexelBox> casterBoxes = [];
    private int stillDrawn;
    private int lastDrawn = -1;
    private int reading;
    private Material depth;
    private ShadowWindow drawnStill;
    private bool stillValid;

    /// <param name="compare">The engine's depth comparison in the texture unit, set up on these maps too (null: the shaders compare).</param>
    public BareShadows(DepthCompare? compare)
    {
        still = new ShadowTarget(SunShadows.Texels);
        frames = [new ShadowTarget(SunShadows.Texels, compare, filtered: true), new ShadowTarget(SunShadows.Texels, compare, filtered: true)];
        depth = Raylib.LoadMaterialDefault();
        depth.Shader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    }

    /// <summary>Whether the engine drew its last frame with shadows; the bare loop then does too.</summary>
    public bool On { get; private set; }

    public ShadowWindow StillWindow { get; private set; }

    public Matrix4x4 ReceiverMatrix { get; private set; }

    public Vector4 Texel { get; private set; }

    public Vector4 Params { get; private set; }

    public uint Texture => frames[reading].Depth;

    /// <summary>Takes the engine's windows, moving casters' boxes and shader values of its last frame.</summary>
    public void Sync(SunShadows? sun, bool on)
    {
        On = on && sun != null;
        if (sun == null)
        {
            return;
        }
        StillWindow = sun.StillWindow;
        casterBoxes.Clear();
        casterBoxes.AddRange(sun.CasterBoxes);
        ReceiverMatrix = sun.ReceiverMatrix;
        Texel = sun.Texel;
        Params = sun.Params;
    }

    /// <summary>The level was copied again: its still map must be drawn again.</summary>
    public void Invalidate() => stillValid = false;

    /// <summary>
    /// The depth pass: the still map when its window moved (<paramref name="forceStill"/> for timing its
    /// redraw), the frame map every frame; back to the window afterwards.
    /// </summary>
    public void Draw(IReadOnlyList<(Mesh Mesh, MaterialShader Kind, bool Reached)> statics, IReadOnlyList<BareCaster> casters, bool forceStill = false)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        if (forceStill || !stillValid || StillWindow != drawnStill)
        {
            still.Begin(StillWindow, clear: true);
            foreach (var (mesh, _, _) in statics)
            {
                Raylib.DrawMesh(mesh, depth, Matrix4x4.Identity);
            }
            DrawCasters(casters, resting: true);
            ShadowTarget.End(width, height);
            drawnStill = StillWindow;
            stillValid = true;
            stillDrawn++;
        }
        // As the engine: this frame reads the map drawn last frame and draws the other.
        int target = lastDrawn < 0 ? 0 : 1 - lastDrawn;
        reading = lastDrawn < 0 ? target : lastDrawn;
        lastDrawn = target;
        var map = frames[target];
        var boxes = frameBoxes[target];
        bool whole = frameCopied[target] != stillDrawn;
        if (whole || boxes.Count > 0 || casterBoxes.Count > 0)
        {
            map.Begin(clear: false);
            if (whole)
            {
                map.CopyFrom(still, new TexelBox(0, 0, SunShadows.Texels, SunShadows.Texels));
                frameCopied[target] = stillDrawn;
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
            ShadowTarget.Project(StillWindow);
            DrawCasters(casters, resting: false);
            ShadowTarget.End(width, height);
        }
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void DrawCasters(IReadOnlyList<BareCaster> casters, bool resting)
    {
        foreach (var c in casters)
        {
            if (c.Resting == resting)
            {
                foreach (var part in c.Mesh)
                {
                    Raylib.DrawMesh(part, depth, c.Matrix);
                }
            }
        }
    }

    public void Dispose()
    {
        still.Dispose();
        frames[0].Dispose();
        frames[1].Dispose();
        Raylib.UnloadMaterial(depth);
    }
}

/// <summary>A renderer drawn one by one that casts: its meshes, placement, and whether it rests (in the still map).</summary>
internal sealed record BareCaster(Mesh[] Mesh, Matrix4x4 Matrix, bool Resting);
