/*
 * Drives the fixture canvas with scripted pointer and keyboard input and checks which handlers run
 * and in what order. A test gives UiFixture.Run a script, whose lines start with a frame number,
 * and enough frames to play it. Bound handlers and PointerProbe components write a line per call
 * into UiRecorder.Journal, which is mostly compared as a whole, so an extra call fails as surely
 * as a missing one. Scripts count y from the top and the journal from the bottom: 960 becomes 120.
 */
using Rollout.Platform.Input;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>Pointer routing on the fixture canvas (1920x1080 window; scripts give window pixels, origin top left).</summary>
public class UiPointerTests : IDisposable
{
    // Window pixels, top-left origin, of the fixture's parts.
    private const string OkCentre = "1650 960";
    private const string PadCentre = "300 540";
    /// <summary>
    /// On the panel but on no control: a press here reaches no handler, though it does end a
    /// field's editing.
    /// </summary>
    private const string Elsewhere = "1000 540";

    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void ScriptedClick_ReachesTheBoundHandlersOnce()
    {
        ui.Run("0 click OkButton", 5);
        Assert.Equal(["ok-press", "ok-release", "ok-click"], UiRecorder.Journal);
        Assert.Empty(ui.Game.Errors);
    }

    [Theory]
    [InlineData(OkCentre, OkCentre, "ok-press ok-release ok-click")]
    [InlineData(OkCentre, Elsewhere, "ok-press ok-release")]
    [InlineData(Elsewhere, OkCentre, "")]
    public void Button_ClicksOnlyWhenPressAndReleaseAreOnIt(string down, string up, string expected)
    {
        // The release goes to whatever took the press, so letting go elsewhere still gives
        // ok-release; only the click needs both ends on the button.
        ui.Run($"0 pointer-down {down}\n2 pointer-up {up}", 4);
        Assert.Equal(expected, string.Join(" ", UiRecorder.Journal));
    }

    [Fact]
    public void DragAndRelease_GoToTheElementThatTookThePress_WhereverThePointerGoes()
    {
        // Frame 1 moves to y 1080 - 500 = 580, a step of 50,40. Frame 3 is measured from there:
        // 1650 - 350 = 1300 and 120 - 580 = -460.
        ui.Run($"""
            0 pointer-down {PadCentre}
            1 pointer-move 350 500
            2 pointer-move 350 500
            3 pointer-move {OkCentre}
            4 pointer-up {OkCentre}
            """, 6);
        // Positions come back with the origin at the bottom left; a frame without a move sends no drag.
        Assert.Equal(
        [
            "Pad:down 300,540",
            "Pad:drag 350,580 by 50,40",
            "Pad:drag 1650,120 by 1300,-460",
            "Pad:up 1650,120 from 300,540",
        ], UiRecorder.Journal);
    }

    [Fact]
    public void MoveAndReleaseInOneFrame_DragsToTheReleasePointFirst()
    {
        // The pointer-up itself carries the new position, so without a drag first the receiver
        // would miss the last 20 pixels.
        ui.Run($"0 pointer-down {PadCentre}\n1 pointer-up 320 540", 3);
        Assert.Equal(["Pad:down 300,540", "Pad:drag 320,540 by 20,0", "Pad:up 320,540 from 300,540"], UiRecorder.Journal);
    }

    // The popup canvas comes first in the file but sorts above the HUD; the cover is a later sibling over
    // the button's left part and catches the press without taking it; the panel's image does the same.
    [Theory]
    [InlineData("1650 960", "ok-press")]
    [InlineData("1550 960", "")]
    [InlineData("1750 960", "PopupArea:down 1750,120")]
    [InlineData(PadCentre, "Pad:down 300,540")]
    [InlineData(Elsewhere, "")]
    public void Press_GoesToTheTopMostElementUnderThePointer(string at, string expected)
    {
        ui.Run($"0 pointer-down {at}", 2);
        Assert.Equal(expected, string.Join(" ", UiRecorder.Journal));
    }

    [Fact]
    public void InputField_TypedAndBackspaced_NotifiesEachChange_UntilEnterEndsTheEditing()
    {
        var field = ui.Get<InputField>("HUD/Field");
        var seen = new List<string>();
        field.ValueChanged += seen.Add;
        var typing = new TypingDevice().At(1, "2.5").At(5, "9");
        // The field starts out holding 7. Frame 1 types three characters, each its own change;
        // Backspace removes the 5; Enter ends the editing in frame 3, so the 9 typed in frame 5 is
        // dropped.
        ui.Run("""
            0 click Field
            2 down Backspace
            3 up Backspace
            3 down Enter
            4 up Enter
            """, 7, typing);
        Assert.Equal(["72", "72.", "72.5", "72."], seen);
        Assert.Equal(["field:72", "field:72.", "field:72.5", "field:72."], UiRecorder.Journal);
        Assert.Equal("72.", field.Text);
        Assert.Equal("72.", ui.Get<TextLabel>("HUD/Field/FieldText").Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void InputField_PressElsewhereEndsTheEditing_AndAFailingListenerIsLogged()
    {
        var field = ui.Get<InputField>("HUD/Field");
        // Parsing 7x throws inside this listener. The y of frame 4 comes after the press elsewhere
        // in frame 2, so it never reaches the field.
        field.ValueChanged += text => float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var typing = new TypingDevice().At(1, "x").At(4, "y");
        ui.Run($"0 click Field\n2 pointer-down {Elsewhere}\n3 pointer-up {Elsewhere}", 6, typing);
        // The bad text stays and the bound handler still ran; the parse failure is one error line.
        Assert.Equal("7x", field.Text);
        Assert.Equal(["field:7x"], UiRecorder.Journal);
        Assert.Single(ui.Game.Errors);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void InactiveObject_GetsNothing_UntilShown()
    {
        // The pad's two lines show that a click that finds no target does not stop the rest of the
        // script.
        ui.Run($"0 click HiddenButton\n2 pointer-down {PadCentre}\n3 pointer-up {PadCentre}", 4);
        Assert.Equal(["Pad:down 300,540", "Pad:up 300,540 from 300,540"], UiRecorder.Journal);
        Assert.Contains("Scripted click at frame 0: no UI object named \"HiddenButton\" is shown", ui.Game.Errors);

        UiRecorder.Journal.Clear();
        ui.Find("HUD/HiddenButton").SetActive(true);
        ui.Run("0 click HiddenButton", 3);
        Assert.Equal(["hidden-press"], UiRecorder.Journal);
    }

    [Fact]
    public void HiddenCanvas_GetsNothing_AndNothingOnItCanBeClicked()
    {
        // Only the canvas component is switched off; the objects under it are not deactivated, yet
        // neither a click by name nor a press by position may reach them.
        ui.Get<Canvas>("HUD").Enabled = false;
        ui.Run($"0 click OkButton\n1 pointer-down {PadCentre}\n2 pointer-up {PadCentre}", 4);
        Assert.Empty(UiRecorder.Journal);
        Assert.Contains("Scripted click at frame 0: no UI object named \"OkButton\" is shown", ui.Game.Errors);
    }

    [Fact]
    public void ReceiverHiddenMidGesture_GetsNoRelease()
    {
        // The gesture is split over two runs so that the pad can be hidden while it still holds
        // the press.
        ui.Run($"0 pointer-down {PadCentre}", 2);
        ui.Find("HUD/Pad").SetActive(false);
        ui.Run($"0 pointer-move 320 540\n1 pointer-up 320 540", 3);
        Assert.Equal(["Pad:down 300,540"], UiRecorder.Journal);
    }
}
