using System.Globalization;
using System.Text;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;
using Rollout.Settings;

namespace Rollout.Goals;

/// <summary>
/// One run of a career level, from the skater's first movement to the finish or a fall: the HUD's run timer,
/// the falls and air turns of the attempt, and at the finish the best time kept in the records, the finish
/// line in the log and the results in the finish popup. Lives on the career HUD.
/// </summary>
/// <remarks>
/// The timer counts physics steps, so it is game time: a paused game runs no step and the timer stands still,
/// and a windowed run times the same way as a headless one. It starts in the first step in which the deck
/// moves along the level (the drop onto the ground at the start is no movement).
/// </remarks>
public sealed class CareerRun : MonoSingleton<CareerRun>, IPhysicsStep, IFrameUpdate
{
    public const string NewBestText = "New best!";
    public const string GhostTemplate = "GhostRider";

    /// <summary>Along-the-level speed, in m/s, above which the skater has moved.</summary>
    private const float StartSpeed = 0.05f;

    [SceneField("The run's time, counting from the first movement")]
    private TextLabel? timerText;

    [SceneField("The finish popup's results: time, best, falls, air turns, progress")]
    private TextLabel? resultsText;

    private readonly RunClock clock = new();
    private readonly CareerAirTurns airTurns = new();
    private GhostTrack? recording;
    private GhostRider? ghost;
    private Transform? riderBody;
    private UIHandlerCareer? hud;
    private CareerAttempt? attempt;
    private string level = "";
    private long steps;
    private bool running;
    private bool over;
    private int halfTurns;
    private int fullTurns;

    /// <summary>The run's time so far in seconds (physics steps since the first movement).</summary>
    public double RunTime => Math.Round(steps * (double)Engine.Time.PhysicsStepDuration, 6);

    public bool IsRunning => running;

    /// <summary>The level this run is on: the level manager's, or the scene's name in a scene opened alone.</summary>
    public string Level => level;

    /// <summary>Half turns in the air landed safely in this run.</summary>
    public int HalfTurns => halfTurns;

    /// <summary>Full turns (two halves or more) in the air landed safely in this run.</summary>
    public int FullTurns => fullTurns;

    /// <summary>Falls since the level was started, this run's included.</summary>
    public int Falls => attempt?.Falls ?? 0;

    protected override void Construct()
    {
        level = LevelManager.Exists && LevelManager.I.CurrentLevel.Length > 0 ? LevelManager.I.CurrentLevel : Engine.Scenes.ActiveScene.Name;
        attempt = CareerAttempt.Of(Engine);
        attempt.Follow(level, LevelManager.Exists ? LevelManager.I.Starts : 0);
        hud = GetComponent<UIHandlerCareer>();
        if (hud != null)
        {
            hud.FallShown += OnFallShown;
        }
        if (timerText != null)
        {
            timerText.Text = clock.Text(0);
        }
        recording = new GhostTrack(level, Engine.Time.PhysicsStepDuration);
    }

    /// <summary>The ghost of the best run on this level, once shown; null without one.</summary>
    public GhostRider? Ghost => ghost;

    /// <summary>This run's placements so far.</summary>
    public GhostTrack? Recording => recording;

    // The skater and the level are all in place by the first frame.
    protected override void OnFirstFrame()
    {
        if (!SettingsManager.CurrentOrDefault.Ghosts || RecordsStore.Of(Engine).BestTime(level) == null)
        {
            return;
        }
        if (GhostStore.Load(Engine, level, Engine.Time.PhysicsStepDuration) is not { Count: > 0 } best)
        {
            return;
        }
        var template = Engine.Content.LoadTemplate(GhostTemplate);
        var made = template?.Instantiate(best[0].RootPosition, best[0].RootRotation);
        ghost = made?.GetComponent<GhostRider>();
        if (ghost == null)
        {
            Log.Error("The ghost template \"" + GhostTemplate + "\" cannot be made into a GhostRider; no ghost is shown");
            return;
        }
        ghost.Play(best);
        Log.Info("Ghost of the best run: " + level + ", " + best.Count.ToString(CultureInfo.InvariantCulture) + " steps");
    }

    protected override void Dispose()
    {
        if (hud != null)
        {
            hud.FallShown -= OnFallShown;
        }
    }

    public void OnPhysicsStep()
    {
        if (over || !MovementControllerCareer.Exists)
        {
            return;
        }
        var skater = MovementControllerCareer.I;
        if (!running && MathF.Abs(skater.DeckRig.Velocity.X) > StartSpeed)
        {
            running = true;
        }
        if (running)
        {
            steps++;
            Record(skater);
            ghost?.Advance();
        }
        switch (airTurns.Step(skater.StateName, skater.DeckRig.Rotation, skater.HasFallen))
        {
            case AirTurn.Half:
                halfTurns++;
                ShowText(CareerAirTurns.HalfTurnText);
                break;
            case AirTurn.Full:
                fullTurns++;
                ShowText(CareerAirTurns.FullTurnText);
                break;
        }
    }

    private void Record(MovementControllerCareer skater)
    {
        riderBody ??= skater.CharacterAnimator?.Transform.Find("Body");
        var root = skater.Transform;
        recording!.Add(root.Position, root.Rotation,
            riderBody?.LocalPosition ?? System.Numerics.Vector3.Zero, riderBody?.LocalRotation ?? System.Numerics.Quaternion.Identity);
    }

    private static void ShowText(string text)
    {
        if (FloatingTextManager.Exists)
        {
            FloatingTextManager.I.Show(text);
        }
    }

    public void OnFrame()
    {
        if (timerText != null && running)
        {
            timerText.Text = clock.Text(RunTime);
        }
    }

    /// <summary>
    /// The finish: stops the timer, offers the time to the records, logs "Finished &lt;level&gt; in T s (best B s)"
    /// and fills the results. Call after the career progress has moved on, before the popup shows.
    /// </summary>
    public void Finish()
    {
        if (over)
        {
            return;
        }
        over = true;
        running = false;
        double time = RunTime;
        var records = RecordsStore.Of(Engine);
        double? before = records.BestTime(level);
        bool newBest = records.OfferTime(level, time);
        if (newBest && recording != null)
        {
            GhostStore.Save(Engine, recording);
        }
        double best = records.BestTime(level) ?? time;
        Log.Info("Finished " + level + " in " + time.ToString("0.00", CultureInfo.InvariantCulture) + " s (best "
            + best.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
        if (timerText != null)
        {
            timerText.Text = RunClock.Seconds(time);
        }
        if (resultsText != null)
        {
            resultsText.Text = Results(time, before, newBest);
        }
    }

    private string Results(double time, double? before, bool newBest)
    {
        var text = new StringBuilder();
        text.Append("Time ").Append(RunClock.Seconds(time)).Append('\n');
        if (newBest)
        {
            text.Append(NewBestText);
            if (before is { } old)
            {
                text.Append(" (was ").Append(RunClock.Seconds(old)).Append(')');
            }
        }
        else
        {
            text.Append("Best ").Append(RunClock.Seconds(before ?? time));
        }
        text.Append('\n').Append("Falls ").Append(Falls.ToString(CultureInfo.InvariantCulture));
        text.Append('\n').Append("Air turns: ").Append(halfTurns.ToString(CultureInfo.InvariantCulture)).Append(" half, ")
            .Append(fullTurns.ToString(CultureInfo.InvariantCulture)).Append(" full");
        if (CycleProgress() is { } cycle)
        {
            text.Append('\n').Append(cycle);
        }
        return text.ToString();
    }

    /// <summary>"3 of 8 levels finished in this cycle", from the progress as the finish left it; null without a play order.</summary>
    private static string? CycleProgress()
    {
        if (!LevelManager.Exists || UserData.Map is not { } progress
            || !progress.TryGetValue(UserData.LevelsQueue, out object? stored) || stored is not int[] queue
            || !progress.TryGetValue(UserData.CurrentLevelIndex, out object? at) || at is not int index)
        {
            return null;
        }
        int all = LevelManager.I.LevelsNum;
        // The levels before the cycle's queue (the tutorials, in later cycles) count as finished; the finish
        // of a cycle's last level has already started the next one at its first place.
        int finished = index == 0 ? all : all - queue.Length + index;
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} levels finished in this cycle", finished, all);
    }

    private void OnFallShown(string reason)
    {
        if (over)
        {
            return;
        }
        over = true;
        running = false;
        attempt?.CountFall();
    }
}
