/*
 * Writes one data file with a chosen name in it into a fixture content folder, validates all the
 * content, and compares the problems found with the expected one. Each constant is a small valid
 * file in which % marks the name under test. Cases pairs these with good and bad names, and the
 * single test method puts the name in, loads and asserts. A row with null expects no problem at
 * all; any other row expects exactly one.
 */
namespace Rollout.Tests;

/// <summary>
/// Names in data files that the game looks up later (tricks, sounds, images, animation parameters, physics layers, floating texts,
/// handlers, objects, the actions a hint's line names) are checked when the file loads: a misspelt one is an error naming the file and the
/// entry, where it used to do nothing.
/// </summary>
public sealed class CheckedNamesTests
{
    /// <summary>
    /// A template file is a single object at its root, so its error paths begin with children[0].
    /// The scene files below hold an objects list, and their paths begin with objects[0].
    /// </summary>
    private const string Hud = """{ "name": "Hud", "children": [ { "name": "Ollie", "components": [ { "type": "RadialButton", "parameter": "%" } ] } ] }""";
    private const string Rig = """{ "objects": [ { "name": "Rig", "components": [ { "type": "AnimationController", "poses": [ { "parameter": "%", "target": "Rig" } ] } ] } ] }""";
    private const string Tilt = """{ "objects": [ { "name": "Look", "components": [ { "type": "SurfaceTilt", "target": "Look", "surfaceLayer": "%" } ] } ] }""";
    /// <summary>
    /// The first clip has a valid name, so an error must point to clips[1] and not just to the
    /// list.
    /// </summary>
    private const string Sounds = """{ "objects": [ { "name": "Sounds", "components": [ { "type": "SoundManager", "clips": [ { "name": "Roll" }, { "name": "%" } ] } ] } ] }""";
    private const string Texts = """{ "objects": [ { "name": "Texts", "components": [ { "type": "FloatingTextManager", "configs": [ { "Text": "%" } ] } ] } ] }""";
    /// <summary>
    /// The handler is looked up on the object that also holds the button, which is why the error
    /// names "Hud".
    /// </summary>
    private const string Handler = """{ "objects": [ { "name": "Hud", "components": [ { "type": "UIHandlerSandbox" }, { "type": "Button", "onClick": "#%" } ] } ] }""";
    private const string Picture = """{ "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "Knob", "components": [ { "type": "UiRect" }, { "type": "Image", "texture": "%" } ] } ] } ] }""";
    /// <summary>
    /// Positions in the text are counted from one: in "Hold {Pump to roll" the brace follows four
    /// letters and a space, so it is character 6. In "Hold Pump} to roll" it is character 10.
    /// </summary>
    private const string Hint = """{ "objects": [ { "name": "Hint", "components": [ { "type": "HintZone", "text": "%" } ] } ] }""";
    /// <summary>
    /// The second object is there to be found: "Stick" resolves to it, while "Stik" matches
    /// nothing.
    /// </summary>
    private const string Target = """{ "objects": [ { "name": "Hud", "components": [ { "type": "UIHandlerSandbox", "joystick": "%" } ] }, { "name": "Stick", "components": [ { "type": "FixedJoystick" } ] } ] }""";

    /// <summary>
    /// Expected errors are compared as prefixes, so a row may stop early, as the "{Pmp}" row does
    /// after "(known: " to leave out the list of actions. A row that spells out its list of known
    /// names has to change when a name is added to that list.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // folder, file with % for the name, the name, the error after "content/<folder>/Broken.json: " (null: it loads)
        { "templates", Hud, "Ollie", null },
        { "templates", Hud, "GrindDrop", null },
        { "templates", Hud, "Olie", "children[0].components[0].parameter: unknown trick \"Olie\" (known: GrindDrop, Ollie)" },
        { "templates", Hud, "", "children[0].components[0].parameter: unknown trick \"\"" },
        { "scenes", Rig, "Fakie", null },
        { "scenes", Rig, "pump", "objects[0].components[0].poses[0].parameter: unknown animation parameter \"pump\" (known: Air, Fakie, Pump, TurnLeft, TurnRight)" },
        { "scenes", Rig, "TurnLeft", null },
        { "scenes", Tilt, "Geometry", null },
        { "scenes", Tilt, "Geometri", "objects[0].components[0].surfaceLayer: unknown physics layer \"Geometri\" (known: Bounds, Default, Geometry, GrindArea, GrindPlatform, Obstacle)" },
        { "scenes", Sounds, "Crash", null },
        { "scenes", Sounds, "Jingle", null }, // a WAV file of that name is in the fixture's assets
        { "scenes", Sounds, "Rol", "objects[0].components[0].clips[1].name: unknown sound \"Rol\" (known: Crash, Grind, Land, Roll, Takeoff, Wheels_Spin, or a file \"Rol.wav\" in content/assets)" },
        { "scenes", Texts, "fall!", null },
        { "scenes", Texts, "perfect jump", "objects[0].components[0].configs[0].Text: unknown floating text \"perfect jump\" (known: Full turn!, Half turn!, fall!, perfect jump!)" },
        { "scenes", Picture, "Knob.png", null },
        { "scenes", Picture, "", null }, // a plain fill
        { "scenes", Picture, "Knb.png", "objects[0].children[0].components[1].texture: unknown image file \"Knb.png\" (there is no file \"Knb.png\" in content/assets)" },
        { "scenes", Picture, "../assets/Knob.png", "objects[0].children[0].components[1].texture: unknown image file" },
        { "scenes", Handler, "UIOnRestartButtonClick", null },
        { "scenes", Handler, "UIOnRestartButonClick", "objects[0].components[1].onClick: no component of \"Hud\" has a handler named \"UIOnRestartButonClick\"" },
        { "scenes", Hint, "Hold {Pump} to roll", null },
        { "scenes", Hint, "Turn with {TurnLeft} and {TurnRight}", null },
        { "scenes", Hint, "Hold {Pmp} to roll", "objects[0].components[0].text: unknown input action \"{Pmp}\" (known: " },
        { "scenes", Hint, "Hold {Pump to roll", "objects[0].components[0].text: the \"{\" at character 6 is not closed" },
        { "scenes", Hint, "Hold Pump} to roll", "objects[0].components[0].text: a \"}\" without its \"{\" at character 10" },
        { "scenes", Hint, " ", "objects[0].components[0].text: the text is empty" },
        { "scenes", Hint, "two\\nlines", "objects[0].components[0].text: the text must be one line" },
        { "scenes", Target, "Stick", null },
        { "scenes", Target, "Stik", "objects[0].components[0].joystick: no object at \"Stik\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NameInAFile_IsCheckedWhenItLoads_NamingFileAndEntry(string folder, string json, string name, string? expected)
    {
        using var content = new FixtureContent();
        // A single byte is enough for both assets: the rows that use them depend on a file of that
        // name being there, not on its sound or picture.
        File.WriteAllBytes(Path.Combine(content.Root, "assets", "Jingle.wav"), [0]);
        File.WriteAllBytes(Path.Combine(content.Root, "assets", "Knob.png"), [0]);
        // The name goes into the JSON text as it stands, without escaping. That is how
        // "two\\nlines" works: the file holds a backslash and an n, which the JSON reader turns
        // into a line break.
        File.WriteAllText(Path.Combine(content.Root, folder, "Broken.json"), json.Replace("%", name, StringComparison.Ordinal));
        using var game = new GameHarness(content.Root);

        // Validation covers the whole fixture, not just Broken.json, so a problem in any other
        // file would fail the rows too.
        var problems = game.Engine.Content.ValidateAll(game.Engine);

        if (expected == null)
        {
            Assert.Empty(problems);
        }
        else
        {
            string problem = Assert.Single(problems);
            // The prefix holds the folder, the file and the entry's path, so a right message at
            // the wrong place still fails.
            Assert.StartsWith("content/" + folder + "/Broken.json: " + expected, problem, StringComparison.Ordinal);
        }
    }
}
