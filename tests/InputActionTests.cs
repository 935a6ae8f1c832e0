using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// The action layer on a headless engine: scripted keys and the script's virtual pad drive the actions
/// in the frame they happen, before the physics steps.
/// </summary>
public sealed class InputActionTests : IDisposable
{
    private readonly GameHarness harness = new();

    public void Dispose() => harness.Dispose();

    private Engine Engine => harness.Engine;

    /// <summary>What the input phase and each physics step of every frame saw of one action.</summary>
    public sealed class ActionProbe : Component, IInputUpdate, IPhysicsStep
    {
        public string ActionName = "Pump";

        public readonly List<string> Seen = [];

        public void OnInput()
        {
            var a = Engine.Actions[ActionName];
            Seen.Add(Time.FrameCount + " input " + (a.Pressed ? "pressed " : "") + (a.Released ? "released " : "") + (a.Held ? "held" : "-"));
        }

        public void OnPhysicsStep() => Seen.Add(Time.FrameCount + " step " + (Engine.Actions[ActionName].Held ? "held" : "-"));
    }

    private ActionProbe Probe(string script, params string[] bindings)
    {
        Engine.Actions.Define("Pump").SetBindings(bindings.Select(InputBinding.Parse));
        Engine.Input.Script = InputScript.Parse(script);
        var probe = Engine.CreateObject("Probe").AddComponent<ActionProbe>();
        harness.Frames(1); // its first-frame set-up
        probe.Seen.Clear();
        return probe;
    }

    [Fact]
    public void KeyPressedInAFrame_IsSeenByThePhysicsStepsOfThatFrame()
    {
        var probe = Probe("3 down Space\n5 up Space", "Space");
        harness.Frames(5);
        // Frame 3 is the first to see the key, in its input phase and in its steps; frame 5 sees it go.
        Assert.Contains("3 input pressed held", probe.Seen);
        Assert.DoesNotContain(probe.Seen, s => s.StartsWith("2 ", StringComparison.Ordinal) && s.EndsWith("held", StringComparison.Ordinal));
        var frame3Steps = probe.Seen.Where(s => s.StartsWith("3 step", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(frame3Steps);
        Assert.All(frame3Steps, s => Assert.EndsWith("held", s, StringComparison.Ordinal));
        Assert.Contains("5 input released -", probe.Seen);
        Assert.All(probe.Seen.Where(s => s.StartsWith("5 step", StringComparison.Ordinal)), s => Assert.EndsWith("-", s, StringComparison.Ordinal));
    }

    public static TheoryData<string, string[], string[]> Edges() => new()
    {
        // A key down and up within one frame still presses and releases the action in that frame.
        { "2 down Space\n2 up Space", ["Space"], ["2 input pressed released -"] },
        // Two bindings: letting go of one while the other is held keeps the action held, no edge.
        { "2 down Space\n3 pad-connect\n3 pad-down RightFaceLeft\n4 up Space\n5 pad-up RightFaceLeft", ["Space", "RightFaceLeft"],
            ["2 input pressed held", "3 input held", "4 input held", "5 input released -"] },
        // An axis past its threshold, on its side only.
        { "1 pad-connect\n2 pad-axis RightTrigger 0.4\n3 pad-axis RightTrigger 0.6\n4 pad-axis RightTrigger -0.9", ["RightTrigger>0.5"],
            ["2 input -", "3 input pressed held", "4 input released -"] },
        // A disconnect releases whatever the pad held, in that frame.
        { "1 pad-connect\n2 pad-down RightFaceLeft\n2 pad-axis RightTrigger 1\n4 pad-disconnect", ["RightFaceLeft", "RightTrigger>0.5"],
            ["2 input pressed held", "3 input held", "4 input released -", "5 input -"] },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Action_FollowsItsBindings(string script, string[] bindings, string[] expected)
    {
        var probe = Probe(script, bindings);
        harness.Frames(5);
        var inputs = probe.Seen.Where(s => s.Contains(" input ", StringComparison.Ordinal)).ToList();
        foreach (string line in expected)
        {
            Assert.Contains(line, inputs);
        }
    }

    [Fact]
    public void AxisAction_ReadsTheStickAsItStands_AndAKeyAsFull()
    {
        var steer = Engine.Actions.Define("Steer", isAxis: true);
        steer.SetBindings([InputBinding.Parse("LeftX"), InputBinding.Parse("Right")]);
        Engine.Input.Script = InputScript.Parse("0 pad-connect\n1 pad-axis LeftX -0.6\n2 pad-axis LeftX 0.1\n3 down Right");
        var values = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            harness.Frames(1);
            values.Add(steer.Value);
        }
        // A resting stick inside the dead zone reads zero.
        Assert.Equal([0f, -0.6f, 0f, 1f], values);
    }

    [Fact]
    public void VirtualPad_NamesItselfInTheLog_AndInputWithoutAPadIsAnError()
    {
        Engine.Input.Script = InputScript.Parse("1 pad-down RightFaceDown\n2 pad-connect\n3 pad-down RightFaceDown\n4 pad-disconnect");
        harness.Frames(3);
        Assert.Single(harness.Errors, e => e.StartsWith("Scripted gamepad input at frame 1: no gamepad is connected", StringComparison.Ordinal));
        Assert.True(harness.Logged("Gamepad connected: " + InputScript.VirtualPadName));
        harness.Frames(1);
        Assert.True(Engine.Input.Pad.IsHeld(PadButton.RightFaceDown));
        harness.Frames(1);
        Assert.False(Engine.Input.Pad.Connected);
        Assert.True(Engine.Input.Pad.WasReleased(PadButton.RightFaceDown));
        Assert.True(harness.Logged("Gamepad disconnected: " + InputScript.VirtualPadName));
    }

    [Theory]
    [InlineData("Space", "Space")]
    [InlineData("RightFaceDown", "RightFaceDown")]
    [InlineData("RightTrigger>0.5", "RightTrigger>0.5")]
    [InlineData("LeftX<-0.5", "LeftX<-0.5")]
    [InlineData("LeftX", "LeftX")]
    [InlineData("Alpha1", "Alpha1")]
    public void Binding_TextRoundTrips(string text, string shown) => Assert.Equal(shown, InputBinding.Parse(text).ToString());

    [Theory]
    [InlineData("")]
    [InlineData("1")]          // a member's number is not its name
    [InlineData("None")]
    [InlineData("space")]
    [InlineData("LeftX>-0.5")] // above a negative number: on the wrong side
    [InlineData("LeftX<0.5")]
    [InlineData("RightTrigger>1")]
    [InlineData("RightTrigger>x")]
    [InlineData("Space>0.5")]
    public void Binding_RejectsWhatIsNotOne(string text)
    {
        Assert.False(InputBinding.TryParse(text, out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void PadNames_AreTheWindowLibrarysNames()
    {
        // Matched by name on the way to the library: a name that is not its own would throw when the window opens.
        Assert.Equal(Enum.GetValues<PadButton>().Length - 1, RaylibInputDevice.RaylibButtons.Length);
        Assert.Equal(Enum.GetNames<PadAxis>(), RaylibInputDevice.RaylibAxes.Select(a => a.ToString()));
    }
}
