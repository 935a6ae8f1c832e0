using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Tests;

/// <summary>
/// A headless engine on a content folder of the test's own, with frames of exactly 1/16 s (a binary fraction,
/// so sums of frame durations are exact). The shipped templates and assets are copied in, so a scene can
/// name the shipped props as the levels do.
/// </summary>
public sealed class DecorationFixture : IDisposable
{
    public const float Frame = 0.0625f;

    private readonly FixtureContent content = new();

    public DecorationFixture()
    {
        string shipped = ContentStore.FindContentRoot();
        foreach (var folder in new[] { "templates", "assets" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
            {
                File.Copy(file, Path.Combine(content.Root, folder, Path.GetFileName(file)));
            }
        }
        content.Asset("FixtureDissolve", """{ "type": "MaterialAsset", "shader": "Dissolve", "vectors": [ { "name": "_DissolveRadius", "value": [2, 0, 0, 0] } ] }""");
        Game = new GameHarness(content.Root, frameDuration: Frame);
    }

    public GameHarness Game { get; }

    public Engine Engine => Game.Engine;

    /// <summary>Loads a scene of the given object entries (comma separated); no frame has run yet.</summary>
    public void Load(string objects)
    {
        content.Scene("Props", "{ \"objects\": [ " + objects + " ] }");
        Assert.True(Engine.Scenes.LoadNow("Props"), string.Join("\n", Game.Errors));
    }

    public SceneObject Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = Engine.Scenes.ActiveScene.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException("no root " + path);
        return (slash < 0 ? root : root.Find(path[(slash + 1)..])) ?? throw new InvalidOperationException("no object " + path);
    }

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + path);

    public void Frames(int count) => Game.Frames(count);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The angle between two rotations is (near) zero.</summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 1e-3f) =>
        Assert.True(Rollout.Platform.Mathematics.Rotations.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Game.Dispose();
        content.Dispose();
    }
}

/// <summary>A random source that plays back the units it is given, then repeats the last one.</summary>
public sealed class ScriptedUnits(params float[] units) : IRandomSource
{
    private int next;

    public int NextInt(int minInclusive, int maxExclusive) => minInclusive;

    public float NextUnit() => units[Math.Min(next++, units.Length - 1)];
}
