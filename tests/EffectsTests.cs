/*
 * Checks the ProjectFX spawner: effects stand on a surface normal, lift slightly off it and vanish
 * after a set lifetime. The constructor writes small templates and scenes into a fixture folder,
 * starts a game on it and loads "Start", whose FX object carries the spawner. Tests then call the
 * spawner, look up the spawned objects by template name among the active scene's roots, and step
 * frames to let lifetimes run out. Lifetimes are counted in whole frames, so the durations in the
 * scenes and the harness's frame length must be changed together.
 */
using System.Numerics;
using Rollout.Feedback;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Mathematics;
using Rollout.Platform.Render;

namespace Rollout.Tests;

public class EffectsTests : IDisposable
{
    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    /// <summary>
    /// The frame length of 0.25 s makes the "Start" durations whole frames: 0.5 s for "Dust" is
    /// two, 0.25 s for "Sparks" is one. Time.MaxFrameDuration is set to the same value so that a
    /// frame this long is not cut short.
    /// </summary>
    public EffectsTests()
    {
        content
            .Template("Dust", """{ "name": "Dust" }""")
            .Template("Sparks", """{ "name": "Sparks" }""")
            .Template("LandingEffect", Shipped("LandingEffect"))
            .Template("SparkBurst", Shipped("SparkBurst"))
            .Scene("Start", """
            { "objects": [ { "name": "FX", "components": [ { "type": "ProjectFX",
                "landFXTemplate": "Dust", "landFXDuration": 0.5, "burstFXTemplate": "Sparks", "burstFXDuration": 0.25 } ] } ] }
            """)
            .Scene("Park", """{ "objects": [ { "name": "Ground" } ] }""")
            .Scene("Shipped", """
            { "objects": [ { "name": "FX", "components": [ { "type": "ProjectFX",
                "landFXTemplate": "LandingEffect", "landFXDuration": 1, "burstFXTemplate": "SparkBurst", "burstFXDuration": 0.5 } ] } ] }
            """);
        game = new GameHarness(content.Root, RenderTypes.RegisterTypes(GameTypes.CreateRegistry()), frameDuration: 0.25f);
        game.Engine.Time.MaxFrameDuration = 0.25f;
        Assert.True(game.Engine.Scenes.LoadNow("Start"));
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Reads a template from the game's real content folder, so the fixture scenes can spawn the
    /// effects the game ships.
    /// </summary>
    private static string Shipped(string template) =>
        File.ReadAllText(Path.Combine(ContentStore.FindContentRoot(), "templates", template + ".json"));

    /// <summary>
    /// Looks at root objects alone, so an effect spawned under a parent would not be found here.
    /// </summary>
    private List<SceneObject> Named(string name) => [.. game.Engine.Scenes.ActiveScene.Roots.Where(o => o.Name == name)];

    public static TheoryData<Vector3, Vector3> Normals => new()
    {
        { new Vector3(0, 1, 0), new Vector3(0, 1, 0) },
        { new Vector3(1, 0, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, 0, 3), new Vector3(0, 0, 1) },
        { new Vector3(0, -2, 0), new Vector3(0, -1, 0) },
        { new Vector3(1, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)) },
    };

    /// <summary>
    /// The normals need not have unit length: (0, 0, 3) must give the up direction (0, 0, 1) and a
    /// lift of 0.01, not 0.03.
    /// </summary>
    [Theory]
    [MemberData(nameof(Normals))]
    public void Effect_StandsOnTheNormal_LiftedOneHundredthAlongIt(Vector3 normal, Vector3 up)
    {
        var pos = new Vector3(3, 1, -2);
        ProjectFX.I.ShowLandFX(pos, normal);
        var effect = Assert.Single(Named("Dust")).Transform;
        Assert.True(Vectors.ApproximatelyEqual(up, effect.Up), "up " + effect.Up);
        Assert.True(Vectors.ApproximatelyEqual(pos + up * 0.01f, effect.Position), "at " + effect.Position);
        Assert.Null(effect.Parent);
    }

    /// <summary>
    /// Compares exactly, without a tolerance: a normal already equal to the up axis must leave no
    /// rounding in the rotation.
    /// </summary>
    [Fact]
    public void UpwardNormal_KeepsTheIdentityRotation()
    {
        ProjectFX.I.ShowBurstFX(Vector3.Zero, Vector3.UnitY);
        var effect = Assert.Single(Named("Sparks")).Transform;
        Assert.Equal(Quaternion.Identity, effect.Rotation);
        Assert.Equal(new Vector3(0, 0.01f, 0), effect.Position);
    }

    [Fact]
    public void EachEffect_IsIndependent_AndDestroyedAfterItsOwnLifetime()
    {
        ProjectFX.I.ShowLandFX(Vector3.Zero, Vector3.UnitY);
        ProjectFX.I.ShowLandFX(Vector3.One, Vector3.UnitX);
        ProjectFX.I.ShowBurstFX(Vector3.Zero, Vector3.UnitY);
        Assert.Equal(2, Named("Dust").Count);

        // After 0.25 s the one-frame "Sparks" is gone while both "Dust" objects remain; after 0.5
        // s they go too.
        game.Frames(1);
        Assert.Equal((2, 0), (Named("Dust").Count, Named("Sparks").Count));
        game.Frames(1);
        Assert.Equal((0, 0), (Named("Dust").Count, Named("Sparks").Count));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Spawner_SurvivesSceneChanges_ButItsEffectsStayWithTheirScene()
    {
        ProjectFX.I.ShowLandFX(Vector3.Zero, Vector3.UnitY);
        var effect = Assert.Single(Named("Dust"));
        // Load takes effect during the next frame, unlike LoadNow, hence the single frame before
        // the checks.
        game.Engine.Scenes.Load("Park");
        game.Frames(1);
        Assert.True(effect.IsDestroyed);
        Assert.True(ProjectFX.Exists);

        ProjectFX.I.ShowBurstFX(Vector3.Zero, Vector3.UnitY);
        Assert.Single(Named("Sparks"));
    }

    [Theory]
    [InlineData("LandingEffect", 1f)]
    [InlineData("SparkBurst", 0.5f)]
    public void ShippedEffects_ThrowParticlesOffTheSurface_AndSettleWithinTheirLifetime(string name, float lifetime)
    {
        // The spawner survives scene loads: replace the fixture's with one using the shipped effects.
        game.Engine.Destroy(ProjectFX.I.SceneObject);
        // Destroy is carried out at the end of a frame, so one must pass before the "Shipped"
        // scene brings in its own spawner.
        game.Frames(1);
        game.Engine.Scenes.LoadNow("Shipped");
        // At 0.05 s a frame, a lifetime of 1 s is 20 frames: 2 here, 17 below, then the last one.
        // For 0.5 s it is 2, 7 and 1. The rounding below keeps an inexact division from losing a
        // frame in the cast.
        game.Engine.FixedFrameDuration = 0.05f;
        var wall = new Vector3(1, 0, 0);
        if (name == "LandingEffect")
        {
            ProjectFX.I.ShowLandFX(Vector3.Zero, wall);
        }
        else
        {
            ProjectFX.I.ShowBurstFX(Vector3.Zero, wall);
        }
        var particles = Assert.Single(Named(name)).GetComponent<ParticleEffect>()!;
        game.Frames(2);
        Assert.True(particles.LiveCount > 0);
        // Sums the cosine between each particle's direction and the normal. The mean would be 1 if
        // they flew straight out and about 0 if they scattered evenly, so 0.3 asks for a clear
        // outward lean.
        float along = 0f;
        foreach (var p in particles.Particles)
        {
            along += Vector3.Dot(Vectors.Normalize(p.Velocity), wall);
        }
        Assert.True(along / particles.LiveCount > 0.3f, "particles leave along the normal, mean " + along / particles.LiveCount);

        // One frame before the spawner removes it, nothing is left in the air.
        game.Frames((int)MathF.Round(lifetime / 0.05f) - 3);
        Assert.False(particles.IsDestroyed);
        Assert.Equal(0, particles.LiveCount);
        game.Frames(1);
        Assert.True(particles.IsDestroyed);
    }
}
