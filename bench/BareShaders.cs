using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// The shader builds the bare loop has compiled, one per material kind, point-light count, shadowing and rim,
/// as the engine keeps one program per such build: a build is compiled the first time a draw asks for it
/// (in the untimed sync or a warm-up frame), never again.
/// </summary>
internal sealed class BareShaders(ScenePass pass, BareShadows shadows) : IDisposable
{
    private readonly Dictionary<(MaterialShader, int, bool, bool), BareShader> builds = [];

    /// <summary>Gives every build the frame's lights and the sun's map placement, as the engine does before its draws.</summary>
    public void SetFrame(Vector3 viewPosition)
    {
        foreach (var shader in builds.Values)
        {
            shader.SetLights(pass.Lights, viewPosition);
            shader.SetShadows(shadows);
        }
    }

    /// <summary>The build for a draw, compiled and given the frame's values if this is its first use.</summary>
    public BareShader For(MaterialShader kind, int lights, bool shadowed, bool rim, Vector3 viewPosition)
    {
        if (!builds.TryGetValue((kind, lights, shadowed, rim), out var shader))
        {
            shader = new BareShader(kind, lights, shadowed, rim, pass.Compare != null);
            shader.SetLights(pass.Lights, viewPosition);
            shader.SetShadows(shadows);
            builds[(kind, lights, shadowed, rim)] = shader;
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var s in builds.Values)
        {
            Raylib.UnloadShader(s.Shader);
        }
    }
}
