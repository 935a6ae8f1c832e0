using Rollout.Career;
using Rollout.Controls;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;

namespace Rollout.Goals;

/// <summary>
/// A trigger zone that teaches: the career skater riding into it sees its text on the HUD, the first few
/// times only. The count lives in records.json under the scene's name and the zone's object name
/// ("career_level_0/HintPump"), so renaming a zone shows its hint afresh. "{Pump}" in the text names what
/// works the action on the device the player last used (<see cref="ControlWording"/>).
/// </summary>
/// <remarks>Only the skater's own collider counts: a ragdoll tumbling through after a fall is told nothing.</remarks>
public sealed class HintZone : Component, IZoneListener
{
    [SceneField("What the hint says; one line; {Action} names the control that works it (\"Hold {Pump} to roll\")")]
    [TextLine(ControlWording.ActionNames)]
    private string text = "";

    [SceneField("How many times the hint is shown at all, over every run (at least 1)")]
    private int timesShown = 3;

    [SceneField("Seconds the hint stays on the HUD")]
    private float seconds = 4f;

    private bool shownHere;

    public string Text => text;

    /// <summary>The key of this hint's count in the records.</summary>
    public string Key => Engine.Scenes.ActiveScene.Name + "/" + Name;

    protected override void OnCreated()
    {
        if (timesShown < 1)
        {
            Log.Error(Key + ": HintZone timesShown must be at least 1, not " + timesShown + "; using 1");
            timesShown = 1;
        }
        if (!(seconds > 0) || !float.IsFinite(seconds))
        {
            Log.Error(Key + ": HintZone seconds must be above 0; using 4");
            seconds = 4f;
        }
    }

    public void OnZoneEntered(Collider other)
    {
        if (shownHere || string.IsNullOrWhiteSpace(text) || !MovementControllerCareer.Exists
            || other.SceneObject != MovementControllerCareer.I.SceneObject || !HintDisplay.Exists)
        {
            return;
        }
        shownHere = true;
        var records = RecordsStore.Of(Engine);
        if (records.HintShown(Key) >= timesShown)
        {
            return;
        }
        records.CountHint(Key);
        string shown = ControlWording.Fill(text, Engine.Actions, touch: MovementControllerCareer.I.Input is not KeyboardInputCareer);
        HintDisplay.I.Show(shown, seconds);
        Log.Info("Hint: " + shown);
    }
}
