using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The material shaders, compiled once per window, each in builds for 0, 1, 2 and
/// <see cref="PointLight.MaxDrawn"/> point lights (the unlit shader has one build only).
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
/// </list>
/// <para>A new shader feature that only some draws need (shadows, say) becomes another dimension of the
/// builds and another argument here, so that the choice stays in this one method.</para>
/// </remarks>
internal sealed class ShaderPrograms : IDisposable
{
    private static readonly int[] pointLightBuilds = [0, 1, 2, PointLight.MaxDrawn];

    private readonly ShaderProgram?[,] programs;
    private int build;

    public ShaderPrograms()
    {
        var kinds = Enum.GetValues<MaterialShader>();
        programs = new ShaderProgram?[kinds.Length, pointLightBuilds.Length];
        try
        {
            foreach (var kind in kinds)
            {
                for (int b = 0; b < pointLightBuilds.Length; b++)
                {
                    programs[(int)kind, b] = kind == MaterialShader.Unlit && b > 0
                        ? programs[(int)kind, 0]
                        : new ShaderProgram(kind, pointLightBuilds[b]);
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
        return programs[k, reachedByPointLights ? build : 0]!;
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
                programs[k, b]!.SetLights(lights, cameraPosition);
            }
        }
    }

    public void Dispose()
    {
        for (int k = 0; k < programs.GetLength(0); k++)
        {
            for (int b = 0; b < programs.GetLength(1); b++)
            {
                var p = programs[k, b];
                if (p == null)
                {
                    continue;
                }
                // Builds shared between slots (the unlit shader) are disposed once.
                for (int later = b; later < programs.GetLength(1); later++)
                {
                    if (programs[k, later] == p)
                    {
                        programs[k, later] = null;
                    }
                }
                p.Dispose();
            }
        }
    }
}
