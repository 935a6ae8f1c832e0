using System.Numerics;
using Rollout.Career;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Physics;
using static Rollout.Tests.CareerFixture;

namespace Rollout.Tests;

/// <summary>The two geometric rules of the career skater: the stance check and the rail's height band.</summary>
public sealed class CareerRulesTests
{
    [Theory]
    [InlineData(180f, 0f, 20f, Stance.Normal)]
    [InlineData(160f, 0f, 20f, Stance.Normal)] // exactly the tolerance from the normal stance
    [InlineData(200f, 0f, 20f, Stance.Normal)]
    [InlineData(150f, 0f, 20f, Stance.Failed)]
    [InlineData(210f, 0f, 30f, Stance.Normal)]
    [InlineData(0f, 0f, 20f, Stance.Fakie)]
    [InlineData(20f, 0f, 20f, Stance.Fakie)]
    [InlineData(-20f, 0f, 20f, Stance.Fakie)]
    [InlineData(30f, 0f, 20f, Stance.Failed)]
    [InlineData(90f, 0f, 89f, Stance.Failed)]
    [InlineData(90f, 0f, 90f, Stance.Normal)] // both hold: the normal stance is tested first
    [InlineData(180f, 35f, 20f, Stance.Normal)] // a tilt does not count, only the turn about the vertical
    [InlineData(-170f, 15f, 20f, Stance.Normal)]
    public void StanceCheck_ComparesTheTurnAboutTheVertical_WithBothStances(float yaw, float tilt, float tolerance, Stance expected)
    {
        var rotation = Rotations.Euler(0, yaw, tilt);
        Assert.Equal(expected, StanceCheck.Of(rotation, tolerance));
    }

    public static TheoryData<float, bool, bool, float> Heights => new()
    {
        // skater's height at the last frame, band without tolerance, band with it, clamped height
        { 0.75f, true, true, 0.75f },
        { 2.0f, true, true, 0.75f },
        { 0.745f, false, true, 0.745f },
        { 0.73f, false, false, 0.73f },
        { 0.3f, false, false, 0.45f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void RailBand_OfAnUnturnedRail_IsTheHeightOfItsTop(float y, bool exact, bool withTolerance, float clamped)
    {
        using var career = new CareerFixture();
        career.Load(new Vector3(-5, 0.1f, 0), Ground("Flat", -10, 60, 0) + ",\n" + Rail("Rail", 0, 12, 0.75f, 0f, areaFrom: -1));
        var rail = career.Engine.Scenes.Find("Rail")!.GetComponent<Collider>()!;
        var point = new Vector3(6, y, 0);
        Assert.Equal(exact, RailBand.Holds(rail, point, 0f, out float h));
        Assert.Equal(clamped, h, 4);
        Assert.Equal(withTolerance, RailBand.Holds(rail, point, RailBand.EntryTolerance, out _));
    }
}
