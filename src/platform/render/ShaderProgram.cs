using System.Numerics;
using Raylib_cs;

namespace Rollout.Platform.Render;

/// <summary>
/// One compiled material shader with the raylib material that carries it, the locations of the
/// light uniforms, and the material properties it has been given (by uniform name). What it sets is
/// sent only when it changed (<see cref="UniformCache"/>).
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly int sunDirection;
    private readonly int sunColor;
    private readonly int ambientSky;
    private readonly int ambientGround;
    private readonly int pointLightPositions;
    private readonly int pointLightColors;
    private readonly int viewPosition;
    private readonly int fogColor;
    private readonly int shadowMatrix;
    private readonly int shadowParams;
    private readonly int shadowTexel;
    private readonly int jointMatrix;
    private readonly List<(string Name, int Location)> properties = [];
    private readonly UniformCache sent = new();
    private RenderMaterial? boundMaterial;
    private int boundVersion = -1;
    private bool disposed;

    public ShaderProgram(MaterialShader kind, int pointLights, bool shadows = false, bool rim = false, bool compare = false, bool joint = false)
    {
        Kind = kind;
        PointLights = pointLights;
        Shadows = shadows && kind != MaterialShader.Unlit;
        Rim = rim;
        Joint = joint;
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex(kind, pointLights, Shadows, rim, joint), ShaderSources.Fragment(kind, pointLights, Shadows, compare));
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The " + kind + " shader did not compile; see raylib's log above.");
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        pointLightPositions = Raylib.GetShaderLocation(shader, "pointLightPositions");
        pointLightColors = Raylib.GetShaderLocation(shader, "pointLightColors");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        jointMatrix = joint ? Raylib.GetShaderLocation(shader, "jointMatrix") : -1;
        shadowMatrix = shadowParams = shadowTexel = -1;
        if (Shadows)
        {
            shadowMatrix = Raylib.GetShaderLocation(shader, "shadowMatrix");
            shadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
            shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
            // raylib binds a material's second map to texture slot 1 at each draw and points this location at it:
            // the sun's map rides along that way.
            shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(shader, "shadowMap");
        }
    }

    public MaterialShader Kind { get; }

    /// <summary>This build darkens the sun's light by the sun's shadow maps.</summary>
    public bool Shadows { get; }

    /// <summary>Point lights this build lights per pixel; 0 for the build used while none shines.</summary>
    public int PointLights { get; }

    /// <summary>Whether this build works out the rim term (the build for materials that ask for one).</summary>
    public bool Rim { get; }

    /// <summary>Whether this build places the vertices marked as a group's joint by <see cref="SetJoint"/> (<see cref="MeshGroup.Joint"/>).</summary>
    public bool Joint { get; }

    /// <summary>The frame of <see cref="ShaderPrograms"/> whose lights this build last took.</summary>
    internal int LightsFrame { get; set; } = -1;

    /// <summary>The frame whose shadow maps this build last took.</summary>
    internal int ShadowsFrame { get; set; } = -1;

    private Material material;

    /// <summary>The raylib material to draw with: this shader and a white diffuse map tinted per draw.</summary>
    public Material Material => material;

    public Shader Shader => material.Shader;

    /// <summary>How many uniform values this program has been sent: the sets that were not skipped as unchanged.</summary>
    internal int UniformsSent => sent.Sent;

    public void SetLights(LightSet lights, Vector3 cameraPosition)
    {
        int before = sent.Sent;
        SetVec3(sunDirection, lights.SunDirection);
        SetVec3(sunColor, lights.SunColor);
        SetVec3(ambientSky, lights.AmbientSky);
        SetVec3(ambientGround, lights.AmbientGround);
        SetVec3(viewPosition, cameraPosition);
        SetVec4(fogColor, lights.Fog);
        if (PointLights > 0)
        {
            // Every slot is set: the unused ones hold black lights, which add nothing.
            int count = Math.Min(PointLights, lights.PointPositions.Length);
            SetVec4Array(pointLightPositions, lights.PointPositions.AsSpan(0, count));
            SetVec4Array(pointLightColors, lights.PointColors.AsSpan(0, count));
        }
        if (sent.Sent != before)
        {
            // A material property of the same name as a light uniform was overwritten: the next draw binds its properties again.
            boundMaterial = null;
        }
    }

    /// <summary>This frame's shadow maps and where they lie; builds without shadows ignore them.</summary>
    public void SetShadows(SunShadows sun)
    {
        if (!Shadows)
        {
            return;
        }
        SetMatrix(shadowMatrix, sun.ReceiverMatrix);
        SetVec4(shadowParams, sun.Params);
        SetVec4(shadowTexel, sun.Texel);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = sun.Texture, Width = SunShadows.Texels, Height = SunShadows.Texels, Mipmaps = 1 };
    }

    /// <summary>
    /// Uploads the material's vector properties, when it differs from the last one drawn. Every property
    /// the shader has seen is set, to zero when this material lacks it, so one material's values never
    /// leak into the next; a value the shader holds already is not sent again.
    /// </summary>
    public void Bind(RenderMaterial material)
    {
        if (ReferenceEquals(material, boundMaterial) && material.Version == boundVersion)
        {
            return;
        }
        for (int i = 0; i < material.PropertyCount; i++)
        {
            Location(material.GetProperty(i).Name);
        }
        foreach (var (name, location) in properties)
        {
            material.TryGetVector(name, out var value);
            SetVec4(location, value);
        }
        boundMaterial = material;
        boundVersion = material.Version;
    }

    /// <summary>The joint's placement for the next draw: what takes the marked vertices from where they were merged to where they stand.</summary>
    public void SetJoint(in Matrix4x4 placement)
    {
        // Transposed as raylib's own matrices: GLSL multiplies a column vector, System.Numerics a row.
        SetMatrix(jointMatrix, Matrix4x4.Transpose(placement));
    }

    public void SetDiffuse(Color color) => material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;

    private int Location(string name)
    {
        foreach (var (known, location) in properties)
        {
            if (known == name)
            {
                return location;
            }
        }
        int found = Raylib.GetShaderLocation(Shader, name);
        properties.Add((name, found));
        return found;
    }

    private void SetVec4(int location, Vector4 v)
    {
        if (location >= 0 && sent.Changed(location, v))
        {
            Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec4);
        }
    }

    private void SetVec3(int location, Vector3 v)
    {
        if (location >= 0 && sent.Changed(location, new Vector4(v, 0)))
        {
            Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
        }
    }

    private void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location >= 0 && sent.Changed(location, m))
        {
            Raylib.SetShaderValueMatrix(Shader, location, m);
        }
    }

    private void SetVec4Array(int location, ReadOnlySpan<Vector4> values)
    {
        if (location >= 0 && sent.Changed(location, values))
        {
            fixed (Vector4* first = values)
            {
                Raylib.SetShaderValueV(Shader, location, first, ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The shadow map is borrowed: unloading the material would free it too, and its owner again.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        // Unloading the material unloads its shader too: unloading the shader again would free it twice.
        Raylib.UnloadMaterial(material);
    }
}
