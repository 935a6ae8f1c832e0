using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// A particle effect: a burst when it starts and an optional steady rate for its duration, each
/// particle thrown within a cone around the object's up axis, pulled by gravity, changing colour and
/// size over its life. Simulated in the frame pass in world space (headless runs too); the window
/// draws all of an effect's particles as one batch of camera-facing squares.
/// </summary>
public sealed class ParticleEffect : Component, IFrameUpdate
{
    [SceneField("Start when the object becomes active.")]
    private bool playOnEnable = true;

    [SceneField("Start again each time the duration ends.")]
    private bool loop;

    [SceneField("Seconds of emission at the rate.")]
    private float duration = 1f;

    [SceneField("Particles thrown at once when it starts.")]
    private int burstCount = 20;

    [SceneField("Particles per second during the duration.")]
    private float rate;

    [SceneField("Most particles alive at once.")]
    private int maxParticles = 256;

    [SceneField("Seconds each particle lives.")]
    private float lifetime = 0.8f;

    [SceneField("Random share (0..1) taken off or added to lifetime and speed.")]
    private float randomness = 0.3f;

    [SceneField("Start speed in units per second.")]
    private float speed = 2f;

    [SceneField("Half-angle in degrees of the cone around the object's up axis.")]
    private float spreadAngle = 30f;

    [SceneField("Share of gravity that pulls the particles down.")]
    private float gravityFactor = 1f;

    [SceneField("Share of velocity lost per second.")]
    private float drag;

    [SceneField("Radius of the sphere the particles start in.")]
    private float emitRadius;

    [SceneField]
    private RgbaColor startColor = RgbaColor.White;

    [SceneField]
    private RgbaColor endColor = new(1, 1, 1, 0);

    [SceneField]
    private float startSize = 0.1f;

    [SceneField]
    private float endSize = 0.02f;

    private Particle[] particles = [];
    private int live;
    private float playTime;
    private float emitDebt;
    private bool playing;
    private Random random = new(1);

    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still in the air.</summary>
    public bool IsAlive => playing || live > 0;

    public int LiveCount => live;

    /// <summary>Particles emitted since the effect was created.</summary>
    public long EmittedCount { get; private set; }

    public float Duration
    {
        get => duration;
        set => duration = Math.Max(0, value);
    }

    public int BurstCount
    {
        get => burstCount;
        set => burstCount = Math.Max(0, value);
    }

    public float Rate
    {
        get => rate;
        set => rate = Math.Max(0, value);
    }

    public float Lifetime
    {
        get => lifetime;
        set => lifetime = Math.Max(1e-3f, value);
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public float SpreadAngle
    {
        get => spreadAngle;
        set => spreadAngle = Math.Clamp(value, 0f, 180f);
    }

    public float GravityFactor
    {
        get => gravityFactor;
        set => gravityFactor = value;
    }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(1, value);
            EnsurePool();
        }
    }

    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public RgbaColor StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    public RgbaColor EndColor
    {
        get => endColor;
        set => endColor = value;
    }

    public float StartSize
    {
        get => startSize;
        set => startSize = value;
    }

    public float EndSize
    {
        get => endSize;
        set => endSize = value;
    }

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    /// <summary>Starts (or restarts) the emission: the burst now, then the rate for the duration.</summary>
    public void Play()
    {
        EnsurePool();
        playing = true;
        playTime = 0;
        emitDebt = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles in the air live out their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        playing = false;
        live = 0;
    }

    public void Emit(int count)
    {
        EnsurePool();
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(float.DegreesToRadians(Math.Clamp(spreadAngle, 0f, 180f)));
        for (int i = 0; i < count && live < particles.Length; i++)
        {
            Vector3 local = ParticleMotion.RandomInCone(random, cosSpread);
            Vector3 start = origin;
            if (emitRadius > 0)
            {
                start += ParticleMotion.RandomInSphere(random) * emitRadius;
            }
            particles[live++] = new Particle
            {
                Position = start,
                Velocity = Vector3.Transform(local, rotation) * (speed * ParticleMotion.Jitter(random, randomness)),
                Age = 0,
                Lifetime = Math.Max(1e-3f, lifetime * ParticleMotion.Jitter(random, randomness)),
            };
            EmittedCount++;
        }
    }

    /// <summary>Colour and size of a particle at its age.</summary>
    internal (RgbaColor Color, float Size) Look(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        return (RgbaColor.Lerp(startColor, endColor, t), startSize + (endSize - startSize) * Math.Clamp(t, 0f, 1f));
    }

    protected override void OnCreated()
    {
        // Seeds count per engine, so one run's effects never depend on what another engine made.
        random = new Random(Engine.Services.GetOrAdd(() => new ParticleSeeds()).Next());
        EnsurePool();
    }

    protected override void OnEnabled()
    {
        RenderScene.For(Engine).Add(this);
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        RenderScene.For(Engine).Remove(this);
        Clear();
    }

    public void OnFrame() => Step(Time.FrameDuration);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission, then motion and ageing.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        if (playing)
        {
            Advance(dt);
        }
        live = ParticleMotion.Move(particles, live, dt, gravityFactor, drag);
    }

    /// <summary>Runs the emission clock: the rate within the duration, and a new burst each time a loop starts over.</summary>
    private void Advance(float dt)
    {
        // A loop shorter than this would spin through thousands of restarts in one long frame.
        float period = loop ? Math.Max(duration, 0.01f) : duration;
        float remaining = dt;
        while (true)
        {
            float slice = Math.Min(remaining, Math.Max(0, period - playTime));
            playTime += slice;
            remaining -= slice;
            emitDebt += rate * slice;
            int count = (int)emitDebt;
            emitDebt -= count;
            Emit(count);
            if (playTime < period)
            {
                return;
            }
            if (!loop)
            {
                playing = false;
                return;
            }
            playTime = 0;
            Emit(burstCount);
            if (remaining <= 0)
            {
                return;
            }
        }
    }

    private void EnsurePool()
    {
        int size = Math.Clamp(maxParticles, 1, 100_000);
        if (particles.Length != size)
        {
            var next = new Particle[size];
            live = Math.Min(live, size);
            Array.Copy(particles, next, live);
            particles = next;
        }
    }

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}
