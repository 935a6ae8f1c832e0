/*
 * Exercises floating text messages from the call that shows one to the destruction of its label,
 * on a headless game with a small scene of its own. Each test builds the scene JSON with Entry and
 * LoadHud, queues a show call through ShowInFrame, then steps frames and reads the labels found
 * under the Hud object. LoadHud must come first, because the other helpers look up that object in
 * the active scene. Frames last 0.25 s, a step that floats hold exactly, so positions and
 * opacities can be worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>Runs one queued action in its next regular frame pass, as gameplay code would.</summary>
public sealed class FrameAction : Component, IFrameUpdate
{
    /// <summary>
    /// Holds one action at a time; setting it again before the frame runs replaces the earlier one.
    /// </summary>
    public Action? Next { get; set; }

    public void OnFrame()
    {
        // Cleared before the call, so the action runs once even if it throws, and an action that
        // sets Next queues work for a later frame.
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}

public class FloatingTextTests : IDisposable
{
    private const string Label = """
    { "name": "Label",
      "components": [ { "type": "UiRect" }, { "type": "TextLabel" },
                      { "type": "FloatingText", "rect": ".", "tmpText": "." } ] }
    """;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public FloatingTextTests()
    {
        content.Template("Label", Label);
        // Registering FrameAction lets the scene JSON in LoadHud name it as a component type.
        var registry = UiTypes.RegisterTypes(GameTypes.CreateRegistry()).RegisterComponent<FrameAction>();
        game = new GameHarness(content.Root, registry, frameDuration: 0.25f);
        // The cap equals the fixed step, so it cannot shorten a frame and upset the expected
        // times.
        game.Engine.Time.MaxFrameDuration = 0.25f;
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Builds one config entry. The default curve has slope 1 at both ends, a straight line, so
    /// drift is proportional to elapsed time. The invariant culture keeps 0.5 from being written as
    /// "0,5", which would break the JSON. The other arguments are pasted in as they stand, so they
    /// must already be valid JSON there.
    /// </summary>
    private static string Entry(string text, float duration, string startPos, string delta, string curve = """[ { "time": 0, "value": 0, "outTangent": 1 }, { "time": 1, "value": 1, "inTangent": 1 } ]""", string template = "Label") => $$"""
        { "Text": "{{text}}", "Template": "{{template}}", "Duration": {{duration.ToString(CultureInfo.InvariantCulture)}}, "StartPos": {{startPos}},
          "Delta": {{delta}}, "Curve": { "keys": {{curve}} } }
        """;

    private void LoadHud(params string[] entries)
    {
        content.Scene("Hud", $$"""
        { "objects": [
            { "name": "Hud", "components": [ { "type": "UiRect" }, { "type": "FrameAction" },
                { "type": "FloatingTextManager", "rect": "Hud", "configs": [ {{string.Join(",", entries)}} ] } ] } ] }
        """);
        Assert.True(game.Engine.Scenes.LoadNow("Hud"));
        // Gets the scene's first frame over, so the frame in which a message is shown is a later
        // one.
        game.Frames(1);
    }

    private Transform Hud => game.Engine.Scenes.ActiveScene.Find("Hud")!.Transform;

    /// <summary>Shows the message inside the next frame pass and runs that frame.</summary>
    private void ShowInFrame(Action<FloatingTextManager> show)
    {
        Hud.SceneObject.GetComponent<FrameAction>()!.Next = () => show(FloatingTextManager.I);
        game.Frames(1);
    }

    /// <summary>
    /// Copies the children into a list, which stays fixed while later frames add or destroy labels.
    /// The scene gives Hud no children of its own, so each one found is a label.
    /// </summary>
    private List<SceneObject> Labels()
    {
        var labels = new List<SceneObject>();
        foreach (var child in Hud.Children)
        {
            labels.Add(child.SceneObject);
        }
        return labels;
    }

    [Fact]
    public void Label_IsDrawnAtEachFrameTimeBelowItsDuration_DriftingAndFading_ThenDestroyed()
    {
        LoadHud(Entry("perfect jump!", 1f, "[10, 20]", "[[40, 100]]"));
        ShowInFrame(m => m.ShowPerfectJumpText());

        var label = Assert.Single(Labels());
        var rect = label.GetComponent<UiRect>()!;
        var text = label.GetComponent<TextLabel>()!;
        Assert.Equal("perfect jump!", text.Text);
        var drawn = new List<(Vector2 Pos, float Opacity)>();
        // Samples before stepping, so the first entry is the state left by the frame that showed
        // the label, at time 0.
        while (label.ActiveInHierarchy)
        {
            drawn.Add((rect.AnchoredPosition, text.Opacity));
            game.Frames(1);
        }
        // A quarter of the delta [40, 100] is added per frame, (10, 25), while opacity falls by
        // 0.25. At time 1 the label is gone, so there is no fifth entry with opacity 0.
        Assert.Equal(
        [
            (new Vector2(10, 20), 1f),
            (new Vector2(20, 45), 0.75f),
            (new Vector2(30, 70), 0.5f),
            (new Vector2(40, 95), 0.25f),
        ], drawn);
        Assert.True(label.IsDestroyed);
        Assert.Empty(Labels());
    }

    [Fact]
    public void ZeroDuration_DestroysTheLabelInItsFirstFrame_BeforeItIsDrawn()
    {
        LoadHud(Entry("fall!", 0f, "[0, 0]", "[[0, 10]]"));
        ShowInFrame(m => m.ShowFallText());
        Assert.Empty(Labels());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void VerticalDrift_FollowsTheCurve_AndTheFirstOfTwoEntriesWithTheSameTextWins()
    {
        // Keys without tangents ease in and out. At 0.25 s the curve is midway between its first
        // two keys, giving 0.5 and Y = 5 + 8 * 0.5 = 9; at 0.5 s it peaks at 1 and Y = 13.
        const string Arc = """[ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 }, { "time": 1, "value": 0 } ]""";
        LoadHud(Entry("fall!", 1f, "[5, 5]", "[[0, 8]]", Arc), Entry("fall!", 1f, "[900, 900]", "[[0, 0]]"));
        ShowInFrame(m => m.ShowFallText());
        var rect = Assert.Single(Labels()).GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(5, 5), rect.AnchoredPosition);
        game.Frames(1);
        Assert.Equal(5 + 8 * 0.5f, rect.AnchoredPosition.Y, 4); // eased half-way up at a quarter of the time
        game.Frames(1);
        Assert.Equal(13f, rect.AnchoredPosition.Y, 4);
    }

    [Fact]
    public void DriftIsDrawnFromEveryCandidate_IncludingTheLast()
    {
        LoadHud(Entry("fall!", 0.5f, "[0, 0]", "[[-1, 0], [0, 0], [1, 0]]"));
        var seen = new HashSet<float>();
        // With three equally likely candidates, 30 draws would miss one of them about once in
        // 64,000 runs.
        for (int i = 0; i < 30; i++)
        {
            ShowInFrame(m => m.ShowFallText());
            game.Frames(1);
            // Half-way through its life each label has drifted half of its candidate.
            foreach (var label in Labels())
            {
                if (label.ActiveInHierarchy)
                {
                    seen.Add(label.GetComponent<UiRect>()!.AnchoredPosition.X * 2);
                }
            }
            // Brings the label to 0.5 s, its full duration, so the next round starts without it.
            game.Frames(1);
        }
        Assert.Equal([-1f, 0f, 1f], seen.Order());
    }

    [Fact]
    public void FallWhilePerfectJumpAnimates_LeavesBothAnimating()
    {
        LoadHud(Entry("perfect jump!", 1f, "[0, 0]", "[[40, 0]]"), Entry("fall!", 1f, "[0, 0]", "[[-40, 0]]"));
        ShowInFrame(m => m.ShowPerfectJumpText());
        game.Frames(1);
        ShowInFrame(m => m.ShowFallText());
        game.Frames(1);
        // The first label has had three frames since it appeared, 0.75 * 40 = 30, and the second
        // one frame, 0.25 * -40 = -10. The labels are expected in the order they were shown.
        var labels = Labels();
        Assert.Equal(2, labels.Count);
        Assert.Equal(new Vector2(30, 0), labels[0].GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector2(-10, 0), labels[1].GetComponent<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void MessageWithoutAnEntry_IsAnErrorLine_AndShowsNothing_AndAnEntryWithoutDriftStandsStill()
    {
        LoadHud(Entry("perfect jump!", 1f, "[3, 4]", "[]"));
        ShowInFrame(m => m.ShowFallText());
        Assert.Empty(Labels());
        Assert.Equal("No floating text is configured for \"fall!\"", Assert.Single(game.Errors));

        ShowInFrame(m => m.ShowPerfectJumpText());
        // Half the duration passes, so a label that drifted at all would have left its start
        // position.
        game.Frames(2);
        Assert.Equal(new Vector2(3, 4), Assert.Single(Labels()).GetComponent<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void ShippedLabelTemplate_ShowsAndFadesTheMessage()
    {
        string shipped = Path.Combine(Platform.Data.ContentStore.FindContentRoot(), "templates", "FloatingText.json");
        // The shipped JSON is copied into the test's own content folder under another name, so the
        // real template runs with this test's timing.
        content.Template("Shipped", File.ReadAllText(shipped));
        LoadHud(Entry("fall!", 1f, "[0, 0]", "[[0, 50]]", template: "Shipped"));
        ShowInFrame(m => m.ShowFallText());
        game.Frames(2);
        var label = Assert.Single(Labels());
        Assert.Equal("fall!", label.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0.5f, label.GetComponent<TextLabel>()!.Opacity);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]    // zero tangents ease: the middle is half-way
    [InlineData(0.25f, 2.3125f)]
    [InlineData(1f, 4f)]
    [InlineData(7f, 4f)]
    public void Curve_EasesBetweenKeys_AndIsFlatBeyondThem(float time, float expected)
    {
        // The keys are passed latest first, so the curve has to order them by time. At 0.25 the
        // easing gives 3 * 0.0625 - 2 * 0.015625 = 0.15625, hence 2 + 2 * 0.15625 = 2.3125, where
        // a straight line would give 2.5.
        var curve = new FloatingTextCurve(new FloatingTextCurve.Key(1f, 4f), new FloatingTextCurve.Key(0f, 2f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }
}
