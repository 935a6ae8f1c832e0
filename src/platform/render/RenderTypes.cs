/*
 * Adds the drawing components and the material asset to a registry the caller supplies.
 */
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>The drawing components and assets that data files may name.</summary>
public static class RenderTypes
{
    /// <summary>
    /// Fills the given registry in place and returns that same instance, so calls can be chained.
    /// </summary>
    public static TypeRegistry RegisterTypes(TypeRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        r.RegisterComponent<Camera>();
        r.RegisterComponent<MeshRenderer>();
        r.RegisterComponent<MeshGroup>();
        r.RegisterComponent<DirectionalLight>();
        r.RegisterComponent<PointLight>();
        r.RegisterComponent<ParticleEffect>();
        r.RegisterAsset<MaterialAsset>();
        return r;
    }
}
