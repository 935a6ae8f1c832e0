/*
 * Drives the tuning panel from the outside and checks three results: the text in the rows, the
 * values in the asset and the harness's error lines. Load writes and loads a scene for one asset,
 * and Open clicks the toggle button; rows exist only after that, so Row and Labels need both calls
 * first. Edits arrive either by assigning a field's Text or through Run, which plays clicks, keys
 * and typed text at frames counted from the next one. Error lines add up over a test, so the
 * expected lists cover everything since the fixture was made.
 */
using System.Globalization;
using Rollout.Career;
using Rollout.Platform.UI;
using Rollout.Sandbox;

namespace Rollout.Tests;

/// <summary>
/// The shipped tuning panel template in a scene of its own: the rows it builds for the fixture asset and the
/// two skate tuning assets, editing through pointer and keyboard, text that is not a number, the culture's
/// number format, showing and hiding, and broken set-ups.
/// </summary>
public sealed class TuningPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so edited assets and collected errors start
    /// fresh with a new engine.
    /// </summary>
    private readonly TuningFixture t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The names must follow the order in which the properties are declared, so adding or moving
    /// one in a config type changes its list here. In the fixture asset that order differs from
    /// both the alphabet and the fields, so sorting by either would fail.
    /// </summary>
    public static TheoryData<string, string[]> RowsByAsset => new()
    {
        { "TuningFixture", ["Zeta", "Alpha", "Count", "Mid"] },
        { "SkateConfig2D", ["Acceleration", "MaxSpeed", "DownAcceleration", "JumpForce", "AirRotationSpeed", "AlignmentIntensity",
            "BodyForceFactor", "ZOffsetDuration", "MaxDeviationAngle"] },
        { "SkateConfig3D", ["Acceleration", "DownAcceleration", "MaxSpeed", "GroundRotationSpeed", "RotDecelerationFactor", "GroundPosLerp",
            "GroundRotLerp", "GroundDeceleration", "AirRotationSpeed", "AirPosLerp", "AirRotLerp", "MinJumpSpeed", "JumpFactor",
            "MinJumpDotProd", "MinGroundFallSpeed", "MinGroundFallAngle", "MaxDeviationAngle", "BodyForceFactor"] },
    };

    [Theory]
    [MemberData(nameof(RowsByAsset))]
    public void Rows_AreTheTypesOwnPublicInstanceProperties_InDeclarationOrder_BuiltWhenFirstShown(string asset, string[] expected)
    {
        t.Load(asset);
        Assert.Empty(t.Panel.Fields);

        t.Open();
        Assert.True(t.Find("Tuning/TuningPanel").ActiveInHierarchy);
        Assert.Equal(expected, t.Labels());
        // Each row shows the value it edits, and can be found by the property's name.
        var config = t.Engine.Content.LoadAsset<Rollout.Platform.Data.DataAsset>(asset)!;
        foreach (var name in expected)
        {
            // Convert handles the int Count as well as the floats, and uses the same culture as
            // the rows.
            string shown = Convert.ToString(config.GetType().GetProperty(name)!.GetValue(config), CultureInfo.CurrentCulture)!;
            Assert.Equal(shown, t.Row(name).Text);
            Assert.Equal(shown, t.Row(name).TextComponent!.Text);
        }
        // Filling the rows must not count as an edit: Count is an int and would report an error if
        // its number were written back.
        Assert.Empty(t.Game.Errors);
    }

    [Fact]
    public void Rows_OfTheShippedAssets_ShowTheirValues()
    {
        t.Load("SkateConfig2D");
        t.Open();
        var config = t.Asset<SkateConfig2D>("SkateConfig2D");
        Assert.Equal(config.MaxSpeed.ToString(CultureInfo.CurrentCulture), t.Row("MaxSpeed").Text);
        Assert.Equal(9, t.Panel.Fields.Count);

        // The second asset gets a fixture of its own, with a separate content folder and engine,
        // so the first panel's rows cannot be counted with it.
        using var park = new TuningFixture();
        park.Load("SkateConfig3D");
        park.Open();
        Assert.Equal(18, park.Panel.Fields.Count);
        Assert.Equal(park.Asset<SkateConfig3D>("SkateConfig3D").MaxSpeed.ToString(CultureInfo.CurrentCulture), park.Row("MaxSpeed").Text);
        Assert.Equal(["Acceleration", "BodyForceFactor"], new[] { park.Labels()[0], park.Labels()[^1] });
    }

    [Fact]
    public void Rows_AreStackedTopDown_InsideThePanel()
    {
        t.Load("SkateConfig2D");
        t.Open();
        var panel = t.Find("Tuning/TuningPanel").GetComponent<UiRect>()!.ScreenRect;
        // Y grows upwards, so Y + Height is a row's top edge. The start value lets the first row
        // pass whatever its position.
        float lastTop = float.MaxValue;
        foreach (var field in t.Panel.Fields)
        {
            var rect = field.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(rect.Y + rect.Height < lastTop, "rows overlap or go up");
            Assert.True(rect.Y >= panel.Y && rect.Y + rect.Height <= panel.Y + panel.Height, "a row sticks out of the panel");
            // Despite its name this keeps the row's bottom edge plus one unit of slack: after a
            // row with its bottom at 500, the next top must be below 501, so touching rows pass.
            lastTop = rect.Y + 1;
        }
    }

    [Fact]
    public void TypedKeys_WriteEveryChangeIntoTheAsset()
    {
        t.Load("SkateConfig2D");
        t.Open();
        var config = t.Asset<SkateConfig2D>("SkateConfig2D");
        float before = config.MaxSpeed;
        var seen = new List<float>();
        // Records the asset's value, not the text, at each change. The expected list holds only if
        // the panel has already written the value when this handler runs.
        t.Row("MaxSpeed").ValueChanged += _ => seen.Add(config.MaxSpeed);
        int digits = t.Row("MaxSpeed").Text.Length;

        // Press the row, delete what it shows, type 12.5 one key a frame, then Enter.
        var script = new List<string> { "0 click MaxSpeed" };
        // Each deletion takes two frames, key down on even ones and up on odd ones. With one digit
        // that is frames 2 and 3, typing starts at 4, and Enter goes down at 9.
        for (int i = 0; i < digits; i++)
        {
            script.Add($"{2 + 2 * i} down Backspace");
            script.Add($"{3 + 2 * i} up Backspace");
        }
        int typedAt = 2 + 2 * digits;
        script.Add($"{typedAt + 5} down Enter");
        t.Run(string.Join("\n", script), typedAt + 8, (typedAt, "1"), (typedAt + 1, "2"), (typedAt + 2, "."), (typedAt + 3, "5"));

        Assert.Equal(12.5f, config.MaxSpeed);
        Assert.Equal("12.5", t.Row("MaxSpeed").Text);
        Assert.False(t.Row("MaxSpeed").IsFocused);
        // While the text was being cleared the value stayed; then every key wrote.
        Assert.Equal(Enumerable.Repeat(before, digits).Concat([1f, 12f, 12f, 12.5f]), seen);
        // Clearing the row is the one change that is not a number: one error line for it.
        Assert.Equal(["MaxSpeed: \"\" is not a number"], t.Game.Errors.ToArray()[^1..]);
        Assert.Single(t.Game.Errors);
    }

    /// <summary>
    /// The last two cases show that parsing alone is not enough: "NaN" is a text float parsing
    /// accepts, and 1e40 lies beyond the range of a float. Both must be refused like plain letters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("abc")]
    [InlineData("1.2.3")]
    [InlineData("NaN")]
    [InlineData("1e40")]
    public void TextThatIsNotANumber_LeavesThePropertyAsItWas_WithOneErrorLine(string text)
    {
        t.Load("TuningFixture");
        t.Open();
        var config = t.Asset<TuningFixtureConfig>("TuningFixture");
        var field = t.Row("Alpha");

        field.Text = text;
        Assert.Equal(8f, config.Alpha);
        // The refused text stays in the row for the user to correct; only the asset keeps the old
        // value.
        Assert.Equal(text, field.Text);
        Assert.Equal(["Alpha: \"" + text + "\" is not a number"], t.Game.Errors);

        // The frame goes on and so does the panel: the next edit writes.
        long frame = t.Engine.Time.FrameCount;
        t.Game.Frames(2);
        Assert.Equal(frame + 2, t.Engine.Time.FrameCount);
        field.Text = "4";
        Assert.Equal(4f, config.Alpha);
        Assert.Single(t.Game.Errors);
    }

    [Fact]
    public void BadKeysTypedInAFrame_AreOneErrorLineEach_AndTheFrameGoesOn()
    {
        t.Load("TuningFixture");
        t.Open();
        var config = t.Asset<TuningFixtureConfig>("TuningFixture");
        var spinner = t.Engine.Scenes.ActiveScene.Roots[0].AddComponent<Rollout.Tools.SimpleRotateObject>();
        // Typed text goes to the end of "-1.5". The later 9 is a fine digit but does not mend the
        // text, so each of the two keys reports the whole text as it then stands.
        t.Run("0 click Mid", 6, (2, "x"), (3, "9"));
        Assert.Equal(-1.5f, config.Mid);
        Assert.Equal("-1.5x9", t.Row("Mid").Text);
        Assert.Equal(["Mid: \"-1.5x\" is not a number", "Mid: \"-1.5x9\" is not a number"], t.Game.Errors);
        // The per-frame pass after the UI still ran.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, spinner.Transform.Rotation);
    }

    [Fact]
    public void APropertyThatIsNotAFloat_CannotTakeTheNumber_AndKeepsItsValue()
    {
        t.Load("TuningFixture");
        t.Open();
        var config = t.Asset<TuningFixtureConfig>("TuningFixture");
        // "7" does read as a number, so the refusal comes when the value is written to the int
        // property, with a different message from that for bad text.
        t.Row("Count").Text = "7";
        Assert.Equal(3, config.Count);
        Assert.StartsWith("Count cannot take the number 7", Assert.Single(t.Game.Errors));
    }

    /// <summary>
    /// In the third case the dot groups thousands and the comma is the decimal sign, so "1.000,5"
    /// reads as 1000.5.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.25", "2.5", 2.5f)]
    [InlineData("de-DE", "0,25", "2,5", 2.5f)]
    [InlineData("de-DE", "0,25", "1.000,5", 1000.5f)]
    [InlineData("fr-FR", "0,25", "-3,75", -3.75f)]
    public void Values_AreShownAndReadInTheCurrentCulture(string culture, string shown, string typed, float expected)
    {
        // Must come before Open, since the rows' text is formatted when they are built. The
        // fixture noted the earlier culture when it was created and puts it back on Dispose.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        t.Load("TuningFixture");
        t.Open();
        Assert.Equal(shown, t.Row("Zeta").Text);
        t.Row("Zeta").Text = typed;
        Assert.Equal(expected, t.Asset<TuningFixtureConfig>("TuningFixture").Zeta);
        Assert.Empty(t.Game.Errors);
    }

    [Fact]
    public void SwitchVisibilty_TwiceGivesBackTheVisibility_AndHidingKeepsTheEdits()
    {
        t.Load("TuningFixture");
        var panel = t.Find("Tuning/TuningPanel");
        Assert.False(panel.ActiveSelf);
        // Called directly, with no frame in between, so the two switches must cancel out by
        // themselves.
        t.Panel.SwitchVisibilty();
        t.Panel.SwitchVisibilty();
        Assert.False(panel.ActiveSelf);

        t.Open();
        Assert.True(panel.ActiveSelf);
        t.Row("Alpha").Text = "5";
        t.Run("0 click TuningToggleButton", 3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(5f, t.Asset<TuningFixtureConfig>("TuningFixture").Alpha);

        // Shown again: the same rows, no second set, showing the edit.
        t.Open();
        Assert.Equal(4, t.Panel.Fields.Count);
        // The rows are the panel's only children, so this also catches a leftover object that
        // Fields no longer lists.
        Assert.Equal(4, panel.Transform.ChildCount);
        Assert.Equal("5", t.Row("Alpha").Text);
        Assert.Empty(t.Game.Errors);
    }

    [Fact]
    public void HidingThePanel_WhileARowIsBeingEdited_GivesTheKeyboardBack()
    {
        t.Load("TuningFixture");
        t.Open();
        t.Run("0 click Alpha", 3);
        Assert.True(t.Row("Alpha").IsFocused);
        // The click hides the panel first and the "1" arrives two frames later. Had the row kept
        // the keyboard, its "8" would have become "81" and reached the asset.
        t.Run("0 click TuningToggleButton", 3, (2, "1"));
        Assert.False(UiSystem.Of(t.Engine).HasKeyboardFocus);
        Assert.Equal(8f, t.Asset<TuningFixtureConfig>("TuningFixture").Alpha);
    }

    [Fact]
    public void APanelWithoutAnAsset_SaysSoWhenShown_AndBuildsNothing()
    {
        // With null the scene entry carries no target component, which leaves skateConfig unset.
        t.Load(null);
        t.Open();
        Assert.Empty(t.Panel.Fields);
        // Comparing the whole list also proves that the message comes once, not on each of the
        // frames Open runs.
        Assert.Equal(["UISkateConfigDisplay on \"Tuning/TuningPanel\": skateConfig is not set"], t.Game.Errors);
    }

    [Fact]
    public void ARowTemplateWithoutAnInputFieldOnItsRoot_IsOneErrorLine_AndNoRows()
    {
        // Load swaps the row template's name inside the copied panel file, so the rest of the
        // panel is as shipped.
        t.Load("TuningFixture", rowTemplate: "RowWithoutField");
        t.Open();
        Assert.Empty(t.Panel.Fields);
        Assert.Equal(["UISkateConfigDisplay on \"Tuning/TuningPanel\": the row template \"RowWithoutField\" needs a text label and, on its root, an input field"], t.Game.Errors);
        // A rejected row must not stay behind as an object under the panel.
        Assert.Equal(0, t.Find("Tuning/TuningPanel").Transform.ChildCount);
    }
}
