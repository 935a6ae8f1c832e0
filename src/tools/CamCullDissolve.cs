using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tools;

/// <summary>
/// Feeds the world position of a tracked object (the skater) to the "_Position" vector of its renderer's own
/// material each frame. With the "Dissolve" shader the surface then opens up where it stands between the
/// camera and that position.
/// </summary>
/// <remarks>
/// The material is this renderer's own copy, so other props that share the material asset are not cut.
/// Without a tracked object it says so once and does nothing; a tracked object that is destroyed leaves the
/// last position in place.
/// </remarks>
public sealed class CamCullDissolve : Component, IFrameUpdate
{
    private const string PositionProperty = "_Position";

    [SceneField("The object whose position the material is given, usually the skater")]
    private Transform? m_objectToTrack;

    private RenderMaterial? m_materialRef;
    private MeshRenderer? m_renderer;
    private bool reportedMissingTarget;

    public Transform? ObjectToTrack
    {
        get => m_objectToTrack;
        set => m_objectToTrack = value;
    }

    /// <summary>The renderer on the same object, looked up when not yet known.</summary>
    public MeshRenderer? Renderer => m_renderer ??= GetComponent<MeshRenderer>();

    /// <summary>The renderer's own material instance, taken from it when not yet known.</summary>
    public RenderMaterial? MaterialRef => m_materialRef ??= Renderer?.Material;

    public void OnFrame()
    {
        if (m_objectToTrack == null)
        {
            if (!reportedMissingTarget)
            {
                reportedMissingTarget = true;
                Log.Error("CamCullDissolve on \"" + Transform.Path + "\": m_objectToTrack is not set");
            }
            return;
        }
        if (m_objectToTrack.SceneObject.IsDestroyed)
        {
            return;
        }
        var p = m_objectToTrack.Position;
        MaterialRef?.SetVector(PositionProperty, new Vector4(p.X, p.Y, p.Z, 0f));
    }

    protected override void OnCreated()
    {
        m_renderer = GetComponent<MeshRenderer>();
        m_materialRef = m_renderer?.Material;
    }

    protected override void OnDestroyed()
    {
        m_renderer = null;
        m_materialRef?.Destroy();
        m_materialRef = null;
    }
}
