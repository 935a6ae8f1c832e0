/*
 * Checks decoration components by loading a small JSON scene, stepping whole frames and comparing
 * the result with values worked out by hand. The fixture t, new for each test case, owns the
 * engine: Load comes first, then Find and Get fetch objects and components, and Frames moves the
 * time on. Because a frame is exactly 1/16 s, the tests can name the frame on which a movement
 * ends and compare exactly there, with a small tolerance elsewhere. Tests that need known random
 * values replace GameRandom.Source after loading and before the next frame. The last test runs the
 * shipped templates together in one scene.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Render;
using Rollout.Tools;
using static Rollout.Tests.DecorationFixture;

namespace Rollout.Tests;

/// <summary>
/// The five decoration behaviours on small scenes with frames of 1/16 s: the sway's legs and axis, the
/// flicker's smoothing over scripted random values, the yaw swing, the spin, the position fed to a material
/// of the prop's own; and the shipped prop templates placed as the levels place them.
/// </summary>
public sealed class DecorationTests : IDisposable
{
    private readonly DecorationFixture t = new();

    public void Dispose() => t.Dispose();

    private static readonly Vector3 Start = new(1, 2, 3);

    /// <summary>
    /// The given fields are pasted straight after the speed, so they must be empty or begin with a
    /// comma.
    /// </summary>
    private static string Sway(string fields) =>
        """{ "name": "Prop", "position": [1, 2, 3], "components": [ { "type": "FloatingSway", "TravelDistance": 2, "Speed": 6 """ + fields + " } ] }";

    /// <summary>
    /// The last three rows fix the choice when the flags are not a single one: none set means Z, X
    /// wins over Y, and Y wins over Z.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 1, 0, 0)]
    [InlineData(false, true, false, 0, 1, 0)]
    [InlineData(false, false, true, 0, 0, 1)]
    [InlineData(false, false, false, 0, 0, 1)]
    [InlineData(true, true, false, 1, 0, 0)]
    [InlineData(false, true, true, 0, 1, 0)]
    public void FloatingSway_GoesThereAndBackAlongOneWorldAxis(bool x, bool y, bool z, float ax, float ay, float az)
    {
        t.Load(Sway($", \"X\": {(x ? "true" : "false")}, \"Y\": {(y ? "true" : "false")}, \"Z\": {(z ? "true" : "false")}"));
        var prop = t.Find("Prop").Transform;
        // With X chosen this is (3, 2, 3), so one frame moves the prop by 2 / 16 = 0.125.
        var far = Start + new Vector3(ax, ay, az) * 2;

        // Speed 6 makes a leg of 6 / 6 = 1 s: 16 frames, the first of them the first frame.
        t.Frames(1);
        Near(Start + (far - Start) / 16, prop.Position);
        t.Frames(7);
        Near((Start + far) / 2, prop.Position);
        t.Frames(8);
        // Compared without tolerance: the leg must land on its end point, or errors would add up
        // from leg to leg. Frame 17 is then already the first step back.
        Assert.Equal(far, prop.Position);
        t.Frames(1);
        Near(far + (Start - far) / 16, prop.Position);
        t.Frames(15);
        Assert.Equal(Start, prop.Position);
        // The end points still hold after a full round trip of 32 frames; they are not swapped or
        // moved for the way back.
        Assert.Equal(Start, t.Get<FloatingSway>("Prop").PointA);
        Assert.Equal(far, t.Get<FloatingSway>("Prop").PointB);
    }

    /// <summary>
    /// The frame counts are 6 / speed × 16: speed 1.5 gives 4 s, or 64 frames. With no axis flag
    /// given the prop moves along Z, from 3 to 5.
    /// </summary>
    [Theory]
    [InlineData(6f, 16)]
    [InlineData(3f, 32)]
    [InlineData(1.5f, 64)]
    public void FloatingSway_LegLastsSixSecondsOverSpeed_AndEndsExactlyAtItsEnd(float speed, int frames)
    {
        t.Load("""{ "name": "Prop", "position": [1, 2, 3], "components": [ { "type": "FloatingSway", "TravelDistance": 2, "Speed": """ + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " } ] }");
        var prop = t.Find("Prop").Transform;
        t.Frames(frames - 1);
        // One frame before the end the prop must still be short of it, so a leg that is too quick
        // fails as well.
        Assert.True(prop.Position.Z < 5f);
        t.Frames(1);
        Assert.Equal(new Vector3(1, 2, 5), prop.Position);
        // Checks the row itself: the frame count has to match six seconds over the speed.
        Assert.Equal(6.0 / speed, frames * (double)Frame);
    }

    [Fact]
    public void FloatingSway_ClearedDuringALeg_FinishesIt_ThenStaysStill_AndGoesOnFromThereWhenSetAgain()
    {
        t.Load(Sway(""));
        var sway = t.Get<FloatingSway>("Prop");
        var prop = t.Find("Prop").Transform;
        // Four frames into a leg of 16; the 12 frames after clearing the flag are just enough to
        // finish it.
        t.Frames(4);
        sway.Enabled = false;
        t.Frames(12);
        var far = new Vector3(1, 2, 5);
        Assert.Equal(far, prop.Position);
        t.Frames(41);
        Assert.Equal(far, prop.Position);
        // FloatingSway has an Enabled of its own that hides the one of Component. Clearing it
        // pauses the sway while the component itself stays enabled, so the cast is needed to see
        // the other value.
        Assert.True(((Component)sway).Enabled);

        // The next frame is already the first of the way back: the 41 idle frames count for
        // nothing in the new leg.
        sway.Enabled = true;
        t.Frames(1);
        Near(far + (Start - far) / 16, prop.Position);
        t.Frames(15);
        Assert.Equal(Start, prop.Position);
    }

    [Fact]
    public void FloatingSway_ClearedFromTheStart_NeverMoves_AndTheFramesGoOn()
    {
        t.Load(Sway(", \"Enabled\": false"));
        t.Frames(50);
        Assert.Equal(Start, t.Find("Prop").Transform.Position);
        // The paused sway must not hold up the engine; the count also shows that loading ran no
        // frame.
        Assert.Equal(50, t.Engine.Time.FrameCount);
        Assert.Empty(t.Game.Errors);
    }

    /// <summary>
    /// SMOOTHING is a placeholder for a number; the text is not valid JSON until the test replaces
    /// it.
    /// </summary>
    private const string Lamp = """{ "name": "Lamp", "components": [ { "type": "PointLight", "intensity": 2 }, { "type": "LightFlicker", "smoothing": SMOOTHING } ] }""";

    /// <summary>
    /// Each expected value is the mean of the last values, as many as the smoothing allows. With 3,
    /// the fourth frame gives (2 + 2 + 1.5) / 3 = 11/6 and the fifth (2 + 1.5 + 1) / 3 = 1.5. With
    /// 50 nothing drops out, so the fifth is 7.5 / 5.
    /// </summary>
    public static TheoryData<int, float[]> FlickerCases => new()
    {
        // Random units 0, 1, 1, 0.5, 0 between 1 (half of 2) and 2 are 1, 2, 2, 1.5, 1.
        { 3, [1f, 1.5f, 5f / 3f, 11f / 6f, 1.5f] },
        { 1, [1f, 2f, 2f, 1.5f, 1f] },
        // Below the editor's least value it acts as 1 instead of failing every frame.
        { 0, [1f, 2f, 2f, 1.5f, 1f] },
        { 50, [1f, 1.5f, 5f / 3f, 6.5f / 4f, 7.5f / 5f] },
    };

    [Theory]
    [MemberData(nameof(FlickerCases))]
    public void LightFlicker_AveragesTheLastRandomValues_FewerInTheFirstFrames(int smoothing, float[] expected)
    {
        t.Load(Lamp.Replace("SMOOTHING", smoothing.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var light = t.Get<PointLight>("Lamp");
        var flicker = t.Get<LightFlicker>("Lamp");
        // The upper bound is the light's own intensity as loaded, and the lower one half of it by
        // default.
        Assert.Equal(2f, flicker.MaxIntensity);
        Assert.Equal(1f, flicker.MinIntensity);
        // Set after loading and before the first frame, so that frame 1 draws the first unit.
        GameRandom.Source = new ScriptedUnits(0f, 1f, 1f, 0.5f, 0f);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            t.Frames(1);
            seen.Add(light.Intensity);
        }
        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-5f);
        // The queue holds no more than the smoothing and no more than the frames run: 3 gives 3, 0
        // gives 1, and 50 gives 5 after five frames.
        Assert.Equal(Math.Clamp(smoothing, 1, expected.Length), flicker.QueuedCount);
        Assert.Empty(t.Game.Errors);
    }

    /// <summary>
    /// An intensity of 4 with a factor of 0.25 gives the range 1 to 4. The first part runs on the
    /// random source already in place, so it checks only bounds and variety; the second scripts it.
    /// </summary>
    [Fact]
    public void LightFlicker_StaysBetweenTheFractionAndTheFullIntensity_AndResetStartsAFreshAverage()
    {
        t.Load("""{ "name": "Lamp", "components": [ { "type": "PointLight", "intensity": 4 }, { "type": "LightFlicker", "intensityFactor": 0.25 } ] }""");
        var light = t.Get<PointLight>("Lamp");
        var flicker = t.Get<LightFlicker>("Lamp");
        var seen = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            t.Frames(1);
            seen.Add(light.Intensity);
        }
        Assert.All(seen, v => Assert.InRange(v, 1f, 4f));
        Assert.True(seen.Distinct().Count() > 100, "the light did not flicker");
        // No smoothing is given, so this is the default window, long since full after 200 frames.
        Assert.Equal(20, flicker.QueuedCount);

        flicker.Reset();
        Assert.Equal(0, flicker.QueuedCount);
        // A unit of 1 stands for the full intensity. Values left over from before the reset would
        // pull the average below 4.
        GameRandom.Source = new ScriptedUnits(1f);
        t.Frames(1);
        Assert.Equal(4f, light.Intensity);
    }

    /// <summary>
    /// Without a light there is nothing to take the bounds from; no value is queued and no error
    /// reported.
    /// </summary>
    [Fact]
    public void LightFlicker_WithoutALight_DoesNothing()
    {
        t.Load("""{ "name": "Lamp", "components": [ { "type": "LightFlicker" } ] }""");
        t.Frames(5);
        Assert.Null(t.Get<LightFlicker>("Lamp").Light);
        Assert.Equal(0, t.Get<LightFlicker>("Lamp").QueuedCount);
        Assert.Empty(t.Game.Errors);
    }

    /// <summary>
    /// The yaw in degrees is rotSpeed × 10 × sin(time × timeAdjust), with the sine taken in
    /// radians. The starting rotation of (30, 45, 10) must leave no trace in the result.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(-1f, 0.5f)]
    public void SimpleBounceRot_SetsTheYawToASineOfTheGameTime_ReplacingTheRotation(float rotSpeed, float timeAdjust)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        t.Load($$"""{ "name": "Sign", "rotation": [30, 45, 10], "components": [ { "type": "SimpleBounceRot", "rotSpeed": {{rotSpeed.ToString(inv)}}, "timeAdjust": {{timeAdjust.ToString(inv)}} } ] }""");
        var sign = t.Find("Sign").Transform;
        // The steps add up, so the checks fall at frames 1, 10, 40 and 100. With 2 and 1, frame 10
        // is 0.625 s and the yaw 20 × sin(0.625), about 11.7 degrees.
        foreach (int frames in new[] { 1, 9, 30, 60 })
        {
            t.Frames(frames);
            double time = t.Engine.Time.TimeSinceStart;
            Near(Rotations.AngleAxis(rotSpeed * 10f * (float)Math.Sin(time * timeAdjust), Vector3.UnitY), sign.Rotation);
        }
    }

    [Fact]
    public void SimpleBounceRot_WithTheDefaults_SwingsTwentyDegreesEachWay()
    {
        t.Load("""{ "name": "Sign", "components": [ { "type": "SimpleBounceRot" } ] }""");
        var yaws = new List<float>();
        // One period, 2π s, is about 101 frames of 1/16 s.
        for (int i = 0; i < 101; i++)
        {
            t.Frames(1);
            // Wrapping gives a signed angle, so the swing to the other side counts as -20 and not
            // as 340.
            yaws.Add(Angles.WrapAngle(Rotations.ToEuler(t.Find("Sign").Transform.Rotation).Y));
        }
        // Frames seldom hit the peak of the sine exactly, hence the slack below 20; the tiny slack
        // above is for rounding.
        Assert.InRange(yaws.Max(), 19.9f, 20.0001f);
        Assert.InRange(yaws.Min(), -20.0001f, -19.9f);
    }

    /// <summary>
    /// The last row shows that Y is the axis when no flag is set.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 1, 0, 0)]
    [InlineData(false, true, false, 0, 1, 0)]
    [InlineData(false, false, true, 0, 0, 1)]
    [InlineData(false, false, false, 0, 1, 0)]
    public void SimpleRotateObject_FromIdentity_TurnsOnlyAboutTheChosenAxis_TwentyDegreesASecond(bool x, bool y, bool z, float ax, float ay, float az)
    {
        t.Load($$"""{ "name": "Fan", "components": [ { "type": "SimpleRotateObject", "X": {{(x ? "true" : "false")}}, "Y": {{(y ? "true" : "false")}}, "Z": {{(z ? "true" : "false")}} } ] }""");
        var fan = t.Find("Fan").Transform;
        var axis = new Vector3(ax, ay, az);
        t.Frames(1);
        // 20 degrees a second × 1/16 s = 1.25 degrees in one frame.
        Near(Rotations.AngleAxis(1.25f, axis), fan.Rotation);
        t.Frames(15);
        Near(Rotations.AngleAxis(20f, axis), fan.Rotation);
        // Frame 144, or 9 s, makes 180 degrees. The turn is built up frame by frame, so rounding
        // adds up and the tolerance is wider.
        t.Frames(16 * 8);
        Near(Rotations.AngleAxis(180f, axis), fan.Rotation, 0.01f);
    }

    /// <summary>
    /// The object's X and Z quaternion components go into the frame's turn as if they were degrees.
    /// Tilted by 90 about Z, q.Z is about 0.707, so a frame turns 2.5 degrees about Y (speed 4 × 10
    /// / 16) and also 0.707 about Z. From identity both components are 0, which is why the test
    /// above sees a clean turn.
    /// </summary>
    [Fact]
    public void SimpleRotateObject_TiltedAboutAnotherAxis_AlsoTurnsByThatQuaternionComponentInDegrees()
    {
        t.Load("""{ "name": "Fan", "rotation": [0, 0, 90], "components": [ { "type": "SimpleRotateObject", "Y": true, "speed": 4 } ] }""");
        var fan = t.Find("Fan").Transform;
        var q = fan.Rotation;
        t.Frames(1);
        Near(q * Rotations.Euler(q.X, 2.5f, q.Z), fan.Rotation);
    }

    /// <summary>
    /// Both walls name the same material asset. WallB has no CamCullDissolve and serves as the
    /// control: it must go on drawing with the shared material.
    /// </summary>
    private const string Walls = """
        { "name": "Ball", "position": [1, 2, 3] },
        { "name": "WallA", "components": [ { "type": "MeshRenderer", "material": "FixtureDissolve", "isStatic": true },
            { "type": "CamCullDissolve", "m_objectToTrack": "Ball" } ] },
        { "name": "WallB", "components": [ { "type": "MeshRenderer", "material": "FixtureDissolve", "isStatic": true } ] }
        """;

    [Fact]
    public void CamCullDissolve_FeedsTheTrackedPositionToAMaterialOfItsOwn_WithAFourthComponentOfZero()
    {
        t.Load(Walls);
        var a = t.Get<MeshRenderer>("WallA");
        var b = t.Get<MeshRenderer>("WallB");
        var dissolve = t.Get<CamCullDissolve>("WallA");
        Assert.Same(a, dissolve.Renderer);
        // The wall's own material exists as soon as the scene is loaded, before a frame has run.
        Assert.Same(a.DrawMaterial, dissolve.MaterialRef);
        Assert.NotSame(a.SharedMaterial, dissolve.MaterialRef);
        // A value that is wrong in all four components, so the check after the frame proves that
        // the fourth is written as 0 too.
        dissolve.MaterialRef!.SetVector("_Position", new Vector4(9, 9, 9, 9));

        t.Frames(1);
        Assert.Equal(new Vector4(1, 2, 3, 0), a.DrawMaterial.GetVector("_Position"));
        // The wall's own material keeps the asset's other values; only the position is fed to it.
        Assert.Equal(new Vector4(2, 0, 0, 0), a.DrawMaterial.GetVector("_DissolveRadius"));
        // A position written to the shared material would show up on other walls that use it.
        Assert.False(a.SharedMaterial.HasVector("_Position"));
        Assert.Same(b.SharedMaterial, b.DrawMaterial);

        t.Find("Ball").Transform.Position = new Vector3(-4, 0.5f, 7);
        t.Frames(1);
        Assert.Equal(new Vector4(-4, 0.5f, 7, 0), a.DrawMaterial.GetVector("_Position"));
        Assert.Empty(t.Game.Errors);
    }

    [Fact]
    public void CamCullDissolve_Destroyed_DestroysItsMaterialInstance_AndTheRendererDrawsWithTheSharedOne()
    {
        t.Load(Walls);
        t.Frames(1);
        var a = t.Get<MeshRenderer>("WallA");
        var dissolve = t.Get<CamCullDissolve>("WallA");
        // Kept before the component goes, so that the instance itself can be checked afterwards.
        var own = dissolve.MaterialRef!;
        dissolve.DestroySelf();
        // The checks on the material and the renderer come after a frame has run, not straight
        // after DestroySelf.
        t.Frames(1);
        Assert.True(own.IsDestroyed);
        Assert.Same(a.SharedMaterial, a.DrawMaterial);
        Assert.False(a.HasOwnMaterial);
    }

    [Fact]
    public void CamCullDissolve_WithoutATarget_SaysSoOnce_AndATargetThatIsDestroyedLeavesTheLastPosition()
    {
        t.Load("""
            { "name": "Wall", "components": [ { "type": "MeshRenderer", "material": "FixtureDissolve" }, { "type": "CamCullDissolve" } ] },
            """ + Walls);
        // Five frames with a single error: the missing target is reported once, not once a frame,
        // and the wall that has a target adds none.
        t.Frames(5);
        Assert.Equal(["CamCullDissolve on \"Wall\": m_objectToTrack is not set"], t.Game.Errors);

        // The material keeps the ball's last position instead of falling back to zero, and the
        // lost target adds no second error.
        t.Engine.Destroy(t.Find("Ball"));
        t.Frames(3);
        Assert.Equal(new Vector4(1, 2, 3, 0), t.Get<MeshRenderer>("WallA").DrawMaterial.GetVector("_Position"));
        Assert.Single(t.Game.Errors);
    }

    /// <summary>The shipped props, placed with the very entries the levels and parks are given.</summary>
    private const string ShippedProps = """
        { "name": "Skater", "position": [0, 1, 0] },
        { "name": "Flag1", "template": "FlagProp", "position": [6, 0, 3] },
        { "name": "Lamp1", "template": "FlickerLamp", "position": [12, 0, 3] },
        { "name": "Windmill1", "template": "SpinningProp", "position": [18, 0, 3] },
        { "name": "Sign1", "template": "SwingingProp", "position": [24, 0, 3], "rotation": [0, 30, 0] },
        { "name": "FrontWall1", "template": "DissolveWall", "position": [0, 2, -3], "components": [ { "type": "CamCullDissolve", "m_objectToTrack": "Skater" } ] }
        """;

    [Fact]
    public void ShippedProps_MoveAsPlaced()
    {
        t.Load(ShippedProps);
        var flag = t.Find("Flag1/Flag").Transform;
        var flagStart = flag.Position;
        var rotor = t.Find("Windmill1/Rotor").Transform;
        var rotorStart = rotor.Rotation;
        var lamp = t.Get<PointLight>("Lamp1/Bulb");
        var intensities = new HashSet<float>();
        var yaws = new List<float>();
        for (int i = 0; i < 48; i++)
        {
            t.Frames(1);
            intensities.Add(lamp.Intensity);
            yaws.Add(Angles.WrapAngle(Rotations.ToEuler(t.Find("Sign1/Sign").Transform.Rotation).Y));
            // Checked on all 48 frames, so overshooting at the turning point would be caught as
            // well.
            Assert.InRange(Vector3.Distance(flagStart, flag.Position), 0f, 0.12f + 1e-5f);
        }

        // 48 frames are 3 s: the flag is out and back on the x axis (a leg is 6 / 3 = 2 s).
        Assert.True(Vector3.Distance(flagStart, flag.Position) > 0.01f);
        // Exact comparisons: a sway along X must leave the other two coordinates untouched.
        Assert.Equal(flagStart.Y, flag.Position.Y);
        Assert.Equal(flagStart.Z, flag.Position.Z);
        Assert.True(intensities.Count > 20, "the lamp did not flicker");
        Assert.All(intensities, v => Assert.InRange(v, 0.8f, 1.6f));
        // The windmill's rotor has turned 3 s × 90 degrees about its own (world) z axis.
        Near(rotorStart * Rotations.AngleAxis(270f, Vector3.UnitZ), rotor.Rotation, 0.01f);
        // The difference between the extremes does not depend on the yaw the swing is centred on,
        // so the sign's placed rotation of 30 degrees does not matter here. A full swing of 20
        // degrees each way gives 40.
        Assert.InRange(yaws.Max() - yaws.Min(), 30f, 40.001f);
        // The skater stands at (0, 1, 0). The wall's scene entry names it as the target, so this
        // shows that the entry reaches the template's component.
        Assert.Equal(new Vector4(0, 1, 0, 0), t.Get<MeshRenderer>("FrontWall1").DrawMaterial.GetVector("_Position"));
        Assert.Equal(MaterialShader.Dissolve, t.Get<MeshRenderer>("FrontWall1").DrawMaterial.Shader);
        Assert.Empty(t.Game.Errors);
    }
}
