/*
 * Supplies the components, assets and registry with which tests watch the engine's life cycle and
 * data loading. Probe and FixtureSingleton write into a FixtureNotes object stored in the engine's
 * services, so notes belong to an engine and not to the process. Holder and the small types around
 * it receive values from data files. A test builds its engine with the registry from FixtureTypes,
 * then reads the notes through the static members, which look at Engine.Current.
 */
using System.Collections;
using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>Records every call-back it receives, as "name:callback", into a shared journal.</summary>
public sealed class Probe : Component, IFrameUpdate, IPhysicsStep, IAfterFrame
{
    /// <summary>The current engine's journal: tests running at once never mix their notes.</summary>
    public static List<string> Journal => FixtureNotes.Current.Journal;

    public string label = "";

    public bool throwOnFrame;

    /// <summary>
    /// An empty label falls back to the object's name, so a label is needed just where one object
    /// carries several probes or the name is unclear.
    /// </summary>
    private string Who => label.Length > 0 ? label : SceneObject.Name;

    protected override void OnCreated() => Journal.Add(Who + ":created");

    protected override void OnEnabled() => Journal.Add(Who + ":enabled");

    protected override void OnDisabled() => Journal.Add(Who + ":disabled");

    protected override void OnFirstFrame() => Journal.Add(Who + ":first");

    protected override void OnDestroyed() => Journal.Add(Who + ":destroyed");

    public void OnFrame()
    {
        // The note is written before the throw, so a failing frame still appears in the journal.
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

    /// <summary>
    /// The body runs as the enumerator is advanced, not when Count is called. Count(2, null) notes
    /// step0, hands out null, notes step1, hands out null and ends; with zero steps it notes
    /// nothing.
    /// </summary>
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

/// <summary>
/// A plain class rather than a component, used by Holder for an array whose elements have fields of
/// their own.
/// </summary>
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

    /// <summary>
    /// Gives tests a way to read the private field that data fills in.
    /// </summary>
    public float Secret => secret;
}

public sealed class FixtureSingleton : MonoSingleton<FixtureSingleton>
{
    /// <summary>How many times the current engine's instances were constructed and disposed.</summary>
    public static int Constructed => FixtureNotes.Current.Constructed;

    public static int Disposed => FixtureNotes.Current.Disposed;

    public bool survive;

    protected override void Construct()
    {
        // Uses the instance's own engine instead of Engine.Current, so the count lands with the
        // engine that owns the object.
        FixtureNotes.Of(Engine).Constructed++;
        // The flag is read once, here, so it has to be set before Construct runs; changing it
        // later has no effect.
        if (survive)
        {
            Engine.Scenes.KeepAcrossScenes(SceneObject);
        }
    }

    protected override void Dispose() => FixtureNotes.Of(Engine).Disposed++;
}

public static class FixtureTypes
{
    public static TypeRegistry Registry()
    {
        // Layers are defined before the registry is handed out, so callers need no separate set-up
        // step.
        GameTypes.DefineLayers();
        return new TypeRegistry()
            .RegisterComponent<Probe>()
            .RegisterComponent<Holder>()
            .RegisterComponent<FixtureSingleton>()
            .RegisterAsset<FixtureAsset>();
    }
}

/// <summary>What the fixture components write down, kept per engine.</summary>
public sealed class FixtureNotes
{
    public List<string> Journal { get; } = [];

    public int Constructed { get; set; }

    public int Disposed { get; set; }

    public static FixtureNotes Current => Of(Engine.Current);

    /// <summary>
    /// The first request for an engine creates its notes and later ones get the same object, so a
    /// count raised by a component is the one a test reads.
    /// </summary>
    public static FixtureNotes Of(Engine engine) => engine.Services.GetOrAdd(() => new FixtureNotes());
}
