using System.Collections;
using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>Records every call-back it receives, as "name:callback", into a shared journal.</summary>
public sealed class Probe : Component, IFrameUpdate, IPhysicsStep, IAfterFrame
{
    public static readonly List<string> Journal = [];

    public string label = "";

    public bool throwOnFrame;

    private string Who => label.Length > 0 ? label : SceneObject.Name;

    protected override void OnCreated() => Journal.Add(Who + ":created");

    protected override void OnEnabled() => Journal.Add(Who + ":enabled");

    protected override void OnDisabled() => Journal.Add(Who + ":disabled");

    protected override void OnFirstFrame() => Journal.Add(Who + ":first");

    protected override void OnDestroyed() => Journal.Add(Who + ":destroyed");

    public void OnFrame()
    {
        Journal.Add(Who + ":frame");
        if (throwOnFrame)
        {
            throw new InvalidOperationException("probe failed on purpose");
        }
    }

    public void OnPhysicsStep() => Journal.Add(Who + ":physics");

    public void OnAfterFrame() => Journal.Add(Who + ":after");

    public void Ping() => Journal.Add(Who + ":ping");

    public void UIOnPressed() => Journal.Add(Who + ":pressed");

    public IEnumerator Count(int steps, WaitSeconds? wait)
    {
        for (int i = 0; i < steps; i++)
        {
            Journal.Add(Who + ":step" + i);
            yield return wait;
        }
    }
}

public enum FixtureMode
{
    Slow,
    Fast,
}

public sealed class FixtureEntry
{
    public string name = "";

    public float value;
}

public sealed class FixtureAsset : DataAsset
{
    public float maxSpeed;

    public string label = "";
}

/// <summary>Holds one field of each kind that data files can set.</summary>
public sealed class Holder : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string title = "";
    public FixtureMode mode;
    public Vector3 offset;
    public RgbaColor tint;
    public SceneObject? target;
    public Transform? targetTransform;
    public Probe? probe;
    public List<SceneObject> list = [];
    public FixtureEntry[] entries = [];
    public FixtureAsset? asset;
    public Template? template;
    public HandlerBinding? onClick;

    [SceneField("Hidden from code, set by data.")]
    private float secret;

    public float Secret => secret;
}

public sealed class FixtureSingleton : MonoSingleton<FixtureSingleton>
{
    public static int Constructed;
    public static int Disposed;

    public bool survive;

    protected override void Construct()
    {
        Constructed++;
        if (survive)
        {
            Engine.Scenes.KeepAcrossScenes(SceneObject);
        }
    }

    protected override void Dispose() => Disposed++;
}

public static class FixtureTypes
{
    public static TypeRegistry Registry()
    {
        GameTypes.DefineLayers();
        return new TypeRegistry()
            .RegisterComponent<Probe>()
            .RegisterComponent<Holder>()
            .RegisterComponent<FixtureSingleton>()
            .RegisterAsset<FixtureAsset>();
    }
}
