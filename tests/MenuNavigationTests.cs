using System.Globalization;
using Rollout.Career;
using Rollout.Controls;
using Rollout.Platform.Input;

namespace Rollout.Tests;

/// <summary>The real menus played with the gamepad alone: focus, choose, back, rebinding and the pause menu.</summary>
public sealed class MenuNavigationTests : IDisposable
{
    private readonly FlowGame game = new();

    public void Dispose() => game.Dispose();

    private MenuNavigation Navigation => game.Find<MenuNavigation>("Menu");

    /// <summary>Pad presses, one a frame from now on: each button goes down and comes up the next frame.</summary>
    private void Press(params string[] buttons)
    {
        long at = game.Engine.Time.FrameCount;
        var lines = new List<string>();
        if (!game.Engine.Input.Pad.Connected)
        {
            lines.Add(at + " pad-connect");
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            long f = at + 1 + 2 * i;
            lines.Add(f.ToString(CultureInfo.InvariantCulture) + " pad-down " + buttons[i]);
            lines.Add((f + 1).ToString(CultureInfo.InvariantCulture) + " pad-up " + buttons[i]);
        }
        game.Engine.Input.Script = InputScript.Parse(string.Join("\n", lines));
        game.Frames(2 * buttons.Length + 3);
    }

    private bool Shown(string name) => game.Engine.Scenes.Find(name)?.ActiveInHierarchy == true;

    [Fact]
    public void MainMenu_OnThePad_FocusMovesDownAndRoundChoosesAndGoesBack()
    {
        game.StartToMenu();
        Press("LeftFaceDown");
        // The first press shows the focus on the top button.
        Assert.Equal("CareerButton", Navigation.Focused!.SceneObject.Name);
        Press("LeftFaceDown", "LeftFaceUp", "LeftFaceUp");
        Assert.Equal("QuitButton", Navigation.Focused!.SceneObject.Name);
        Press("LeftFaceUp", "LeftFaceUp", "LeftFaceUp", "RightFaceDown");
        Assert.True(Shown("SandboxScreen"));
        Press("RightFaceRight");
        Assert.True(Shown("MenuScreen"));
        Assert.False(Shown("SandboxScreen"));
        // Back on the same screen, the focus is where it was: on the sandbox button.
        Assert.Equal("SandboxButton", Navigation.Focused!.SceneObject.Name);
        Press("LeftFaceUp", "RightFaceDown");
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30), "the career did not start from the pad");
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void Rebinding_WithThePadAlone_BindsThePumpToTheTopFaceButton()
    {
        game.StartToMenu();
        // Career, Sandbox, Settings, Controls: the fourth button.
        Press("LeftFaceDown", "LeftFaceDown", "LeftFaceDown", "LeftFaceDown", "RightFaceDown");
        var panel = game.Find<ControlsPanel>("ControlsPanel");
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        // On the controls screen only its rows count: the first is the pump's.
        Press("LeftFaceDown", "RightFaceDown");
        Assert.Equal(ControlActions.Pump, panel.WaitingFor);
        Press("RightFaceUp");
        Assert.Null(panel.WaitingFor);
        Assert.Equal(["Space", "RightFaceUp", "RightTrigger>0.5"], game.Engine.Actions[ControlActions.Pump].Bindings.Select(b => b.ToString()));
        Assert.Equal(ControlsPanel.RowPrefix + ControlActions.Pump, Navigation.Focused!.SceneObject.Name);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void PauseMenu_OnThePad_StartPauses_BackResumes_ConfirmChoosesResume()
    {
        game.StartToMenu();
        game.Click("CareerButton");
        Assert.True(game.Harness.RunUntil(() => MovementControllerCareer.Exists, 30));
        Press("MiddleRight");
        Assert.True(game.Engine.Paused);
        Press("RightFaceRight");
        Assert.False(game.Engine.Paused);
        Press("MiddleRight", "LeftFaceDown", "RightFaceDown");
        Assert.False(game.Engine.Paused);
        Assert.True(MovementControllerCareer.Exists);
        Assert.Empty(game.Harness.Errors);
    }
}
