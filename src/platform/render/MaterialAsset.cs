using System.Numerics;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>The shader programs a material can use.</summary>
public enum MaterialShader
{
    /// <summary>Sun, ambient and point lights on the surface colour.</summary>
    Lit,

    /// <summary>The surface colour as it is, for glowing and sign-like surfaces.</summary>
    Unlit,

    /// <summary>
    /// Lit, and cut away where the surface stands between the camera and "_Position" (within
    /// "_DissolveRadius".x), so a wall never hides what the camera follows.
    /// </summary>
    Dissolve,
}

/// <summary>A named vector property of a material, read by the shader uniform of the same name.</summary>
public sealed class MaterialVector
{
    public string name = "";

    public Vector4 value;
}

/// <summary>A material as a data file describes it (content/assets/&lt;Name&gt;.json, type "MaterialAsset").</summary>
public sealed class MaterialAsset : DataAsset
{
    public MaterialShader shader = MaterialShader.Lit;

    /// <summary>Multiplies the colour of every renderer that uses the material.</summary>
    public RgbaColor tint = RgbaColor.White;

    public List<MaterialVector> vectors = [];

    /// <summary>The static geometry's surface pattern and lip band; none: the flat colour.</summary>
    public SurfaceStyle? surface;
}
