using System.Globalization;
using Rollout.Feedback;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;
using Rollout.Sandbox;

namespace Rollout.Goals;

/// <summary>
/// The sandbox HUD's session stats ("StatsText"): the best airtime, the highest jump above its take-off and the
/// count of "perfect jump!", kept for the park across restarts and raised into the park's records when beaten.
/// </summary>
/// <remarks>
/// It watches the skater rather than being told: a jump is the steps between leaving a surface and landing on
/// one without a fall. The text changes only at a landing or a perfect jump, so the frame allocates nothing.
/// </remarks>
public sealed class SandboxStats : MonoSingleton<SandboxStats>, IPhysicsStep
{
    [SceneField("The line of session stats")]
    private TextLabel? statsText;

    private MovementControllerSandbox? skater;
    private FloatingTextManager? texts;
    private SandboxSession? session;
    private bool airborne;
    private float takeOffHeight;
    private float peak;
    private long airSteps;

    public SandboxSession? Session => session;

    protected override void Construct()
    {
        string park = LevelManager.Exists && LevelManager.I.CurrentLevel.Length > 0 ? LevelManager.I.CurrentLevel : Engine.Scenes.ActiveScene.Name;
        session = SandboxSession.Of(Engine, park, LevelManager.Exists ? LevelManager.I.Starts : 0);
        Show();
    }

    protected override void OnFirstFrame()
    {
        var found = new List<MovementControllerSandbox>();
        var managers = new List<FloatingTextManager>();
        foreach (var root in Engine.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(includeInactive: false, found);
            root.GetComponentsInChildren(includeInactive: false, managers);
        }
        skater = found.Count > 0 ? found[0] : null;
        texts = managers.Count > 0 ? managers[0] : null;
        if (texts != null)
        {
            texts.Shown += OnTextShown;
        }
    }

    protected override void Dispose()
    {
        if (texts != null)
        {
            texts.Shown -= OnTextShown;
        }
    }

    public void OnPhysicsStep()
    {
        if (skater == null || skater.IsDestroyed || skater.HasFallen || skater.DeckTransform is not { } deck)
        {
            airborne = false;
            return;
        }
        float y = deck.Position.Y;
        if (!skater.OnSurface)
        {
            if (!airborne)
            {
                airborne = true;
                takeOffHeight = y;
                peak = y;
                airSteps = 0;
            }
            airSteps++;
            peak = MathF.Max(peak, y);
            return;
        }
        if (airborne)
        {
            airborne = false;
            session!.Landed(airSteps * (double)Engine.Time.PhysicsStepDuration, peak - takeOffHeight);
            Save();
        }
    }

    private void OnTextShown(string text)
    {
        if (text == FloatingTextManager.PerfectJumpText)
        {
            session!.PerfectJumps++;
            Save();
        }
    }

    private void Save()
    {
        RecordsStore.Of(Engine).OfferPark(session!.Park, session.BestAirtime, session.HighestJump, session.PerfectJumps);
        Show();
    }

    private void Show()
    {
        if (statsText == null || session == null)
        {
            return;
        }
        var record = RecordsStore.Of(Engine).Park(session.Park);
        statsText.Text = string.Format(CultureInfo.InvariantCulture,
            "Airtime {0:0.00} s   Jump {1:0.00} m   Perfect {2}   (park best {3:0.00} s, {4:0.00} m, {5})",
            session.BestAirtime, session.HighestJump, session.PerfectJumps, record.BestAirtime, record.HighestJump, record.PerfectJumps);
    }
}

/// <summary>A park's session: from the park's start through its restarts. One per engine, for the park played last.</summary>
public sealed class SandboxSession
{
    private readonly int start;

    private SandboxSession(string park, int start)
    {
        Park = park;
        this.start = start;
    }

    public string Park { get; }

    public double BestAirtime { get; private set; }

    public double HighestJump { get; private set; }

    public int PerfectJumps { get; set; }

    /// <summary>The session of <paramref name="park"/> begun by start number <paramref name="start"/>: the running one after a restart, else a fresh one.</summary>
    public static SandboxSession Of(Engine engine, string park, int start)
    {
        var current = engine.Services.Find<SandboxSession>();
        if (current != null && current.Park == park && current.start == start)
        {
            return current;
        }
        var next = new SandboxSession(park, start);
        engine.Services.Set(next);
        return next;
    }

    /// <summary>A jump landed safely after <paramref name="airtime"/> seconds, rising <paramref name="height"/> metres.</summary>
    public void Landed(double airtime, double height)
    {
        BestAirtime = Math.Max(BestAirtime, airtime);
        HighestJump = Math.Max(HighestJump, height);
    }
}
