/*
 * Plays career level 0 from the game's start by its completion script, and checks that the
 * finished run leaves a ghost file and that the next start shows this ghost moving in step with
 * the new run. The other tests put a hand-made ghost file at GhostPath instead and check that no
 * ghost appears. Files the game is to find in DataDir are therefore written before Start, which
 * loads the level and returns once the skater exists. Each test has its own FlowGame, because
 * xUnit makes a new instance of the class for each case.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Flow;
using Rollout.Goals;
using Rollout.Platform.Input;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

/// <summary>The ghost of the best run on the shipped first level, played from the game's start by its completion script.</summary>
public sealed class GhostTests : IDisposable
{
    private const string Level = "career_level_0";
    private const int FrameLimit = 4200;

    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private string GhostPath => Path.Combine(game.DataDir, GhostStore.FolderName, Level + GhostStore.Extension);

    private bool Finished => UIHandlerCareer.Exists && UIHandlerCareer.I.SceneObject.Find("FinishLevelPopup")!.ActiveSelf;

    /// <summary>
    /// Strips comments and blank lines, drops the quit line so that the game is still there to
    /// inspect after the run, and adds the shift to the frame number that opens each line. With a
    /// shift of 500, "12 down Space" becomes "512 down Space". A line needs a space after its
    /// number.
    /// </summary>
    private static InputScript Script(long shift) => InputScript.Parse(string.Join("\n",
        File.ReadAllLines(TestCatalogue.ScriptPath(TestCatalogue.ShippedContent, "level0.txt")!)
            .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0 && !l.EndsWith("quit", StringComparison.Ordinal))
            .Select(l => (long.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) + shift).ToString(CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..])));

    private void Start(InputScript? script, bool trace = false)
    {
        _ = game.Engine;
        LaunchOptions.Level = Level;
        if (trace)
        {
            Assert.True(TraceLog.Open(Path.Combine(game.DataDir, "trace.jsonl")));
        }
        // The script and the level are set before LoadStart, so the run is scripted from its first
        // frame.
        game.Engine.Input.Script = script;
        game.LoadStart();
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
    }

    private static Vector3[] TracePositions(string path) =>
        [.. File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!["pos"]!.AsArray()).Select(a => new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>()))];

    [Fact]
    public void BestRun_IsRecordedStepByStep_AndItsGhostReplaysItBesideTheNextRun_NeverColliding()
    {
        Start(Script(0), trace: true);
        // The scripts count frames of the whole game, so the second run needs this start to shift
        // by. If the first started at frame 40 and the second does at 2040, the shift is 2000: a
        // press at frame 60 moves to 2060, again 20 frames in.
        long started = game.Engine.Time.FrameCount;
        Assert.True(game.Harness.RunUntil(() => Finished, FrameLimit));
        // Closed here so that the trace ends with this run and can be read back below.
        TraceLog.Close();
        var track = GhostStore.Load(game.Engine, Level, game.Engine.Time.PhysicsStepDuration)!;
        Assert.NotNull(track);
        Assert.Equal(CareerRun.I.Recording!.Count, track.Count);
        // One placement is kept per 0.02 s step, so 1500 placements must mean a run time of 30 s,
        // to three decimals.
        Assert.Equal(CareerRun.I.RunTime, track.Count * 0.02, 3);

        // The file holds the run's own placements, one per physics step: the trace of that run, from its first movement.
        var trace = TracePositions(Path.Combine(game.DataDir, "trace.jsonl"));
        // The trace may begin before the recording does. This finds the step where they meet, and
        // from there both must advance one entry at a time; a pair out of step by one would soon
        // differ by more than a millimetre.
        int first = Array.FindIndex(trace, p => Vector3.Distance(p, track[0].RootPosition) < 1e-3f);
        Assert.True(first >= 0, "the ghost's first placement is not in the trace");
        for (int i = 0; i < track.Count; i++)
        {
            Assert.True(Vector3.Distance(trace[first + i], track[i].RootPosition) < 1e-3f, "step " + i + ": trace " + trace[first + i] + ", ghost " + track[i].RootPosition);
        }

        // The next start shows it, and it keeps pace with the run step by step.
        game.Harness.ClearLog();
        // No input is played while the level starts again. The shifted script follows only once
        // the ghost has been found and examined.
        game.Engine.Input.Script = null;
        LevelManager.I.StartLevel(Level);
        Assert.True(game.Harness.RunUntil(() => CareerRun.Exists && CareerRun.I.Ghost != null, 10), "no ghost shown");
        Assert.Contains("Ghost of the best run: " + Level + ", " + track.Count + " steps", game.Harness.Infos);
        var ghost = CareerRun.I.Ghost!;
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true));
        var parts = ghost.SceneObject.GetComponentsInChildren<Rollout.Platform.Render.MeshRenderer>(includeInactive: true);
        Assert.All(parts, r => Assert.True(r.Color.A < 1));
        // The whole figure is one draw: every part in the ghost's mesh group.
        var group = ghost.SceneObject.GetComponentInChildren<Rollout.Platform.Render.MeshGroup>()!;
        group.Refresh();
        Assert.Equal(parts.Count, group.MemberCount);
        Assert.True(group.IsTranslucent);
        game.Engine.Input.Script = Script(game.Engine.Time.FrameCount - started);
        // The board hangs below the body in the template but stays where it stands under the root, however the body
        // crouches and turns.
        var board = ghost.Transform.Find("Rider/Body/Board")!;
        var body = ghost.Transform.Find("Rider/Body")!;
        // The board's place in the ghost root's own space, taken once before the run. Turning it
        // back into a world position in each frame tells where the board should be if it has not
        // moved under the root.
        var boardHome = ghost.Transform.InverseTransformPoint(board.Position);
        var bodyMoves = new HashSet<Vector3>();
        int compared = 0;
        // The callback makes the comparisons and also says when to stop. The result of RunUntil is
        // not asserted; the count of compared frames below shows that enough of the run was seen.
        game.Harness.RunUntil(() =>
        {
            var run = CareerRun.I;
            if (run.IsRunning && ghost.Step >= 0)
            {
                // Step counts from zero, so after 200 recorded steps the ghost stands at 199.
                // Should the run outlast a track of 1500 steps, the ghost stays at 1499.
                Assert.Equal(Math.Min(run.Recording!.Count, track.Count) - 1, ghost.Step);
                Assert.Equal(track[ghost.Step].RootPosition, ghost.Transform.Position);
                Assert.True(Vector3.Distance(ghost.Transform.TransformPoint(boardHome), board.Position) < 1e-4f, "step " + ghost.Step + ": the board left the root");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // The limit allows a turn of about half a degree.
                Assert.True(MathF.Abs(Quaternion.Dot(ghost.Transform.Rotation, board.Rotation)) > 0.99999f, "step " + ghost.Step + ": the board turned with the body");
                bodyMoves.Add(body.LocalPosition);
                compared++;
            }
            return Finished;
        }, FrameLimit);
        Assert.True(compared > 1000, "compared " + compared + " frames");
        // Without this the board checks would prove little: a board hung below a body that never
        // moves stays in place anyway.
        Assert.True(bodyMoves.Count > 10, "the body hardly moved: " + bodyMoves.Count + " placements");
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>
    /// These names select the damage done in the test below. A name that nothing there handles
    /// would write a good file, and the test would then fail.
    /// </summary>
    public static TheoryData<string> BadGhosts => ["garbage", "another level", "another step", "cut short", "version 9"];

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void AGhostFileThatDoesNotFit_IsIgnored_WithOneErrorLine(string kind)
    {
        File.WriteAllText(Path.Combine(game.DataDir, RecordsStore.FileName), """{"levels": {"career_level_0": {"bestTime": 30}}}""");
        // Two of the cases are well-formed files that belong elsewhere: one names another level,
        // the other has a step of 0.01 s instead of 0.02 s.
        var good = new GhostTrack(kind == "another level" ? "career_level_1" : Level, kind == "another step" ? 0.01f : 0.02f);
        good.Add(Vector3.One, Quaternion.Identity, Vector3.Zero, Quaternion.Identity);
        good.Add(Vector3.One * 2, Quaternion.Identity, Vector3.Zero, Quaternion.Identity);
        byte[] bytes = kind switch
        {
            "garbage" => "not a ghost at all"u8.ToArray(),
            "cut short" => good.Encode()[..^7],
            _ => good.Encode(),
        };
        if (kind == "version 9")
        {
            // Offset 4 is taken to hold the version, so this case depends on the layout that
            // Encode writes.
            bytes[4] = 9;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(GhostPath)!);
        File.WriteAllBytes(GhostPath, bytes);
        Start(null);
        game.Frames(5);
        Assert.Null(CareerRun.I.Ghost);
        // Single also fails on a second error, which holds the game to one line per bad file.
        var error = Assert.Single(game.Harness.Errors);
        Assert.StartsWith("The ghost file " + GhostPath + " cannot be used: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Harness.Infos, l => l.StartsWith("Ghost of the best run", StringComparison.Ordinal));
    }

    [Fact]
    public void GhostsSwitchedOff_ShowNone()
    {
        // The level and the step both match, so the file gives no reason to be refused and the
        // setting alone must keep the ghost away. That is also why no error is expected.
        var track = new GhostTrack(Level, 0.02f);
        track.Add(Vector3.One, Quaternion.Identity, Vector3.Zero, Quaternion.Identity);
        Directory.CreateDirectory(Path.GetDirectoryName(GhostPath)!);
        File.WriteAllBytes(GhostPath, track.Encode());
        File.WriteAllText(Path.Combine(game.DataDir, RecordsStore.FileName), """{"levels": {"career_level_0": {"bestTime": 30}}}""");
        File.WriteAllText(Path.Combine(game.DataDir, "settings.json"), """{"ghosts": false}""");
        Start(null);
        game.Frames(5);
        Assert.Null(CareerRun.I.Ghost);
        Assert.Empty(game.Harness.Errors);
    }
}
