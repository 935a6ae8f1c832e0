using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Physics;

/// <summary>
/// Lets bodies that no longer play (a fallen rider's ragdoll and deck) fall asleep once at rest, and puts
/// whatever is still awake to sleep after <see cref="MaxSeconds"/>: a deck rocking in a dip or a limb
/// trembling against a joint limit would otherwise be simulated, with all its contacts, until the level
/// restarts.
/// </summary>
public sealed class FallAsleep : Component, IPhysicsStep
{
    [SceneField("Seconds of simulated time after which the watched bodies sleep, at rest or not")]
    private float maxSeconds = 4f;

    private readonly List<RigidBody> watched = [];
    private float elapsed;

    public float MaxSeconds
    {
        get => maxSeconds;
        set => maxSeconds = value;
    }

    /// <summary>Whether every watched body has been put to sleep or fell asleep by itself.</summary>
    public bool Done => watched.Count == 0;

    /// <summary>Starts watching <paramref name="bodies"/>: each may sleep from now on.</summary>
    public void Watch(IEnumerable<RigidBody> bodies)
    {
        foreach (var body in bodies)
        {
            body.CanSleep = true;
            watched.Add(body);
        }
        elapsed = 0;
    }

    public void OnPhysicsStep()
    {
        if (watched.Count == 0)
        {
            return;
        }
        elapsed += Time.DeltaTime;
        if (elapsed < maxSeconds)
        {
            return;
        }
        foreach (var body in watched)
        {
            if (!body.Destroyed && !body.IsSleeping)
            {
                body.Sleep();
            }
        }
        watched.Clear();
    }
}
