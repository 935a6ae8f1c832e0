using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;

namespace Rollout.Feedback;

/// <summary>
/// Places short-lived effects on surfaces: stood on the surface's normal, lifted a hair off it so it does
/// not flicker into the surface, and destroyed after its lifetime. Lives in the start scene and survives
/// every scene change; the effects themselves belong to the scene they were shown in.
/// </summary>
public sealed class ProjectFX : MonoSingleton<ProjectFX>
{
    /// <summary>How far an effect sits off its surface, in world units.</summary>
    public const float SurfaceLift = 0.01f;

    [SceneField("The landing effect")]
    private Template? landFXTemplate;

    [SceneField("Lifetime of each landing effect, in seconds")]
    private float landFXDuration = 1f;

    [SceneField("The burst effect")]
    private Template? burstFXTemplate;

    [SceneField("Lifetime of each burst effect, in seconds")]
    private float burstFXDuration = 1f;

    protected override void Construct() => Engine.Scenes.KeepAcrossScenes(SceneObject);

    /// <summary>Shows one landing effect at <paramref name="pos"/> on a surface with the normal <paramref name="normal"/>.</summary>
    public void ShowLandFX(Vector3 pos, Vector3 normal) => Show(landFXTemplate, landFXDuration, pos, normal);

    /// <summary>Shows one burst effect at <paramref name="pos"/> on a surface with the normal <paramref name="normal"/>.</summary>
    public void ShowBurstFX(Vector3 pos, Vector3 normal) => Show(burstFXTemplate, burstFXDuration, pos, normal);

    private void Show(Template? template, float duration, Vector3 pos, Vector3 normal)
    {
        // A start scene without effect templates shows nothing.
        if (template == null)
        {
            return;
        }
        // Stood on the normal (the shortest turn of world up onto it) and lifted along it. The placement is
        // given at creation rather than applied afterwards: particles that start as soon as the effect
        // exists must already face away from the surface.
        Quaternion rotation = Rotations.FromTo(Vector3.UnitY, normal);
        Vector3 lifted = pos + Vector3.Transform(Vector3.UnitY, rotation) * SurfaceLift;
        var effect = template.Instantiate(lifted, rotation);
        if (effect == null)
        {
            return;
        }
        Engine.Destroy(effect, duration);
    }
}
