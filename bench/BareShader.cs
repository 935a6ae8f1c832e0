/*
 * Compiles one vertex and fragment shader pair for a fixed point-light count and shadow choice,
 * then feeds it uniforms in two rhythms. BareShaders calls SetLights and SetShadows when it
 * creates a build and again at the start of each 3D frame; BareScene calls SetProperties before
 * each renderer or group draw. The setters find their uniforms through Location, which needs
 * Shader to be loaded first.
 */
using System.Numerics;
using Raylib_cs;
using Rollout.Platform.Render;

namespace Rollout.Bench;

/// <summary>
/// One build of a material shader, compiled by the bare loop from the engine's own sources (so both loops run
/// the same GPU code), with its uniforms looked up by name once and kept.
/// </summary>
internal sealed unsafe class BareShader
{
    private readonly int pointLights;
    /// <summary>
    /// Holds -1 as well for names the program lacks, so a missing uniform is looked up only once.
    /// </summary>
    private readonly Dictionary<string, int> locations = [];

    private readonly bool shadowed;

    public BareShader(MaterialShader kind, int pointLights, bool shadowed, bool rim, bool compare)
    {
        this.pointLights = pointLights;
        this.shadowed = shadowed;
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(kind, pointLights, shadowed, rim), ShaderSources.Fragment(kind, pointLights, shadowed, compare));
        // Locs is a pointer, so this write reaches the table DrawMesh reads even though Shader is
        // a get-only struct.
        if (shadowed)
        {
            // The material's second map is bound to slot 1 at each draw.
            Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Location("shadowMap");
        }
    }

    public void SetShadows(BareShadows sun)
    {
        if (!shadowed)
        {
            return;
        }
        Raylib.SetShaderValueMatrix(Shader, Location("shadowMatrix"), sun.ReceiverMatrix);
        SetVec4("shadowParams", sun.Params);
        SetVec4("shadowTexel", sun.Texel);
    }

    private void SetVec4(string name, Vector4 value)
    {
        int at = Location(name);
        if (at >= 0)
        {
            Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
        }
    }

    public Shader Shader { get; }

    public void SetLights(LightSet lights, Vector3 viewPosition)
    {
        Set("sunDirection", lights.SunDirection);
        Set("sunColor", lights.SunColor);
        Set("ambientSky", lights.AmbientSky);
        Set("ambientGround", lights.AmbientGround);
        Set("viewPosition", viewPosition);
        if (Location("fogColor") is var fog and >= 0)
        {
            Raylib.SetShaderValue(Shader, fog, lights.Fog, ShaderUniformDataType.Vec4);
        }
        // The count is the one compiled into this build, not the frame's: a build for 2 lights
        // uploads 2 Vec4s from each array, so both must hold at least that many.
        if (pointLights > 0)
        {
            fixed (Vector4* positions = lights.PointPositions)
            fixed (Vector4* colors = lights.PointColors)
            {
                Raylib.SetShaderValueV(Shader, Location("pointLightPositions"), positions, ShaderUniformDataType.Vec4, pointLights);
                Raylib.SetShaderValueV(Shader, Location("pointLightColors"), colors, ShaderUniformDataType.Vec4, pointLights);
            }
        }
    }

    /// <summary>
    /// Uniform values stay with the program, and draws sharing this build may differ in them, so
    /// they are set per draw. Names the shader doesn't use are skipped.
    /// </summary>
    public void SetProperties((string Name, Vector4 Value)[] properties)
    {
        foreach (var (name, value) in properties)
        {
            int at = Location(name);
            if (at >= 0)
            {
                Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
            }
        }
    }

    private void Set(string name, Vector3 value)
    {
        int at = Location(name);
        if (at >= 0)
        {
            Raylib.SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec3);
        }
    }

    private int Location(string name)
    {
        if (!locations.TryGetValue(name, out int at))
        {
            at = Raylib.GetShaderLocation(Shader, name);
            locations[name] = at;
        }
        return at;
    }
}
