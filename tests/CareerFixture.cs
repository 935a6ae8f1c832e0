using System.Globalization;
using System.Numerics;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>
/// A small career level built by a test around the shipped skater and HUD templates and the shipped tuning:
/// a camera with its shake, a sound manager with the six sounds, the HUD as the input (touch, so a test can
/// press its controls through the HUD's own handlers), the skater, and the test's own objects. One physics
/// step per frame (0.02 s frames).
/// </summary>
public sealed class CareerFixture : IDisposable
{
    public const float Step = 0.02f;

    private readonly FixtureContent content = new();

    public CareerFixture()
    {
        string shipped = ContentStore.FindContentRoot();
        foreach (var folder in new[] { "templates", "assets" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
            {
                File.Copy(file, Path.Combine(content.Root, folder, Path.GetFileName(file)));
            }
        }
        Game = new GameHarness(content.Root, frameDuration: Step);
        UserData.Load(TestCatalogue.Career);
    }

    public GameHarness Game { get; }

    public Engine Engine => Game.Engine;

    public MovementControllerCareer Skater => MovementControllerCareer.I;

    public RigidBody Deck => Skater.DeckRig;

    public string State => Skater.StateName;

    public MonoBehStateMachineView Machine => new(Skater.StateMachine!);

    /// <summary>
    /// Loads a level of the test's objects (JSON object entries, comma separated) with the skater at
    /// <paramref name="skaterAt"/>, then runs the first frame so the skater is set up.
    /// </summary>
    public void Load(Vector3 skaterAt, string objects, float skaterYaw = 180f)
    {
        string at = string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", skaterAt.X, skaterAt.Y, skaterAt.Z);
        string yaw = skaterYaw.ToString(CultureInfo.InvariantCulture);
        content.Scene("Career", $$"""
        { "objects": [
          { "name": "SoundManager", "components": [ { "type": "SoundManager", "clips": [ { "name": "Roll" }, { "name": "Wheels_Spin" },
              { "name": "Land" }, { "name": "Takeoff" }, { "name": "Grind" }, { "name": "Crash" } ] } ] },
          { "name": "Camera", "position": [3, 2.5, -11], "components": [ { "type": "Camera" }, { "type": "CameraShake" },
              { "type": "CameraControllerCareer", "target": "Skater" } ] },
          { "name": "Hud", "template": "CareerHud" },
          { "name": "Skater", "template": "SkaterCareer", "position": {{at}}, "rotation": [0, {{yaw}}, 0] },
          {{objects}}
        ] }
        """);
        LaunchOptions.Input = InputType.Mobile;
        Assert.True(Engine.Scenes.LoadNow("Career"), string.Join("\n", Game.Errors));
        Game.Frames(1);
        Assert.True(MovementControllerCareer.Exists);
        Assert.NotNull(Skater.StateMachine);
    }

    public void Frames(int count) => Game.Frames(count);

    /// <summary>Runs frames until <paramref name="done"/> holds, failing the test after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> done, int limit, string what) => Assert.True(Game.RunUntil(done, limit), "never: " + what + " (state " + (MovementControllerCareer.Exists ? State : "gone") + ")");

    public static UIHandlerCareer Hud => UIHandlerCareer.I;

    /// <summary>A static box of ground on "Geometry", its top at <paramref name="top"/>.</summary>
    public static string Ground(string name, float x0, float x1, float top, float depth = 4f) => Box(name, "Geometry", x0, x1, top - 1f, top, depth, 0f);

    /// <summary>A solid box on a layer, spanning x0..x1 and y0..y1, centred at depth z.</summary>
    public static string Box(string name, string layer, float x0, float x1, float y0, float y1, float depth, float z, bool trigger = false, string extra = "") =>
        string.Format(CultureInfo.InvariantCulture,
            "{{ \"name\": \"{0}\", \"layer\": \"{1}\", \"position\": [{2}, {3}, {4}], \"components\": [ {{ \"type\": \"BoxCollider\", \"isTrigger\": {8}, \"size\": [{5}, {6}, {7}] }}{9} ] }}",
            name, layer, (x0 + x1) / 2, (y0 + y1) / 2, z, x1 - x0, y1 - y0, depth, trigger ? "true" : "false", extra.Length > 0 ? ", " + extra : "");

    /// <summary>
    /// A rail from x0 to x1 with its trigger's top at <paramref name="top"/> at depth z: its object at the bottom of a
    /// 0.3 m trigger box on "GrindPlatform", and the "GrindArea" zone around it from <paramref name="areaFrom"/> on.
    /// </summary>
    public static string Rail(string name, float x0, float x1, float top, float z, float areaFrom)
    {
        string rail = string.Format(CultureInfo.InvariantCulture,
            "{{ \"name\": \"{0}\", \"layer\": \"GrindPlatform\", \"position\": [{1}, {2}, {3}], \"components\": [ {{ \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": [{4}, 0.3, 0.3], \"center\": [0, 0.15, 0] }} ] }}",
            name, (x0 + x1) / 2, top - 0.3f, z, x1 - x0);
        float za = Math.Min(z, 0f) - 0.6f;
        float zb = Math.Max(z, 0f) + 0.6f;
        string area = Box(name + "Area", "GrindArea", areaFrom, x1 + 0.5f, top - 0.2f, top + 4f, zb - za, (za + zb) / 2, trigger: true,
            extra: "{ \"type\": \"GrindArea\", \"platfrom\": \"" + name + "\" }");
        return rail + ",\n" + area;
    }

    public void Dispose()
    {
        Game.Dispose();
        content.Dispose();
    }
}

/// <summary>The skater machine's parameters, read through its public operations.</summary>
public readonly struct MonoBehStateMachineView(Rollout.StateMachines.MonoBehStateMachine machine)
{
    public bool OnSurface => machine.GetBool(CareerStateGraph.OnSurface);

    public bool IsMoving => machine.GetBool(CareerStateGraph.IsMoving);

    public bool Grind => machine.GetBool(CareerStateGraph.Grind);
}
