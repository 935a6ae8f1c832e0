using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The material shaders, compiled once per window: each in a build without point lights and one
/// with <see cref="PointLight.MaxDrawn"/> of them (the unlit shader needs only the first).
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly ShaderProgram?[] plain;
    private readonly ShaderProgram?[] pointLit;
    private bool usePointLights;

    public ShaderPrograms()
    {
        var kinds = Enum.GetValues<MaterialShader>();
        plain = new ShaderProgram?[kinds.Length];
        pointLit = new ShaderProgram?[kinds.Length];
        try
        {
            foreach (var kind in kinds)
            {
                plain[(int)kind] = new ShaderProgram(kind, 0);
                pointLit[(int)kind] = kind == MaterialShader.Unlit ? plain[(int)kind] : new ShaderProgram(kind, PointLight.MaxDrawn);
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
        int i = (int)kind >= 0 && (int)kind < plain.Length ? (int)kind : 0;
        return (usePointLights ? pointLit[i] : plain[i])!;
    }

    public void SetLights(LightSet lights, Vector3 cameraPosition)
    {
        usePointLights = lights.PointCount > 0;
        for (int i = 0; i < plain.Length; i++)
        {
            For((MaterialShader)i).SetLights(lights, cameraPosition);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < plain.Length; i++)
        {
            if (pointLit[i] != plain[i])
            {
                pointLit[i]?.Dispose();
            }
            plain[i]?.Dispose();
            plain[i] = pointLit[i] = null;
        }
    }
}
