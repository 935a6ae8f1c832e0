using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The material shaders, compiled once per window, each in builds for 0, 1, 2 and
/// <see cref="PointLight.MaxDrawn"/> point lights; a frame draws with the smallest build that holds
/// its point lights, since every light costs each pixel of a software renderer (the unlit shader has
/// one build only).
/// </summary>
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

    /// <summary>The build for this frame's lights.</summary>
    public ShaderProgram For(MaterialShader kind)
    {
        int k = (int)kind >= 0 && (int)kind < programs.GetLength(0) ? (int)kind : 0;
        return programs[k, build]!;
    }

    public void SetLights(LightSet lights, Vector3 cameraPosition)
    {
        build = 0;
        while (pointLightBuilds[build] < lights.PointCount)
        {
            build++;
        }
        for (int k = 0; k < programs.GetLength(0); k++)
        {
            For((MaterialShader)k).SetLights(lights, cameraPosition);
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
