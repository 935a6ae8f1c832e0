using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The material shaders, compiled once per window, each in builds for 0, 1, 2 and
/// <see cref="PointLight.MaxDrawn"/> point lights, without and with the sun's shadows (the unlit shader
/// has one build only).
/// </summary>
/// <remarks>
/// <para>The variant a draw uses is chosen in one place, <see cref="For(MaterialShader, bool)"/>, from
/// what the draw is (its material's shader) and what reaches it:</para>
/// <list type="bullet">
/// <item>Geometry no point light reaches (a static batch outside every light's range, a renderer whose
/// bounds no lit light touches) takes the build without point lights: every light costs each pixel of a
/// software renderer, and one that cannot reach adds nothing anyway.</item>
/// <item>Geometry a light may reach takes the smallest build that holds this frame's point lights
/// (<see cref="LightSet.PointCount"/>).</item>
/// <item>While the sun's shadows are on, every lit draw takes the shadow build; with them off, the builds
/// without, which are exactly the shaders from before shadows.</item>
/// </list>
/// <para>A new shader feature that only some draws need becomes another dimension of the
/// builds and another argument here, so that the choice stays in this one method.</para>
/// </remarks>
internal sealed class ShaderPrograms : IDisposable
{
    private static readonly int[] pointLightBuilds = [0, 1, 2, PointLight.MaxDrawn];

    private readonly ShaderProgram?[,,] programs;
    private int build;
    private bool shadows;

    public ShaderPrograms()
    {
        var kinds = Enum.GetValues<MaterialShader>();
        programs = new ShaderProgram?[kinds.Length, pointLightBuilds.Length, 2];
        try
        {
            foreach (var kind in kinds)
            {
                for (int b = 0; b < pointLightBuilds.Length; b++)
                {
                    for (int s = 0; s < 2; s++)
                    {
                        programs[(int)kind, b, s] = kind == MaterialShader.Unlit && (b > 0 || s > 0)
                            ? programs[(int)kind, 0, 0]
                            : new ShaderProgram(kind, pointLightBuilds[b], s == 1);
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

    /// <summary>The variant for a draw of <paramref name="kind"/>: with this frame's point lights when they may reach it, else without.</summary>
    public ShaderProgram For(MaterialShader kind, bool reachedByPointLights)
    {
        int k = (int)kind >= 0 && (int)kind < programs.GetLength(0) ? (int)kind : 0;
        return programs[k, reachedByPointLights ? build : 0, shadows ? 1 : 0]!;
    }

    /// <summary>This frame's shadow maps for the shadow builds, or null: the frame draws without shadows.</summary>
    public void SetShadows(SunShadows? sun)
    {
        shadows = sun != null;
        if (sun == null)
        {
            return;
        }
        for (int k = 0; k < programs.GetLength(0); k++)
        {
            for (int b = 0; b <= build; b++)
            {
                programs[k, b, 1]!.SetShadows(sun);
            }
        }
    }

    public void SetLights(LightSet lights, Vector3 cameraPosition)
    {
        build = 0;
        while (pointLightBuilds[build] < lights.PointCount)
        {
            build++;
        }
        // Every build gets the frame's sun and ambient; the point lights go to the builds that have slots.
        for (int k = 0; k < programs.GetLength(0); k++)
        {
            for (int b = 0; b <= build; b++)
            {
                programs[k, b, 0]!.SetLights(lights, cameraPosition);
                programs[k, b, 1]!.SetLights(lights, cameraPosition);
            }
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
