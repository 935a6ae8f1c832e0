using System.Numerics;
using Rollout.Career;
using Rollout.Feedback;
using Rollout.Goals;
using Rollout.Platform.UI;

namespace Rollout.Tests;

/// <summary>Turns in the air on a small fixture level with the shipped skater and HUD: what lands safely is rewarded, what does not falls as before.</summary>
public sealed class AirTurnTests : IDisposable
{
    private const string Flat = """{ "name": "Flat", "layer": "Geometry", "position": [20, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [100, 1, 4] } ] }""";

    private readonly CareerFixture career = new();

    public void Dispose() => career.Dispose();

    // Turning frames at 360 degrees a second, 0.02 s a frame: 25 make a half turn, 50 a full one, 13 leave the deck across.
    public static TheoryData<int, string?, int, int> Turns => new()
    {
        { 0, null, 0, 0 },
        { 25, "Half turn!", 1, 0 },
        { 50, "Full turn!", 0, 1 },
        { 13, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void ATurnLandedSafely_ShowsItsText_AndCountsInTheRun(int turningFrames, string? text, int half, int full)
    {
        career.Load(new Vector3(0, 0.1f, 0), Flat);
        career.Until(() => career.Machine.OnSurface && career.Skater.NumOfCollisions > 0, 200, "landed");
        career.Frames(30);
        var shown = new List<string>();
        FloatingTextManager.I.Shown += shown.Add;
        career.Deck.Position = new Vector3(0, 8f, 0);
        career.Deck.Velocity = new Vector3(3f, 0, 0);
        career.Until(() => !career.Machine.OnSurface, 5, "airborne");
        for (int i = 0; i < turningFrames; i++)
        {
            CareerFixture.Hud.UIOnJoystickMoved(new Vector2(1, 0));
            career.Frames(1);
        }
        CareerFixture.Hud.UIOnJoystickMoved(Vector2.Zero);
        bool crossways = text == null && turningFrames > 0;
        career.Game.RunUntil(() => !MovementControllerCareer.Exists || career.Machine.OnSurface, 200);
        career.Frames(3);
        Assert.Equal(crossways, !MovementControllerCareer.Exists);
        Assert.Equal(text == null ? [] : [text], shown);
        Assert.Equal(half, CareerRun.I.HalfTurns);
        Assert.Equal(full, CareerRun.I.FullTurns);
        if (crossways)
        {
            Assert.Equal(CareerFall.BadLanding, CareerFixture.Hud.SceneObject.Find("FallReasonText")!.GetComponent<TextLabel>()!.Text);
        }
    }
}
