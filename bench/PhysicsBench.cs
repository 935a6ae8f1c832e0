/*
 * Times one physics step through the engine and through a bare Jitter2 world that is filled from
 * the same numbers. Measure makes a throwaway content folder and an engine, has a Build method
 * fill both worlds side by side, warms them up together, then times them in alternate blocks and
 * yields one row for each. The helpers that add bodies write to both worlds, so a size, position
 * or mass changed on one side must change on the other, or the ratio compares different work. The
 * two decks share no state, which is why the note prints where both of them ended.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Rollout.Platform.Physics.RigidBody;

namespace Rollout.Bench;

/// <summary>
/// One physics step of two fixtures, through the engine's physics and, beside it in the same run, as a
/// bare Jitter2 world holding the same bodies with the same settings:
/// <list type="bullet">
/// <item>career-like: the deck sliding to and fro in a valley of ramps (400 triangles), through 10 zones,
/// beside 5 static boxes, with a listener on the deck;</item>
/// <item>sandbox-like: the deck rolling in a 2,048-triangle bowl with two downward ray casts each step
/// (the bare world casts two plain rays).</item>
/// </list>
/// Blocks of steps alternate between the two worlds so that a busy machine slows them alike. Reports
/// the median time per step and the bytes allocated per step after warm-up.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Seconds per step for both worlds; a round of 250 steps is 5 simulated seconds.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The defaults give 8 × 250 = 2,000 samples per world and fixture. Both counts must be at
    /// least 1, because Median and Percentile99 index into the samples.
    /// </summary>
    public static IReadOnlyList<BenchRow> Run(int rounds = 8, int stepsPerRound = 250)
    {
        var rows = new List<BenchRow>();
        // AddRange runs the iterator to its end, so the first fixture's engine and folder are gone
        // before the second reuses the same path.
        rows.AddRange(Measure("career-like", BuildCareer, rays: false, rounds, stepsPerRound));
        rows.AddRange(Measure("sandbox-like", BuildSandbox, rays: true, rounds, stepsPerRound));
        return rows;
    }

    /// <summary>
    /// An iterator: nothing runs until it is enumerated, and the clean-up waits until the
    /// enumeration ends or is disposed.
    /// </summary>
    private static IEnumerable<BenchRow> Measure(string label, Func<Engine, Fixture> build, bool rays, int rounds, int stepsPerRound)
    {
        // The process id keeps two benchmark runs at the same time out of each other's folder.
        string root = Path.Combine(Path.GetTempPath(), "rollout-bench-physics-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The scene is empty so that the bodies come from the build method alone.
        File.WriteAllText(Path.Combine(root, "scenes", "Bench.json"), """{ "objects": [] }""");
        try
        {
            var registry = new TypeRegistry();
            PhysicsTypes.RegisterTypes(registry);
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the folder it was given.
            using var engine = new Engine(new ContentStore(root, registry)) { FixedFrameDuration = Step };
            engine.Scenes.LoadNow("Bench");
            var physics = PhysicsWorld.Of(engine);
            var scene = build(engine);
            var raw = scene.Raw;
            int mask = Layers.DefaultRaycastMask;
            // Sized before the loops, so storing a sample allocates nothing inside the counted
            // blocks.
            var ours = new double[rounds * stepsPerRound];
            var bare = new double[rounds * stepsPerRound];
            long ourBytes = 0;
            long bareBytes = 0;
            int hits = 0;
            // Warm up with everything the measured loop does: the first ray casts set up the library's query stacks.
            Warmup.Run(() =>
            {
                // Both worlds step once per warm-up run, so they enter the measured rounds at the
                // same step number.
                physics.Simulate(Step);
                raw.Step(Step);
                if (rays)
                {
                    physics.RayCast(scene.Deck.Position + Vector3.UnitY, -Vector3.UnitY, 2f, mask, out _);
                    raw.CastTwoRays();
                }
            }, minRuns: 1500, minSeconds: 0.3);
            for (int round = 0; round < rounds; round++)
            {
                // This counter sees the calling thread alone. It is read around a whole block, and
                // the sum is divided by the number of steps at the end.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < stepsPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    physics.Simulate(Step);
                    if (rays)
                    {
                        // Pose and axes are read inside the timed span because CastTwoRays does
                        // the same for the bare deck.
                        var p = scene.Deck.Position;
                        var up = scene.Deck.Transform.Up;
                        // The ray starts 1 above the deck and may run 2, so it reaches 1 below the
                        // deck's centre. Hits are counted to show in the note how often the rays
                        // found something.
                        hits += physics.RayCast(p + up, -up, 2f, mask, out _) ? 1 : 0;
                        hits += physics.RayCast(p + up + scene.Deck.Transform.Right * 0.3f, -up, 2f, mask, out _) ? 1 : 0;
                    }
                    ours[round * stepsPerRound + i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
                ourBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                // Read afresh so that the engine's block is not charged to the bare world.
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < stepsPerRound; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    raw.Step(Step);
                    if (rays)
                    {
                        raw.CastTwoRays();
                    }
                    bare[round * stepsPerRound + i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
                bareBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            int steps = rounds * stepsPerRound;
            double ourMedian = Median(ours);
            double bareMedian = Median(bare);
            string what = rays ? " + 2 ray casts" : "";
            // Samples are in microseconds and the row wants milliseconds, hence the division by
            // 1000. The ratio divides medians: 30 µs against 20 µs prints "1.50x bare". With 2,000
            // steps there are 4,000 rays, so 3,000 hits print 75%.
            yield return new BenchRow("physics step, " + label + ": " + scene.Name + what + " (engine)", ourMedian / 1000, Percentile99(ours) / 1000, ourBytes / (double)steps,
                (ourMedian / bareMedian).ToString("0.00x bare", System.Globalization.CultureInfo.InvariantCulture)
                + (rays ? ", " + (hits * 100 / (2 * steps)) + "% of rays hit" : "") + ", " + scene.Describe());
            yield return new BenchRow("physics step, " + label + ": " + scene.Name + what + " (bare Jitter2)", bareMedian / 1000, Percentile99(bare) / 1000, bareBytes / (double)steps);
            // Reached when the caller asks for more after the second row. Describe reads the bare
            // deck, so it has to be called before this.
            scene.Raw.Dispose();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static Fixture BuildCareer(Engine engine)
    {
        // A valley 40 m long, 4 m deep at its ends and 10 m wide, in 200 facets: 400 triangles.
        var valley = Valley(40, 4, 10, 200);
        var raw = new BareWorld();
        AddMesh(engine, raw, "Valley", valley, Vector3.Zero, "Geometry");
        for (int i = 0; i < 10; i++)
        {
            // Zones stand at x = -18, -14 ... 18 and span y from -1 to 5, more than the valley's 0
            // to 4, so a deck sliding along z = 0 passes through them at whatever height it rides.
            var at = new Vector3(-18 + 4 * i, 2, 0);
            var zone = engine.CreateObject("Zone" + i);
            zone.Layer = Layers.IndexOf("Default");
            zone.Transform.Position = at;
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 6, 3);
            box.IsTrigger = true;
            raw.AddStatic(new BoxShape(1, 6, 3), at, zone: true);
        }
        for (int i = 0; i < 5; i++)
        {
            // These cover z from 2.5 to 3.5, beside the deck's line at z = 0.
            var at = new Vector3(-16 + 8 * i, 0.5f, 3);
            var block = engine.CreateObject("Block" + i);
            block.Transform.Position = at;
            block.AddComponent<BoxCollider>().Size = Vector3.One;
            raw.AddStatic(new BoxShape(1), at, zone: false);
        }
        // At x = -19 the valley is 4 × 0.95² = 3.61 high, so the deck drops about 0.19 before it
        // slides.
        var deck = Deck(engine, raw, new Vector3(-19, 3.8f, 0));
        // Only the engine's deck has a listener, so the cost of notifications shows in the
        // engine's row alone.
        deck.SceneObject.AddComponent<Listener>();
        // The text is a delegate so that it reads the positions after the run. Decks that end far
        // apart mean the two worlds did different work.
        return new Fixture("deck on 400 ramp triangles, 10 zones, 5 boxes", deck, raw, () => "deck at " + deck.Position.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ", bare deck at " + raw.DeckPosition.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Fixture BuildSandbox(Engine engine)
    {
        var bowl = Bowl(20, 3, 32);
        var raw = new BareWorld();
        AddMesh(engine, raw, "Bowl", bowl, Vector3.Zero, "Geometry");
        // The bowl is 3 × (64 + 1) / 100 = 1.95 high here, so the capsule of radius 0.05 starts
        // about touching it.
        var deck = Deck(engine, raw, new Vector3(-8, 2.0f, 1));
        return new Fixture("deck in a 2,048-triangle bowl", deck, raw, () => "deck at " + deck.Position.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ", bare deck at " + raw.DeckPosition.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static RigidBody Deck(Engine engine, BareWorld raw, Vector3 at)
    {
        var o = engine.CreateObject("Deck");
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.EnableCcd = true;
        body.Mass = 2;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.8f;
        capsule.Direction = Axis.X;
        // Zero friction with the Minimum rule keeps the contact frictionless whatever material the
        // ground has, so the deck goes on sliding.
        var ice = new PhysicsMaterial { Friction = 0f, FrictionCombine = MaterialCombine.Minimum };
        capsule.Material = ice;
        // Asks the engine's own body whether its capsule was wrapped in a turned shape, so that
        // the bare deck gets the same wrapper and cost. This must follow the collider's set-up,
        // since it needs a simulated body that already has a shape.
        raw.AddDeck(at, body.Simulated!.Shapes[0] is TransformedShape, 0.05f, 0.8f);
        return body;
    }

    private static void AddMesh(Engine engine, BareWorld raw, string name, MeshData mesh, Vector3 at, string layer)
    {
        var o = engine.CreateObject(name);
        o.Layer = Layers.IndexOf(layer);
        o.Transform.Position = at;
        o.AddComponent<MeshCollider>().Mesh = mesh;
        raw.AddMesh(mesh, at);
    }

    /// <summary>A valley along x: y = depth (2x / length)², falling to 0 in the middle, <paramref name="facets"/> strips of two triangles.</summary>
    private static MeshData Valley(float length, float depth, float width, int facets)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= facets; i++)
        {
            float x = -length / 2 + length * i / facets;
            // Runs from -1 at one end to 1 at the other, so the height is the full depth at both
            // ends and 0 in the middle.
            float s = 2 * x / length;
            positions.Add(new Vector3(x, depth * s * s, -width / 2));
            positions.Add(new Vector3(x, depth * s * s, width / 2));
        }
        for (int i = 0; i < facets; i++)
        {
            // Each x adds two vertices, first at -z and then at +z, so strip i starts at 2i. The
            // winding makes both triangles face up; reversing it would turn the ground over.
            int a = 2 * i;
            indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        // The normals are plain up vectors, not slope normals; BareWorld.AddMesh reads only
        // positions and indices.
        return new MeshData([.. positions], positions.Select(_ => Vector3.UnitY).ToArray(), [.. indices]);
    }

    /// <summary>A round-bottomed bowl: a grid of <paramref name="cells"/>² squares over y = depth (r / radius)².</summary>
    private static MeshData Bowl(float size, float depth, int cells)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        float half = size / 2;
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                float x = -half + size * i / cells;
                float z = -half + size * j / cells;
                // Depth is reached at the middle of each side. The corners are √2 times farther
                // out and so twice as high: 6 for a depth of 3.
                positions.Add(new Vector3(x, depth * (x * x + z * z) / (half * half), z));
            }
        }
        int row = cells + 1;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                // Vertices lie in rows along z. With 32 cells a row holds 33, so cell (1, 2)
                // starts at 35 and its neighbour in x is 68.
                int a = i * row + j;
                indices.AddRange([a, a + 1, a + row + 1, a, a + row + 1, a + row]);
            }
        }
        return new MeshData([.. positions], positions.Select(_ => Vector3.UnitY).ToArray(), [.. indices]);
    }

    /// <summary>
    /// Takes the upper middle value without averaging: index 1,000 of 2,000. Sorting a copy leaves
    /// the caller's samples in time order.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double Percentile99(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Nearest rank: 2,000 samples give 1,980 - 1 = index 1,979, which leaves 20 slower ones
        // above it. A single sample gives index 0.
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    private sealed record Fixture(string Name, RigidBody Deck, BareWorld Raw, Func<string> Describe);

    /// <summary>Hears every notification and counts them, as the skater controller would hear them.</summary>
    private sealed class Listener : Component, IContactListener, IZoneListener
    {
        private long heard;

        public void OnContactBegan(in Contact contact) => heard += contact.PointCount;

        public void OnContactStay(in Contact contact) => heard += contact.PointCount;

        public void OnContactEnded(in Contact contact) => heard++;

        public void OnZoneEntered(Collider other) => heard++;

        public void OnZoneStay(Collider other) => heard++;

        public void OnZoneExited(Collider other) => heard++;
    }

    /// <summary>The same bodies in a bare Jitter2 world with the engine's settings; zones are static boxes the broad phase skips.</summary>
    private sealed class BareWorld : IBroadPhaseFilter, IDisposable
    {
        private readonly World world = new()
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            SolverIterations = (8, 4),
            // As the engine's world: deactivation on, so static geometry sleeps; the deck never does.
            AllowDeactivation = true,
            Gravity = new JVector(0, -9.81f, 0),
        };

        /// <summary>
        /// Null until AddDeck has run; DeckPosition and CastTwoRays need it set.
        /// </summary>
        private JRigidBody? deck;

        public BareWorld() => world.BroadPhaseFilter = this;

        public void AddMesh(MeshData mesh, Vector3 at)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = at;
            var vertices = mesh.Positions.Select(p => (JVector)p).ToArray();
            // Each triangle becomes a shape of its own on one body. Preserve leaves the mass
            // alone, which a static body has no use for.
            body.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, mesh.Indices, true)), MassInertiaUpdateMode.Preserve);
            // Set here as well as on the deck, so that neither body brings the library's default
            // friction into the contact.
            body.Friction = 0.001f;
        }

        public void AddStatic(RigidBodyShape shape, Vector3 at, bool zone)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = at;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // The world object itself is the mark of a zone; Filter looks for this very reference.
            body.Tag = zone ? this : null;
        }

        public void AddDeck(Vector3 at, bool turned, float radius, float length)
        {
            deck = world.CreateRigidBody();
            deck.Position = at;
            // The length passed in runs from tip to tip, while CapsuleShape wants the straight
            // part: 0.8 - 2 × 0.05 = 0.7.
            RigidBodyShape shape = new CapsuleShape(radius, length - 2 * radius);
            if (turned)
            {
                // The library's capsule lies along y, and -90° about z lays it along x. Turning
                // the shape and not the body keeps the body's own y as up, which CastTwoRays
                // relies on.
                shape = new TransformedShape(shape, JVector.Zero, JMatrix.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)));
            }
            deck.AddShape(shape);
            // Must come after AddShape, which works out the mass from the shape and would
            // overwrite it. The 2 matches the mass set on the engine's deck.
            deck.SetMassInertia(2);
            deck.EnableCcd = true;
            deck.Damping = (0, 0);
            // No speed is below zero, so the deck is not put to sleep and goes on costing a full
            // step.
            deck.DeactivationThreshold = (0, 0);
            deck.Friction = 0.001f;
        }

        public Vector3 DeckPosition => deck!.Position;

        /// <summary>
        /// One thread keeps the work, and its allocations, on the thread that Measure counts.
        /// </summary>
        public void Step(float dt) => world.Step(dt, multiThread: false);

        public void CastTwoRays()
        {
            var p = deck!.Position;
            JVector up = JVector.Transform(JVector.UnitY, deck.Orientation);
            JVector right = JVector.Transform(JVector.UnitX, deck.Orientation);
            // The same two rays as in Measure, with the results dropped. Null filters exclude
            // nothing, not even the deck's own shape.
            world.DynamicTree.RayCast(p + up, -up, 2f, null, null, out _, out _, out _);
            world.DynamicTree.RayCast(p + up + right * 0.3f, -up, 2f, null, null, out _, out _, out _);
        }

        /// <summary>
        /// False drops the pair before any contact is computed: deck and zone give false, deck and
        /// mesh true. The casts hold because only rigid body shapes are added to this world.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            ((RigidBodyShape)proxyA).RigidBody.Tag != this && ((RigidBodyShape)proxyB).RigidBody.Tag != this;

        public void Dispose() => world.Dispose();
    }
}
