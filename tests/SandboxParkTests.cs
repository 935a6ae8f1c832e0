using System.Numerics;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Platform.Input;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>
/// The real parks played headless by the committed scripts in tests/fixtures/sandbox: what a player does
/// (pump, let go on a wall, spin in the air, ride off the edge) and what the park answers.
/// </summary>
public sealed class SandboxParkTests
{
    public static TheoryData<string> Parks() => [.. TestCatalogue.Shipped.Parks.Select(p => p.Level)];

    [Theory]
    [MemberData(nameof(Parks))]
    public void Pumping_For20Seconds_KeepsRiding_AndReachesATakeOff(string level)
    {
        using var park = new SandboxPark(level);
        park.Play("pump_20s.txt");
        park.Frames(1260);
        Assert.DoesNotContain("fallen", park.States);
        Assert.DoesNotContain("outOfLevel", park.States);
        Assert.Contains("airborne", park.States);
        Assert.True(park.Skater.Enabled);
        Assert.Empty(park.Game.Harness.Errors);
    }

    /// <summary>
    /// The trace's velocity is the one the deck moves with: standing, zero (not gravity's pull into the
    /// surface, which the glue to the surface takes back every step); riding, the speed it covers ground at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parks))]
    public void TheTrace_ReportsTheVelocityTheDeckMovesWith_ZeroWhileStanding(string level)
    {
        using var park = new SandboxPark(level);
        string path = Path.Combine(park.Game.DataDir, "trace.jsonl");
        Assert.True(TraceLog.Open(path));
        long pump = park.Engine.Time.FrameCount + 120;
        park.PlayText("120 down Space\n240 up Space", "stand, then ride");
        park.Frames(600);
        TraceLog.Close();
        var steps = File.ReadLines(path).Select(TraceLogTests.Step.Parse).ToList();

        var standing = steps.TakeWhile(s => s.Frame < pump).ToList();
        Assert.True(standing.Count > 60, "too few steps before the pump: " + standing.Count);
        Assert.All(standing, s => Assert.Equal((steps[0].Position, Vector3.Zero), (s.Position, s.Velocity)));

        // Along its own direction the reported velocity matches the ground covered, give or take what the glue
        // to the surface adds in a step over a crest or into a curve (up to about half a metre a second);
        // across it, that glue may shift the deck further.
        var riding = steps.Zip(steps.Skip(1)).Where(p => p.First.State == "riding" && p.Second.State == "riding").ToList();
        Assert.True(riding.Count > 200, "the ride was cut short: " + riding.Count);
        Assert.All(riding, p =>
        {
            var (before, after) = p;
            var covered = (after.Position - before.Position) / (float)(after.Time - before.Time);
            float speed = after.Velocity.Length();
            float along = speed > 0f ? Vector3.Dot(covered, after.Velocity / speed) : covered.Length();
            Assert.True(MathF.Abs(along - speed) < 1f, $"frame {after.Frame}: reported {after.Velocity}, covered {covered}");
        });
        Assert.Empty(park.Game.Harness.Errors);
    }

    [Fact]
    public void Pumping_OnTheGamepad_GainsSpeedAsOnTheKeyboard()
    {
        static float TopSpeed(string script)
        {
            using var park = new SandboxPark("ramp");
            park.PlayText(script, "pump");
            float top = 0f;
            for (int i = 0; i < 600; i++)
            {
                park.Frames(1);
                top = MathF.Max(top, park.Skater.VelocityVector.Length());
            }
            Assert.Empty(park.Game.Harness.Errors);
            return top;
        }
        string keys = SandboxPark.ScriptText("pump_20s.txt");
        float onKeys = TopSpeed(keys);
        float onPad = TopSpeed(PadScripts.Translate(keys));
        Assert.True(onKeys > 2f, "the keyboard run gained no speed: " + onKeys);
        Assert.Equal(onKeys, onPad, 3);
    }

    [Fact]
    public void PumpHeldThroughARestart_KeepsTheNewSkaterPumping()
    {
        using var park = new SandboxPark("ramp");
        var first = park.Skater;
        park.PlayText("10 down Space\n100 down R\n102 up R", "restart");
        park.Frames(110);
        var skater = park.Engine.Scenes.Find("Skater")?.GetComponentInChildren<MovementControllerSandbox>();
        Assert.NotNull(skater);
        Assert.NotSame(first, skater);
        park.Frames(30);
        Assert.True(skater.IsMoving, "the new skater does not hear the held pump");
        Assert.Empty(park.Game.Harness.Errors);
    }

    [Theory]
    [InlineData("perfect_jump.txt", true)]
    [InlineData("release_on_flat.txt", false)]
    public void LettingGo_OnTheWall_EarnsThePerfectJump_AndOnTheFlatNothing(string script, bool earned)
    {
        using var park = new SandboxPark("ramp");
        park.Play(script);
        park.Frames(600);
        Assert.Equal(earned, park.Showed("perfect jump!"));
        // Let go on the wall the deck still takes off; let go on the flat it rolls back before the lip.
        Assert.Equal(earned, park.States.Contains("airborne"));
        Assert.DoesNotContain("fallen", park.States);

        // The session's stats and the park's records count what happened, and only that.
        var session = Rollout.Goals.SandboxStats.I.Session!;
        Assert.Equal(earned ? 1 : 0, session.PerfectJumps);
        Assert.Equal(earned, session.BestAirtime > 0.2 && session.HighestJump > 0.1);
        string stats = UIHandlerSandbox.I.SceneObject.Find("StatsText")!.GetComponent<Rollout.Platform.UI.TextLabel>()!.Text;
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Airtime {0:0.00} s   Jump {1:0.00} m   Perfect {2}",
            session.BestAirtime, session.HighestJump, session.PerfectJumps), stats, StringComparison.Ordinal);
        var record = Rollout.Goals.RecordsStore.Of(park.Engine).Park("ramp");
        Assert.Equal(session.PerfectJumps, record.PerfectJumps);
        Assert.Equal(session.BestAirtime, record.BestAirtime);
        string file = Path.Combine(park.Game.DataDir, Rollout.Goals.RecordsStore.FileName);
        Assert.Equal(earned, File.Exists(file) && File.ReadAllText(file).Contains("\"ramp\"", StringComparison.Ordinal));
    }

    [Fact]
    public void SpinningInTheAir_CrashesTheLanding_ShowsFall_PlaysCrash_AndTheRestartArea()
    {
        using var park = new SandboxPark("ramp");
        park.Play("crash.txt");
        park.Frames(600, () => park.Skater.HasFallen);
        Assert.True(park.Skater.HasFallen);
        Assert.Equal("airborne", park.States[^2]);
        Assert.True(park.Showed("fall!"));
        Assert.True(park.Played("Land"));
        Assert.True(park.Played("Crash"));
        Assert.True(park.RestartAreaShown);
        Assert.False(park.Skater.Enabled);
        Assert.Equal(Rollout.Feedback.FallReasons.BadLanding, FallReasonShown());
    }

    /// <summary>The sandbox HUD's "FallReasonText" while it shows, else null.</summary>
    private static string? FallReasonShown() => UIHandlerSandbox.I.SceneObject.Find("FallReasonText") is { ActiveInHierarchy: true } told
        ? told.GetComponent<Rollout.Platform.UI.TextLabel>()!.Text
        : null;

    [Fact]
    public void RidingOffTheEdge_EndsOutOfLevel_ThenFallsAtTheFirstDefaultContact()
    {
        using var park = new SandboxPark("ramp");
        park.Play("off_edge.txt");
        park.Frames(900, () => park.Skater.HasFallen);
        Assert.True(park.Skater.HasFallen);
        int left = park.States.ToList().IndexOf("outOfLevel");
        Assert.True(left > 0, "the deck never left the park");
        // Riding off onto the grass, the deck touches it within a few steps of leaving.
        Assert.InRange(park.States.Count - 1 - left, 1, 10);
        Assert.DoesNotContain("airborne", park.States);
        Assert.True(park.Showed("fall!"));
        Assert.True(park.Played("Crash"));
        Assert.True(park.RestartAreaShown);
        // Leaving the park is neither a landing nor an obstacle: no reason is made up.
        Assert.Null(FallReasonShown());
    }

    [Fact]
    public void AfterACrash_TheRestartKeyReloadsThePark_AndTheMenuButtonLeavesIt()
    {
        using var park = new SandboxPark("ramp");
        park.Play("crash.txt");
        park.Frames(600, () => park.Skater.HasFallen);
        Assert.True(park.Skater.HasFallen);
        var engine = park.Engine;
        var before = engine.Scenes.ActiveScene;
        engine.Input.Script = InputScript.Parse(engine.Time.FrameCount + " down R\n" + (engine.Time.FrameCount + 1) + " up R", "restart");
        park.Frames(3);
        Assert.NotSame(before, engine.Scenes.ActiveScene);
        Assert.Equal("Ramp", park.Game.SceneName);
        var again = engine.Scenes.Find("Skater")!.GetComponentInChildren<MovementControllerSandbox>()!;
        Assert.Equal("riding", again.StateName);
        Assert.False(UIHandlerSandbox.I.SceneObject.Find("RestartArea")!.ActiveSelf);

        // The restart and menu buttons stay on the HUD with the keyboard.
        park.Game.Click("MenuButton");
        Assert.Equal("MainMenu", park.Game.SceneName);
        Assert.Empty(park.Game.Harness.Errors);
    }
}
