/*
 * Tests camera shake on three levels: the noise function, a single CameraShakeInstance advanced by
 * hand, and the CameraShake component moving a real camera in a loaded scene. FallLike supplies
 * the common description, which lasts 0.9 s, or 18 steps of Dt. The instance tests read fade,
 * offsets and end directly; the scene tests check that the component adds those offsets to a rest
 * position and returns to it exactly.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

public class CameraShakeTests : IDisposable
{
    /// <summary>
    /// Chosen to divide the fades evenly: the 0.1 s fade-in takes 2 steps and the 0.8 s fade-out
    /// 16.
    /// </summary>
    private const float Dt = 0.05f;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public CameraShakeTests()
    {
        content.Scene("Shaken", """
        { "objects": [ { "name": "Camera", "position": [1, 2, -10], "rotation": [10, 20, 0],
                         "components": [ { "type": "CameraShake" } ] } ] }
        """);
        game = new GameHarness(content.Root, frameDuration: Dt);
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Strength 2.5, fade-in 0.1 s and fade-out 0.8 s are the figures the expected numbers below
    /// come from. Rotation about Z has no influence, so that axis must stay at 0.
    /// </summary>
    private static CameraShakeDescription FallLike() => new(2.5f, 3f, 0.1f, 0.8f)
    {
        PositionInfluence = new Vector3(0.3f, 0.3f, 0.15f),
        RotationInfluence = new Vector3(1f, 1f, 0f),
    };

    [Theory]
    [InlineData(1, 0.5f)]   // 0.05 s into a 0.1 s fade-in
    [InlineData(2, 1f)]     // the peak
    [InlineData(6, 0.75f)]  // 0.2 s into the 0.8 s fade-out
    [InlineData(10, 0.5f)]
    [InlineData(17, 0.0625f)]
    public void Fade_RisesOverTheFadeIn_ThenFallsOverTheFadeOut(int steps, float amount)
    {
        // Six steps are 0.3 s, which is 0.2 s into the fade-out: 1 - 0.2 / 0.8 = 0.75. Seventeen
        // steps are 0.85 s: 1 - 0.75 / 0.8 = 0.0625. The seed does not enter into the amount.
        var shake = new CameraShakeInstance(FallLike(), 7);
        for (int i = 0; i < steps; i++)
        {
            shake.Advance(Dt);
        }
        Assert.Equal(amount, shake.Amount, 4);
        Assert.False(shake.IsFinished);
    }

    [Fact]
    public void Shake_EndsByItself_AtFadeInPlusFadeOut_WithZeroOffsets()
    {
        var shake = new CameraShakeInstance(FallLike(), 7);
        for (int i = 0; i < 17; i++)
        {
            shake.Advance(Dt);
        }
        Assert.False(shake.IsFinished);
        shake.Advance(Dt);
        Assert.True(shake.IsFinished);
        Assert.Equal((0f, Vector3.Zero, Vector3.Zero), (shake.Amount, shake.PositionOffset, shake.RotationOffset));
        shake.Advance(Dt);
        // The extra Advance after the end must not count: Elapsed stays at 0.1 + 0.8 = 0.9.
        Assert.Equal(0.9f, shake.Elapsed, 4);
    }

    [Fact]
    public void Offsets_StayWithinMagnitudeTimesInfluence_AndAnAxisWithoutInfluenceNeverMoves()
    {
        var shake = new CameraShakeInstance(FallLike(), 99);
        float biggest = 0f;
        while (!shake.IsFinished)
        {
            // A finer step than Dt looks at the shake about 90 times, so a short peak beyond the
            // limits is less likely to slip through.
            shake.Advance(0.01f);
            Vector3 p = shake.PositionOffset, r = shake.RotationOffset;
            // The limits are strength times influence, 2.5 * 0.3 = 0.75 on X and 2.5 * 0.15 =
            // 0.375 on Z, with a little room for float rounding.
            Assert.InRange(MathF.Abs(p.X), 0f, 2.5f * 0.3f + 1e-5f);
            Assert.InRange(MathF.Abs(p.Z), 0f, 2.5f * 0.15f + 1e-5f);
            Assert.InRange(MathF.Abs(r.Y), 0f, 2.5f + 1e-5f);
            Assert.Equal(0f, r.Z);
            biggest = MathF.Max(biggest, p.Length());
        }
        // A shake that stayed at zero would pass the limits above, so a visible peak is required
        // too.
        Assert.True(biggest > 0.1f, "the shake should visibly move the camera, peak " + biggest);
    }

    [Fact]
    public void SameSeed_ReplaysTheSameShake_AnotherSeedDoesNot()
    {
        var a = new CameraShakeInstance(FallLike(), 42);
        var b = new CameraShakeInstance(FallLike(), 42);
        var c = new CameraShakeInstance(FallLike(), 43);
        bool differs = false;
        for (int i = 0; i < 17; i++)
        {
            a.Advance(Dt);
            b.Advance(Dt);
            c.Advance(Dt);
            Assert.Equal(a.PositionOffset, b.PositionOffset);
            Assert.Equal(a.RotationOffset, b.RotationOffset);
            // One differing step is enough, since two seeds may happen to agree at a single
            // moment.
            differs |= a.PositionOffset != c.PositionOffset;
        }
        Assert.True(differs);
    }

    [Fact]
    public void Noise_IsBoundedZeroOnTheLattice_AndContinuous()
    {
        for (uint seed = 0; seed < 20; seed++)
        {
            float previous = CameraShakeNoise.Sample(seed, -3f);
            for (float x = -3f; x <= 3f; x += 0.001f)
            {
                float v = CameraShakeNoise.Sample(seed, x);
                Assert.InRange(v, -1f, 1f);
                // Over a step of 0.001 a change below 0.01 allows steep slopes but catches a break
                // between neighbouring lattice cells.
                Assert.True(MathF.Abs(v - previous) < 0.01f, "jump at " + x);
                previous = v;
            }
            // Whole numbers are the lattice points, where the noise must be exactly 0 whatever the
            // seed.
            Assert.Equal(0f, CameraShakeNoise.Sample(seed, 2f));
        }
    }

    [Fact]
    public void Camera_StaysExactlyAtRest_WithoutAShake_AndComesBackExactlyWhenOneEnds()
    {
        game.Engine.Scenes.LoadNow("Shaken");
        var camera = game.Engine.Scenes.ActiveScene.Find("Camera")!;
        var shake = CameraShake.Instance!;
        Quaternion restRotation = Rotations.Euler(10, 20, 0);
        Assert.Equal(new Vector3(1, 2, -10), shake.RestPosition);

        game.Frames(3);
        Assert.Equal(new Vector3(1, 2, -10), camera.Transform.LocalPosition);
        Assert.Equal(restRotation, camera.Transform.LocalRotation);

        // Moving the rest position before the shake shows that offsets are added to the current
        // rest position and not to the place captured at load.
        shake.RestPosition = new Vector3(5, 2, -10);
        shake.Shake(FallLike(), 3);
        bool moved = false, turned = false;
        for (int i = 0; i < 17; i++)
        {
            game.Frames(1);
            // Exact equality holds because the position is set from rest plus offset in each
            // frame; adding to the last position would let the camera drift.
            Assert.Equal(shake.RestPosition + shake.PositionOffset, camera.Transform.LocalPosition);
            moved |= shake.PositionOffset != Vector3.Zero;
            turned |= Rotations.Angle(restRotation, camera.Transform.LocalRotation) > 0.01f;
        }
        Assert.True(moved && turned);
        Assert.Equal(1, shake.RunningShakes);

        // The 18th frame reaches 0.9 s, which removes the shake and puts the camera back without
        // any remainder.
        game.Frames(1);
        Assert.Equal(0, shake.RunningShakes);
        Assert.Equal(new Vector3(5, 2, -10), camera.Transform.LocalPosition);
        Assert.Equal(restRotation, camera.Transform.LocalRotation);
    }

    [Fact]
    public void ShakeWithoutDuration_EndsAtOnce_AndSecondShakeInASceneIsRemoved()
    {
        game.Engine.Scenes.LoadNow("Shaken");
        var first = CameraShake.Instance!;
        // With both fades at 0 the shake is over when it is created, so it must not be counted as
        // running even before a frame passes.
        Assert.True(first.Shake(new CameraShakeDescription(1, 1, 0, 0)).IsFinished);
        Assert.Equal(0, first.RunningShakes);

        var other = game.Engine.CreateObject("Other");
        var second = other.AddComponent<CameraShake>();
        // The duplicate is gone after a frame; the first instance keeps the static reference, and
        // one error line reports the conflict.
        game.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, CameraShake.Instance);
        Assert.Equal(CameraShake.DuplicateMessage, Assert.Single(game.Errors));
    }
}
