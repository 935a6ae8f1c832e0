using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Physics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

/// <summary>
/// A headless engine with the physics and a few ways to build small scenes in code: one physics step per
/// frame (0.02 s frames), the game's layers defined.
/// </summary>
public sealed class PhysicsFixture : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly List<string> errors = [];

    public PhysicsFixture()
    {
        // The game's layer names, as its start-up defines them.
        string[] layers = ["Bounds", "Geometry", "Default", "Obstacle", "GrindArea", "GrindPlatform"];
        for (int i = 0; i < layers.Length; i++)
        {
            Layers.Define(layers[i], i);
        }
        var registry = new TypeRegistry();
        PhysicsTypes.RegisterTypes(registry);
        registry.RegisterComponent<PhysicsLog>();
        registry.RegisterComponent<MeshRenderer>();
        Engine = new Engine(new ContentStore(content.Root, registry)) { FixedFrameDuration = 0.02f };
        var log = EngineLog.Of(Engine);
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
        World = PhysicsWorld.Of(Engine);
    }

    public Engine Engine { get; }

    public PhysicsWorld World { get; }

    public FixtureContent Content => content;

    public IReadOnlyList<string> Errors => errors;

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Runs steps until <paramref name="done"/> holds; the number of steps it took, or -1.</summary>
    public int StepsUntil(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return i;
            }
            Engine.RunFrame();
        }
        return done() ? limit : -1;
    }

    /// <summary>Loads a scene file of tests/fixtures/physics into the running engine.</summary>
    public void LoadFixtureScene(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "fixtures", "physics");
        foreach (var folder in new[] { "scenes", "assets", "templates" })
        {
            string from = Path.Combine(dir, folder);
            if (Directory.Exists(from))
            {
                foreach (var file in Directory.GetFiles(from, "*.json"))
                {
                    File.Copy(file, Path.Combine(content.Root, folder, Path.GetFileName(file)), overwrite: true);
                }
            }
        }
        Engine.Scenes.LoadNow(name);
    }

    public SceneObject Object(string name, Vector3 position, string layer = "Default", SceneObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent?.Transform);
        o.Layer = Layers.IndexOf(layer);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A static box; <paramref name="size"/> is the full extent.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, string layer = "Geometry", bool trigger = false)
    {
        var box = Object(name, position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public BoxCollider Ground(string name = "Ground", float top = 0f) =>
        StaticBox(name, new Vector3(0, top - 0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A dynamic box body with its collider on the same object.</summary>
    public RigidBody BodyBox(string name, Vector3 position, Vector3 size, bool gravity = true, string layer = "Default")
    {
        var o = Object(name, position, layer);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = gravity;
        o.AddComponent<BoxCollider>().Size = size;
        return body;
    }

    public MeshCollider StaticMesh(string name, MeshData mesh, Vector3 position, string layer = "Geometry")
    {
        var collider = Object(name, position, layer).AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    public void Dispose()
    {
        Engine.Dispose();
        content.Dispose();
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }

    /// <summary>
    /// A curved ramp: a strip <paramref name="width"/> wide along z that falls from <paramref name="height"/>
    /// at x = 0 to 0 at x = <paramref name="length"/> along y = h (1 - x / L)², steep at the top and flat at the
    /// bottom, in <paramref name="segments"/> facets of two triangles sharing their edges. Faces up.
    /// </summary>
    public static MeshData CurvedRamp(float length, float height, float width, int segments)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        float w = width / 2;
        for (int i = 0; i <= segments; i++)
        {
            float x = length * i / segments;
            float s = 1 - x / length;
            float y = height * s * s;
            positions.Add(new Vector3(x, y, -w));
            positions.Add(new Vector3(x, y, w));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i;
            // (a, a+1, a+3) and (a, a+3, a+2): the winding whose cross product points up.
            indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var normals = positions.Select(_ => Vector3.UnitY).ToArray();
        return new MeshData([.. positions], normals, [.. indices]);
    }

    /// <summary>A flat grid of <paramref name="cells"/> × <paramref name="cells"/> squares (two triangles each) centred on the origin, facing up.</summary>
    public static MeshData Grid(float size, int cells)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                positions.Add(new Vector3(size * i / cells - size / 2, 0, size * j / cells - size / 2));
            }
        }
        int row = cells + 1;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                int a = i * row + j;
                indices.AddRange([a, a + 1, a + row + 1, a, a + row + 1, a + row]);
            }
        }
        var normals = positions.Select(_ => Vector3.UnitY).ToArray();
        return new MeshData([.. positions], normals, [.. indices]);
    }
}

/// <summary>Writes down every contact and zone notification its object receives, as "kind other".</summary>
public sealed class PhysicsLog : Component, IContactListener, IZoneListener
{
    public readonly List<string> Events = [];

    /// <summary>The points and normal of the last contact notification.</summary>
    public ContactPoint[] LastPoints { get; private set; } = [];

    public Vector3 LastNormal { get; private set; }

    /// <summary>Destroys this component from inside its first began.</summary>
    public bool destroyOnBegan;

    public int Count(string kind, string other) => Events.Count(e => e == kind + " " + other);

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    public void OnContactBegan(in Contact contact)
    {
        Record("began", contact);
        if (destroyOnBegan)
        {
            DestroySelf();
        }
    }

    public void OnContactStay(in Contact contact) => Record("stay", contact);

    public void OnContactEnded(in Contact contact) => Record("ended", contact);

    public void OnZoneEntered(Collider other) => Events.Add("entered " + other.Name);

    public void OnZoneStay(Collider other) => Events.Add("inside " + other.Name);

    public void OnZoneExited(Collider other) => Events.Add("exited " + other.Name);

    private void Record(string kind, in Contact contact)
    {
        Events.Add(kind + " " + contact.OtherObject.Name);
        LastPoints = contact.Points.ToArray();
        LastNormal = contact.Normal;
    }
}
