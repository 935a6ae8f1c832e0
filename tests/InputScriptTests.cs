/*
 * Checks the text format that scripts keys, pointer and gamepad, and how InputState plays it back.
 * Valid scripts are parsed, attached to a bare InputState and stepped with BeginFrame, after which
 * held, pressed and released are read for that frame. Malformed scripts must fail while parsing,
 * with a message giving source name and line. The last test holds scripts and bindings to the same
 * rule for key names.
 */
using System.Numerics;
using Rollout.Platform.Input;

namespace Rollout.Tests;

public class InputScriptTests
{
    [Fact]
    public void Script_FeedsKeysAndPointerFrameByFrame_WithEdgesForOneFrame()
    {
        // The lines are deliberately out of frame order, 4 before 3, and begin with a comment:
        // commands are applied by their number, not their position.
        var script = InputScript.Parse("""
            # pump, then a drag
            2 down Space
            4 up Space
            3 pointer-down 100 600
            4 pointer-move 150 600
            5 pointer-up 150 600
            """);
        // The screen height is needed to flip the pointer's y: pixel 600 from the top becomes 720
        // - 600 = 120 from the bottom.
        var state = new InputState { Script = script, ScreenSize = new Vector2(1280, 720) };
        var seen = new List<string>();
        for (int frame = 0; frame < 7; frame++)
        {
            state.BeginFrame(frame);
            // Each group reads held, pressed, released. For the key, frame 2 gives True True
            // False, and frame 4, where it goes up, gives False False True.
            seen.Add($"{frame}:{state.IsHeld(Key.Space)}{state.WasPressed(Key.Space)}{state.WasReleased(Key.Space)}:{state.PointerHeld}{state.PointerPressed}{state.PointerReleased}");
            if (frame == 3)
            {
                Assert.Equal(new Vector2(100, 120), state.PointerPosition); // bottom-left origin for the UI
            }
        }
        Assert.Equal(
        [
            "0:FalseFalseFalse:FalseFalseFalse",
            "1:FalseFalseFalse:FalseFalseFalse",
            "2:TrueTrueFalse:FalseFalseFalse",
            "3:TrueFalseFalse:TrueTrueFalse",
            "4:FalseFalseTrue:TrueFalseFalse",
            "5:FalseFalseFalse:FalseFalseTrue",
            "6:FalseFalseFalse:FalseFalseFalse",
        ], seen);
    }

    [Fact]
    public void Click_PressesTheNamedObjectsCentre_AndReleasesOneFrameLater()
    {
        var state = new InputState { Script = InputScript.Parse("1 click OkButton") };
        // The click command carries a name, not a position, so this callback must be set before
        // the click's frame begins. It answers in pixels and returns null for an unknown name.
        state.LocateUiObject = name => name == "OkButton" ? new Vector2(300, 200) : null;
        state.BeginFrame(0);
        Assert.False(state.PointerHeld);
        state.BeginFrame(1);
        Assert.True(state.PointerPressed);
        Assert.Equal(new Vector2(300, 200), state.PointerPixels);
        state.BeginFrame(2);
        Assert.True(state.PointerReleased);
    }

    /// <summary>
    /// Blank lines count towards the reported number, hence test:3 for a command after two empty
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("x down Space", "test:1: expected a frame number")]
    [InlineData("1 down Spacebar", "test:1: unknown key \"Spacebar\"")]
    [InlineData("1 down 1", "test:1: unknown key \"1\"")]
    [InlineData("1 jump", "test:1: unknown command \"jump\"")]
    [InlineData("\n\n3 pointer-down 10", "test:3: expected \"<frame> pointer-down <x> <y>\"")]
    [InlineData("1 pointer-move 10 NaN", "test:1: expected a number")]
    [InlineData("1 click", "test:1: expected \"<frame> click <ObjectName>\"")]
    [InlineData("-1 quit", "test:1: expected a frame number")]
    [InlineData("1 pad-down A", "test:1: unknown gamepad button \"A\"")]
    [InlineData("1 pad-up 7", "test:1: unknown gamepad button \"7\"")]
    [InlineData("1 pad-axis LeftZ 0.5", "test:1: unknown gamepad axis \"LeftZ\"")]
    [InlineData("1 pad-axis LeftX 1.5", "test:1: an axis value lies in -1..1")]
    [InlineData("1 pad-axis LeftX", "test:1: expected \"<frame> pad-axis <Axis> <value>\"")]
    [InlineData("1 pad-connect now", "test:1: expected \"<frame> pad-connect\"")]
    public void MalformedLine_NamesTheFileAndLine(string text, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "test"));
        // Compares just the beginning, so a message may add detail after the expected text.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The false cases include texts that .NET's enum parsing would accept, such as numbers, signed
    /// numbers and comma-separated lists, so plain Enum.Parse is not a sufficient check.
    /// </summary>
    public static TheoryData<string, bool> KeyTexts => new()
    {
        // text in a script's key command and in a binding, whether it is a key's name
        { "Space", true },
        { "Alpha1", true },
        { "F12", true },
        { "1", false },
        { "0", false },
        { "+3", false },
        { "None,Space", false },
        { "Space,A", false },
        { "space", false },
        { "None", false },
    };

    [Theory]
    [MemberData(nameof(KeyTexts))]
    public void KeyNames_OnlyDeclaredNamesAreKeys_InScriptsAndBindings(string text, bool isKey)
    {
        string script = "1 down " + text;
        if (isKey)
        {
            var state = new InputState { Script = InputScript.Parse(script) };
            state.BeginFrame(1);
            Assert.True(state.IsHeld(Enum.Parse<Key>(text)));
            Assert.Equal(text, InputBinding.Parse(text).ToString());
        }
        else
        {
            var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script, "test"));
            // The whole message is compared here, so the rejected text must be quoted back
            // unaltered, commas and signs included.
            Assert.Equal("test:1: unknown key \"" + text + "\"", e.Message);
            Assert.False(InputBinding.TryParse(text, out _, out _));
        }
    }
}
