/*
 * Pins down the engine's contract with components: the order of callbacks in a frame, activation,
 * deferred destruction, routines, scheduled calls, error handling and time. The constructor starts
 * a game on an empty scene, and tests add Probe components, whose callbacks write "name:event"
 * lines to the shared Probe.Journal. A test steps a number of frames and compares the journal,
 * clearing it first where earlier events would get in the way. Delays and expected counts rest on
 * the 0.02 s frame set in the constructor.
 */
using Rollout.Platform.Core;

namespace Rollout.Tests;

public class EngineLifecycleTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public EngineLifecycleTests()
    {
        content.Scene("Empty", """{ "objects": [] }""");
        game = new GameHarness(content.Root, FixtureTypes.Registry(), frameDuration: 0.02f);
        game.Engine.Scenes.LoadNow("Empty");
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Without a parent the object becomes a root of the active scene. Under an active parent the
    /// probe's "created" and "enabled" lines are written before this returns.
    /// </summary>
    private Probe AddProbe(string name, SceneObject? parent = null)
    {
        var o = game.Engine.CreateObject(name, parent?.Transform);
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void Callbacks_FollowTheFrameOrder_FirstFrameBeforeRegularCalls()
    {
        AddProbe("A");
        game.Frames(2);
        // With a 0.02 s frame and a 0.02 s step there is one physics step per frame; it only starts
        // once the first-frame set-up has run.
        Assert.Equal(
            ["A:created", "A:enabled", "A:first", "A:frame", "A:after", "A:physics", "A:frame", "A:after"],
            Probe.Journal);
    }

    [Fact]
    public void PhysicsSteps_CatchUp_ButAtMostTheFrameCap()
    {
        AddProbe("A");
        game.Frames(1);
        Probe.Journal.Clear();
        // A 0.05 s frame holds two and a half steps of 0.02 s, so two frames give five steps only
        // if the remainder of the first is carried into the second.
        game.Engine.FixedFrameDuration = 0.05f;
        game.Frames(2); // 0.1 s: five steps in all
        Assert.Equal(5, Probe.Journal.Count(e => e == "A:physics"));
        Probe.Journal.Clear();
        game.Engine.FixedFrameDuration = 1f; // capped to 0.1 s: five steps, not fifty
        game.Frames(1);
        Assert.Equal(5, Probe.Journal.Count(e => e == "A:physics"));
    }

    [Fact]
    public void InactiveParent_DefersCreation_AndActivationCascades()
    {
        var parent = game.Engine.CreateObject("Parent");
        // The parent is switched off before the child is added, so the child's creation hook has
        // to wait for the activation below.
        parent.SetActive(false);
        var child = AddProbe("Child", parent);
        Assert.Empty(Probe.Journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.Same(child, parent.GetComponentInChildren<Probe>(includeInactive: true));

        parent.SetActive(true);
        Assert.Equal(["Child:created", "Child:enabled"], Probe.Journal);
        parent.SetActive(false);
        Assert.Equal("Child:disabled", Probe.Journal[^1]);
        game.Frames(1);
        Assert.DoesNotContain("Child:frame", Probe.Journal);
    }

    [Fact]
    public void Activation_HooksSeeTheWholeSubtreeActive()
    {
        var parent = game.Engine.CreateObject("Parent");
        parent.SetActive(false);
        var child = game.Engine.CreateObject("Child", parent.Transform);
        var grandchild = game.Engine.CreateObject("Grandchild", child.Transform);
        // Starts as null so that a hook that never ran fails the test as surely as one that saw
        // false.
        bool? seen = null;
        // Added while the parent is inactive, so the hook first runs inside SetActive(true). It
        // looks two levels down, which shows that activity reaches the whole subtree before any
        // hook is called.
        parent.AddComponent(new ActivityWatcher(() => seen = grandchild.ActiveInHierarchy));
        parent.SetActive(true);
        Assert.True(seen);
    }

    /// <summary>
    /// Runs a callback when enabled. The test passes AddComponent a ready instance because the
    /// callback has to be given to the constructor.
    /// </summary>
    private sealed class ActivityWatcher(Action onEnabled) : Component
    {
        public ActivityWatcher()
            : this(() => { })
        {
        }

        protected override void OnEnabled() => onEnabled();
    }

    [Fact]
    public void Destruction_IsDeferredToTheEndOfTheFrame_AndTakesTheChildren()
    {
        var parent = AddProbe("Parent");
        var child = AddProbe("Child", parent.SceneObject);
        game.Frames(1);
        Probe.Journal.Clear();

        // Destroy only marks the object: the probe still gets its callbacks in the next frame, and
        // parent and child are removed when that frame ends.
        game.Engine.Destroy(parent.SceneObject);
        Assert.False(parent.IsDestroyed);
        game.Frames(1);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Contains("Parent:frame", Probe.Journal); // it still ran in the frame it was destroyed in
        Assert.Contains("Child:destroyed", Probe.Journal);
        Assert.Contains("Parent:destroyed", Probe.Journal);
        Assert.DoesNotContain(parent.SceneObject, game.Engine.Scenes.ActiveScene.Roots);

        Probe.Journal.Clear();
        game.Frames(1);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void DelayedDestruction_HappensAtTheFirstFrameEndPastTheDelay()
    {
        var probe = AddProbe("A");
        // Four frames reach 0.08 s, short of the delay; the fifth reaches 0.1 s and removes the
        // object.
        game.Engine.Destroy(probe.SceneObject, 0.1f);
        game.Frames(4);
        Assert.False(probe.IsDestroyed);
        game.Frames(1);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void DestroyingAComponent_LeavesItsObject()
    {
        var probe = AddProbe("A");
        var other = probe.SceneObject.AddComponent<Holder>();
        // Destroys the component alone; the object and its Holder must still be there after the
        // frame that removes the probe.
        probe.DestroySelf();
        game.Frames(1);
        Assert.True(probe.IsDestroyed);
        Assert.False(probe.SceneObject.IsDestroyed);
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
        Assert.Same(other, probe.SceneObject.GetComponent<Holder>());
    }

    [Fact]
    public void Routine_RunsItsFirstStepAtOnce_ThenOncePerFrame_AndStopsWithItsHandle()
    {
        var probe = AddProbe("A");
        game.Frames(1);
        Probe.Journal.Clear();
        // With null as the wait, the routine resumes once per frame, between the "frame" and
        // "after" callbacks. Its ten steps outlast the three frames run here, so it is StopRoutine
        // that ends it.
        var handle = probe.StartRoutine(probe.Count(10, null));
        Assert.Equal(["A:step0"], Probe.Journal);
        game.Frames(2);
        Assert.Equal(["A:step0", "A:physics", "A:frame", "A:step1", "A:after", "A:physics", "A:frame", "A:step2", "A:after"], Probe.Journal);
        probe.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        Probe.Journal.Clear();
        game.Frames(1);
        Assert.DoesNotContain(Probe.Journal, e => e.StartsWith("A:step", StringComparison.Ordinal));
    }

    [Fact]
    public void Routine_WaitsGameSeconds_AndEndsWithItsComponent()
    {
        var probe = AddProbe("A");
        // Step 0 runs inside StartRoutine, and the 0.1 s wait ends on the fifth frame. Step 2
        // would follow about five frames later, so the 20 frames after Destroy leave ample time
        // for it to show up if the routine outlived its component.
        probe.StartRoutine(probe.Count(3, new WaitSeconds(0.1f)));
        game.Frames(4);
        Assert.Equal(1, Probe.Journal.Count(e => e.StartsWith("A:step", StringComparison.Ordinal)));
        game.Frames(1);
        Assert.Contains("A:step1", Probe.Journal);
        game.Engine.Destroy(probe.SceneObject);
        game.Frames(20);
        Assert.DoesNotContain("A:step2", Probe.Journal);
        Assert.Equal(0, game.Engine.Routines.Count);
    }

    [Fact]
    public void ScheduledCall_RunsOnceAfterItsDelay_UnlessCancelled()
    {
        var probe = AddProbe("A");
        // The method is looked up by name. Two frames make 0.04 s, below the 0.05 s delay; the
        // third makes 0.06 s and triggers the call.
        probe.ScheduleCall(nameof(Probe.Ping), 0.05f);
        Assert.True(probe.IsCallScheduled(nameof(Probe.Ping)));
        game.Frames(2);
        Assert.DoesNotContain("A:ping", Probe.Journal);
        game.Frames(1);
        Assert.Single(Probe.Journal, "A:ping");
        game.Frames(5);
        Assert.Single(Probe.Journal, "A:ping");

        probe.ScheduleCall(nameof(Probe.Ping), 0.05f);
        probe.CancelScheduledCall(nameof(Probe.Ping));
        game.Frames(5);
        // The journal is not cleared, so the single entry is the ping from the first call; a
        // cancelled call that still ran would make it two.
        Assert.Single(Probe.Journal, "A:ping");
    }

    [Fact]
    public void ScheduledCall_OfAnUnknownOperation_IsOneErrorLine()
    {
        var probe = AddProbe("A");
        // An unknown name does not throw at the caller; it is reported once the call falls due,
        // which with no delay is within one frame.
        probe.ScheduleCall("NoSuchOperation", 0);
        game.Frames(1);
        Assert.Single(game.Errors, e => e.Contains("NoSuchOperation", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallbackThatThrows_IsOneErrorLine_AndTheFrameGoesOn()
    {
        var failing = AddProbe("Bad");
        // The probe throws in both frames, giving one error line per throw. It is not disabled
        // after the first, and the other probe still completes both frames.
        failing.throwOnFrame = true;
        AddProbe("Good");
        game.Frames(2);
        Assert.Equal(2, game.Errors.Count(e => e == "probe failed on purpose"));
        Assert.Equal(2, Probe.Journal.Count(e => e == "Good:after"));
    }

    [Fact]
    public void DisablingAComponent_StopsItsCalls_AndReenablingResumesWithoutASecondFirstFrame()
    {
        var probe = AddProbe("A");
        game.Frames(1);
        // Disabled before the journal is cleared, so that the line written by the disabling does
        // not count against the empty journal expected next.
        probe.Enabled = false;
        Probe.Journal.Clear();
        game.Frames(1);
        Assert.Empty(Probe.Journal);
        probe.Enabled = true;
        game.Frames(1);
        // Physics runs at once here, unlike in a new component's first frame, because the
        // first-frame call has already been made and is not repeated.
        Assert.Equal(["A:enabled", "A:physics", "A:frame", "A:after"], Probe.Journal);
    }

    [Fact]
    public void Time_CountsFramesAndSteps_AndSeededRandomReplays()
    {
        game.Frames(10);
        Assert.Equal(10, game.Engine.Time.FrameCount);
        // The engine counts a step in the very first frame too, although a component added before
        // that frame gets its first physics call in the second.
        Assert.Equal(10, game.Engine.Time.PhysicsStepCount);
        Assert.Equal(0.2, game.Engine.Time.TimeSinceStart, 5);

        GameRandom.Seed(7);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 100)).ToArray();
        GameRandom.Seed(7);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 100)).ToArray();
        Assert.Equal(first, second);
        // The upper bound of Range is exclusive: Range(0, 100) gives 0 to 99.
        Assert.All(first, k => Assert.InRange(k, 0, 99));
    }
}
