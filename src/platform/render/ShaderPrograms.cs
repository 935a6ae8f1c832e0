using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The material shaders, compiled once per window, each in builds for 0, 1, 2 and
/// <see cref="PointLight.MaxDrawn"/> point lights, without and with the sun's shadows (the unlit shader
/// has one build only), and each of those again with the rim term for materials that ask for one and with a
/// group's joint placed (made when first drawn).
/// </summary>
/// <remarks>
/// <para>The variant a draw uses is chosen in one place, <see cref="For(MaterialShader, bool, bool, bool, bool)"/>, from
/// what the draw is (its material's shader and rim) and what reaches it:</para>
/// <list type="bullet">
/// <item>Geometry no point light reaches (a static batch outside every light's range, a renderer whose
/// bounds no lit light touches) takes the build without point lights: every light costs each pixel of a
/// software renderer, and one that cannot reach adds nothing anyway.</item>
/// <item>Geometry a light may reach takes the smallest build that holds this frame's point lights
/// (<see cref="LightSet.PointCount"/>).</item>
/// <item>While the sun's shadows are on, every lit draw takes the shadow build but see-through renderers and
/// groups (the ghost), which take the builds without, as everything does with shadows off: exactly the shaders
/// from before shadows. A static batch takes the shadow build even with see-through pieces in it, since its
/// opaque pieces share the draw.</item>
/// <item>Only a material with a rim (a "_Rim" of some strength: the rider) takes a build that works the rim
/// out at every vertex; the level's batches, most of the vertices, skip it.</item>
/// <item>Only a group whose joint the GPU places (<see cref="MeshGroup.Joint"/>: the ghost) takes a build that looks
/// at every vertex for the joint's mark.</item>
/// </list>
/// <para>A new shader feature that only some draws need becomes another dimension of the
/// builds and another argument here, so that the choice stays in this one method.</para>
/// </remarks>
internal sealed class ShaderPrograms : IDisposable
{
    public const string RimProperty = "_Rim";

    private static readonly int[] pointLightBuilds = [0, 1, 2, PointLight.MaxDrawn];

    // [kind, point-light build, shadows, rim, joint]
    private readonly ShaderProgram?[,,,,] programs;
    private int build;
    private bool shadows;
    private SunShadows? frameSun;
    private LightSet? frameLights;
    private Vector3 frameCamera;
    private int frame;
    private readonly bool compare;

    /// <param name="compare">Whether the sun's maps compare depths in the texture unit (<see cref="DepthCompare"/>): the shadow builds look them up so.</param>
    public ShaderPrograms(bool compare = false)
    {
        this.compare = compare;
        var kinds = Enum.GetValues<MaterialShader>();
        programs = new ShaderProgram?[kinds.Length, pointLightBuilds.Length, 2, 2, 2];
        try
        {
            foreach (var kind in kinds)
            {
                for (int b = 0; b < pointLightBuilds.Length; b++)
                {
                    for (int s = 0; s < 2; s++)
                    {
                        programs[(int)kind, b, s, 0, 0] = kind == MaterialShader.Unlit && (b > 0 || s > 0)
                            ? programs[(int)kind, 0, 0, 0, 0]
                            : new ShaderProgram(kind, pointLightBuilds[b], s == 1, compare: compare);
                    }
                }
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Point lights shaded per pixel by the build this frame's reached geometry uses.</summary>
    public int FramePointLights => pointLightBuilds[build];

    /// <summary>Whether <paramref name="material"/> asks for the rim term.</summary>
    public static bool HasRim(RenderMaterial material) => material.TryGetVector(RimProperty, out var rim) && rim.W != 0;

    /// <summary>
    /// The variant for a draw with <paramref name="material"/>: with this frame's point lights when they may reach it,
    /// else without; with the sun's shadows only when the draw receives them.
    /// </summary>
    /// <remarks>
    /// See-through draws (the ghost of the best run) take no shadows: they cast none either, a shadow on a pale
    /// translucent figure hardly shows, and the map lookups were most of what its pixels cost.
    /// </remarks>
    public ShaderProgram For(RenderMaterial material, bool reachedByPointLights, bool receivesShadows = true, bool joint = false) =>
        For(material.Shader, reachedByPointLights, HasRim(material), receivesShadows, joint);

    /// <summary>The variant for a draw of <paramref name="kind"/>, with or without this frame's point lights, the rim term and a group's joint.</summary>
    public ShaderProgram For(MaterialShader kind, bool reachedByPointLights, bool rim = false, bool receivesShadows = true, bool joint = false)
    {
        int k = (int)kind >= 0 && (int)kind < programs.GetLength(0) ? (int)kind : 0;
        bool unlit = (MaterialShader)k == MaterialShader.Unlit;
        int b = reachedByPointLights && !unlit ? build : 0;
        int s = shadows && receivesShadows && !unlit ? 1 : 0;
        int r = rim ? 1 : 0;
        int j = joint ? 1 : 0;
        // A rim or joint build is made the first time a draw asks for one with these lights.
        var program = programs[k, b, s, r, j] ??= new ShaderProgram((MaterialShader)k, pointLightBuilds[b], s == 1, rim, compare, joint);
        // The frame's lights and maps go to the builds the frame draws with, when first asked for: a frame
        // uses a few of the builds, and each uniform set switches the GL's program.
        if (program.LightsFrame != frame && frameLights != null)
        {
            program.SetLights(frameLights, frameCamera);
            program.LightsFrame = frame;
        }
        if (program.ShadowsFrame != frame && frameSun != null && program.Shadows)
        {
            program.SetShadows(frameSun);
            program.ShadowsFrame = frame;
        }
        return program;
    }

    /// <summary>The sun's maps for this frame's shadowed builds (null: the frame draws without shadows), handed on by <see cref="For(MaterialShader, bool, bool, bool, bool)"/>.</summary>
    public void SetShadows(SunShadows? sun)
    {
        shadows = sun != null;
        frameSun = sun;
    }

    /// <summary>Starts a frame: its sun, ambient and point lights, handed on to each build the first time the frame asks for it.</summary>
    public void SetLights(LightSet lights, Vector3 cameraPosition)
    {
        frameLights = lights;
        frameCamera = cameraPosition;
        frame++;
        build = 0;
        while (pointLightBuilds[build] < lights.PointCount)
        {
            build++;
        }
    }

    public void Dispose()
    {
        // Builds shared between slots (the unlit shader) are disposed once: ShaderProgram.Dispose runs once per build.
        foreach (var p in programs)
        {
            p?.Dispose();
        }
    }
}
