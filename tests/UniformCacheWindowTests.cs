using System.Numerics;
using System.Runtime.InteropServices;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// A material shader's uniforms in the real window (hidden): a value that changed reaches the shader, one set again
/// unchanged is not sent, and a material's property set again is skipped the same way.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class UniformCacheWindowTests
{
    [WindowFact]
    public void Uniforms_AreSentWhenTheyChange_AndOnlyThen()
    {
        using var t = new RenderTestEngine();
        using var window = HiddenWindow.Attach(t.Engine, 64, 64);
        using var program = new ShaderProgram(MaterialShader.Lit, pointLights: 1, rim: true);
        var lights = new LightSet();

        program.SetLights(lights, new Vector3(1, 2, 3));
        int first = program.UniformsSent;
        Assert.True(first > 0);
        program.SetLights(lights, new Vector3(1, 2, 3));
        Assert.Equal(first, program.UniformsSent);

        program.SetLights(lights, new Vector3(4, 5, 6));
        Assert.Equal(first + 1, program.UniformsSent);
        Assert.Equal(new Vector3(4, 5, 6), Read(program, "viewPosition"));

        // Two materials of the same rim: the second is bound without sending it again; a third rim is sent.
        var rim = new Vector4(0.5f, 0.25f, 1, 0.75f);
        program.Bind(Material(rim));
        int bound = program.UniformsSent;
        program.Bind(Material(rim));
        Assert.Equal(bound, program.UniformsSent);
        program.Bind(Material(Vector4.One));
        Assert.Equal(bound + 1, program.UniformsSent);
        Assert.Equal(Vector3.One, Read(program, ShaderPrograms.RimProperty));
        Assert.Empty(t.Errors);
    }

    private static RenderMaterial Material(Vector4 rim)
    {
        var material = new RenderMaterial("Rim");
        material.SetVector(ShaderPrograms.RimProperty, rim);
        return material;
    }

    /// <summary>The first three components of a uniform as the GL holds it.</summary>
    private static Vector3 Read(ShaderProgram program, string name)
    {
        nint locate = GlEntryPoint.SystemExport("glGetUniformLocation");
        nint read = GlEntryPoint.SystemExport("glGetUniformfv");
        Assert.True(locate != 0 && read != 0, "this GL library exports no uniform reads");
        int location = Marshal.GetDelegateForFunctionPointer<GetUniformLocation>(locate)(program.Shader.Id, name);
        Assert.True(location >= 0, name + " is not a uniform of the shader");
        var values = new float[4];
        Marshal.GetDelegateForFunctionPointer<GetUniform>(read)(program.Shader.Id, location, values);
        return new Vector3(values[0], values[1], values[2]);
    }

    private delegate int GetUniformLocation(uint program, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private delegate void GetUniform(uint program, int location, [Out] float[] values);
}
