/*
 * Steps one particle effect per test by whole frames and checks its counts, its particles' motion
 * or their look. Effect builds the engine and the configured effect and hands both to the test,
 * which must dispose the engine. Activating the object starts the play unless PlayOnEnable is off,
 * so a burst can be counted before a frame has run. Time passes only through Frames, so a count of
 * frames divided by 60 gives the seconds simulated.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// Particle effects simulated in the frame pass of a headless engine (1/60 s frames): bursts, rates,
/// lifetimes, loops, the emission cone and gravity, and what disabling does.
/// </summary>
public class RenderParticleTests
{
    /// <summary>
    /// Adds the component to an inactive object, so setUp finishes before enabling reads the
    /// settings. With the object active, a burst would come out with the defaults.
    /// </summary>
    private static (RenderTestEngine Test, ParticleEffect Effect) Effect(Action<ParticleEffect> setUp, Vector3? euler = null)
    {
        var t = new RenderTestEngine(new Dictionary<string, string> { ["Empty"] = """{ "objects": [] }""" });
        t.Load("Empty");
        var o = t.Engine.CreateObject("Effect");
        o.SetActive(false);
        o.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        var e = o.AddComponent<ParticleEffect>();
        setUp(e);
        o.SetActive(true);
        return (t, e);
    }

    [Fact]
    public void Burst_EmitsAtOnce_AndEveryParticleDiesAtItsLifetime()
    {
        var (t, e) = Effect(e =>
        {
            e.BurstCount = 25;
            e.Rate = 0;
            e.Duration = 0;
            e.Lifetime = 0.5f;
        });
        using (t)
        {
            // No frame has run: the burst came out on activation. After one frame the zero
            // duration is over, so playing ends while the particles live on.
            Assert.Equal(25, e.LiveCount);
            t.Frames(1);
            Assert.False(e.IsPlaying);
            Assert.True(e.IsAlive);
            // Lifetimes vary by the randomness share (0.3 by default): all gone by 0.65 s.
            t.Frames(40);
            Assert.Equal(0, e.LiveCount);
            Assert.False(e.IsAlive);
            // EmittedCount is a running total and does not fall as particles die, unlike
            // LiveCount.
            Assert.Equal(25, e.EmittedCount);
        }
    }

    /// <summary>
    /// The 120 frames are two seconds. Without a loop the duration limits the total: 100 a second
    /// for 0.5 s gives 50. With a loop emission goes on for both seconds: 30 × 2 = 60.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f, false, 60)]
    [InlineData(100f, 0.5f, false, 50)]
    [InlineData(30f, 0.5f, true, 60)]
    public void Rate_EmitsItsShare_OfTheTimePlayed(float rate, float duration, bool loop, int expected)
    {
        var (t, e) = Effect(e =>
        {
            e.BurstCount = 0;
            e.Rate = rate;
            e.Duration = duration;
            e.Loop = loop;
            e.Lifetime = 10;
        });
        using (t)
        {
            t.Frames(120);
            // One particle either way allows for rounding in the summed frame times.
            Assert.InRange(e.EmittedCount, expected - 1, expected + 1);
            Assert.Equal(loop, e.IsPlaying);
        }
    }

    [Fact]
    public void Loop_BurstsAgain_EachTimeItsDurationStartsOver()
    {
        var (t, e) = Effect(e =>
        {
            e.BurstCount = 10;
            e.Rate = 0;
            e.Duration = 0.5f;
            e.Loop = true;
            e.Lifetime = 5;
        });
        using (t)
        {
            // Bursts fall at 0, 0.5 and 1 s, making 30. The 61st frame carries the time clearly
            // past 1 s, so rounding can't hold back the third burst, and the next is due only at
            // 1.5 s.
            t.Frames(61);
            Assert.Equal(30, e.EmittedCount);
        }
    }

    [Fact]
    public void Particles_LeaveAlongTheObjectsUp_WithinTheSpread_AndFall()
    {
        // A quarter turn about z takes the object's up (0, 1, 0) onto world (-1, 0, 0).
        var (t, e) = Effect(e =>
        {
            e.BurstCount = 50;
            e.Duration = 0;
            e.Speed = 2;
            e.SpreadAngle = 20;
            // Without gravity the paths stay straight, so the direction travelled is still the
            // direction of emission.
            e.GravityFactor = 0;
            e.Lifetime = 10;
        }, new Vector3(0, 0, 90));
        using (t)
        {
            t.Frames(30);
            foreach (var p in e.Particles)
            {
                Vector3 travelled = p.Position - e.Transform.Position;
                float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(travelled), -Vector3.UnitX)) * 180 / MathF.PI;
                Assert.InRange(angle, 0, 20.01f);
                // The third argument is a tolerance here: speeds from 1.39 to 2.61 pass, which is
                // 30 percent of 2 either way and a little slack.
                Assert.Equal(2, p.Velocity.Length(), 0.61f);
            }
        }

        var (t2, falling) = Effect(e =>
        {
            e.BurstCount = 10;
            e.Duration = 0;
            e.SpreadAngle = 0;
            e.Speed = 0;
            e.GravityFactor = 1;
            e.Lifetime = 10;
        });
        using (t2)
        {
            t2.Frames(60);
            // One second of gravity: about 9.81 m/s down, about 4.9 m fallen.
            foreach (var p in falling.Particles)
            {
                // A whole number as third argument means decimal places, so both values are
                // compared rounded to one place.
                Assert.Equal(-9.81f, p.Velocity.Y, 1);
                // The exact fall is 9.81 / 2 = 4.905 m. Stepping by frames may shift it by about
                // 0.08 m, which the range allows.
                Assert.InRange(p.Position.Y, -5.1f, -4.7f);
            }
        }
    }

    [Fact]
    public void Colour_AndSize_RunFromStartToEnd_OverALife()
    {
        var (t, e) = Effect(e =>
        {
            e.BurstCount = 1;
            e.Duration = 0;
            e.Lifetime = 1;
            e.StartColor = new RgbaColor(1, 0, 0, 1);
            e.EndColor = new RgbaColor(0, 0, 1, 0);
            e.StartSize = 0.4f;
            e.EndSize = 0;
        });
        using (t)
        {
            var p = e.Particles[0];
            // Half of the particle's own lifetime, since lifetimes vary. Halfway, red falls from 1
            // to 0.5, blue rises to 0.5, alpha drops to 0.5 and size goes from 0.4 to 0.2.
            p.Age = p.Lifetime / 2;
            var (color, size) = e.Look(p);
            Assert.Equal(new RgbaColor(0.5f, 0, 0.5f, 0.5f), color);
            Assert.Equal(0.2f, size, 5);
        }
    }

    [Fact]
    public void Cap_AndDisable_BoundTheParticles()
    {
        var (t, e) = Effect(e =>
        {
            e.MaxParticles = 16;
            e.BurstCount = 100;
            e.Lifetime = 10;
        });
        using (t)
        {
            // The burst of 100 is cut off at MaxParticles.
            Assert.Equal(16, e.LiveCount);
            e.SceneObject.SetActive(false);
            // Disabling drops the particles and takes the effect off the scene's list at once,
            // with no frame in between.
            Assert.Equal(0, e.LiveCount);
            Assert.Empty(t.Scene.ParticleEffects);
            // Playing on enable starts the burst again.
            e.SceneObject.SetActive(true);
            Assert.Equal(16, e.LiveCount);
        }
    }

    [Fact]
    public void WithoutPlayOnEnable_NothingComesUntilPlay()
    {
        var (t, e) = Effect(e =>
        {
            e.PlayOnEnable = false;
            e.BurstCount = 5;
        });
        using (t)
        {
            t.Frames(10);
            Assert.Equal(0, e.EmittedCount);
            // Play emits the burst within the call, so no frame is needed before counting.
            e.Play();
            Assert.Equal(5, e.LiveCount);
            e.Clear();
            Assert.False(e.IsAlive);
        }
    }
}
