/*
 * Casts rays into a small fixed world and checks what they report: object, layer, distance, point
 * and normal. The constructor lays out the geometry for all tests, and the expected distances
 * follow from its sizes, so moving a box there changes the numbers in the tests. Most casts go
 * through the static Physics class, while the trigger test asks the fixture's world directly.
 * Tests that need more add a body or block at a spot clear of the shared boxes.
 */
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Physics;

namespace Rollout.Tests;

public sealed class PhysicsRayCastTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public PhysicsRayCastTests()
    {
        // Two floors: "Geometry" at y = 0 and "Obstacle" at y = 2, a zone between them, and the ramp of
        // the contact tests off to the side at x = 20, above a "Default" floor at y = 0.
        f.Ground();
        // Centre 1.9 and thickness 0.2 put its underside at 1.8 and its top at 2; the zone below
        // it spans y 0.5 to 1.5. Both cover x and z from -2 to 2.
        f.StaticBox("Shelf", new Vector3(0, 1.9f, 0), new Vector3(4, 0.2f, 4), layer: "Obstacle");
        f.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 1, 4), layer: "Default", trigger: true);
        f.StaticMesh("Ramp", PhysicsFixture.CurvedRamp(length: 12, height: 4, width: 2, segments: 12), new Vector3(20, 1, 0));
        // Its top is at y = 0.5 and it reaches from x = 19 to 33, wider than the ramp, so a ray
        // that slips through the ramp reports "Below" instead of nothing.
        f.StaticBox("Below", new Vector3(26, 0.45f, 0), new Vector3(14, 0.1f, 4), layer: "Default");
        f.Steps(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The ray falls from y = 5, so the shelf's top is 3 away and the ground 5. With "Default"
    /// alone only the zone lies under the ray, and as a trigger it is passed over, so nothing is
    /// hit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Geometry", "Obstacle" }, "Shelf", 3f)]
    [InlineData(new[] { "Geometry" }, "Ground", 5f)]
    [InlineData(new[] { "Default" }, null, 0f)]
    public void LayerMask_DecidesWhatIsHit(string[] layers, string? expected, float distance)
    {
        bool hit = Physics.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, float.PositiveInfinity, Layers.Mask(layers), out var h);
        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            Assert.Equal(expected, h.Object.Name);
            Assert.Equal(distance, h.Distance, 3);
            Assert.Equal(Layers.IndexOf(layers[^1] == "Obstacle" ? "Obstacle" : "Geometry"), h.Layer);
            Assert.True(Vector3.Dot(h.Normal, Vector3.UnitY) > 0.999f);
            Assert.Equal(5 - distance, h.Point.Y, 3);
        }
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void MaxDistance_IsHonoured(float maxDistance, bool hits)
    {
        // The direction has length 2 on purpose. Distances are still in metres: measured in
        // lengths of the direction, the ground would be 2.5 away and the limit of 4.9 would not
        // stop the ray.
        Assert.Equal(hits, Physics.RayCast(new Vector3(10, 5, 10), new Vector3(0, -2, 0), maxDistance, Layers.DefaultRaycastMask, out var h));
        if (hits)
        {
            Assert.Equal(5f, h.Distance, 3);
        }
    }

    [Fact]
    public void Triggers_AreSkippedUnlessAskedFor()
    {
        // Between the shelf's underside at 1.8 and the zone's top at 1.5, so the zone is 0.25
        // below and the shelf is out of the way.
        var origin = new Vector3(1, 1.75f, 1);
        Assert.True(f.World.RayCast(origin, -Vector3.UnitY, 10, Layers.DefaultRaycastMask, out var skipped));
        Assert.Equal("Ground", skipped.Object.Name);
        Assert.True(f.World.RayCast(origin, -Vector3.UnitY, 10, Layers.DefaultRaycastMask, out var zone, hitTriggers: true));
        Assert.Equal("Zone", zone.Object.Name);
        Assert.Equal(0.25f, zone.Distance, 3);
    }

    [Fact]
    public void TheCastersOwnCollider_IsNotHit()
    {
        var body = f.BodyBox("Deck", new Vector3(10, 0.3f, 10), new Vector3(0.8f, 0.1f, 0.3f), gravity: false);
        f.Steps(1);
        // From above the deck, told to ignore it: the ground below.
        Assert.True(Physics.RayCast(new Vector3(10, 1, 10), -Vector3.UnitY, 5, Layers.DefaultRaycastMask, out var hit, ignore: body));
        Assert.Equal("Ground", hit.Object.Name);
        // From inside the deck: a ray never hits the shape it starts in.
        Assert.True(Physics.RayCast(body.Position, -Vector3.UnitY, 5, Layers.DefaultRaycastMask, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        // Not ignored, from above: the deck.
        Assert.True(Physics.RayCast(new Vector3(10, 1, 10), -Vector3.UnitY, 5, Layers.DefaultRaycastMask, out hit));
        Assert.Equal("Deck", hit.Object.Name);
        Assert.Same(body, hit.Body);
    }

    /// <summary>
    /// Seven x values by five z values give 35 cases; z = -1 and 1 are the outer rims of the 2 m
    /// wide ramp.
    /// </summary>
    public static TheoryData<float, float> RampPoints()
    {
        var points = new TheoryData<float, float>();
        // Shared edges between facets (every metre), the diagonals inside them, their corners, and between.
        foreach (float x in new[] { 1f, 2f, 3f, 4.5f, 6f, 7.25f, 11f })
        {
            foreach (float z in new[] { -1f, -0.5f, 0f, 0.37f, 1f })
            {
                points.Add(x, z);
            }
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(RampPoints))]
    public void ARayDownOntoTheRamp_HitsIt_EvenOnSharedEdgesAndCorners(float x, float z)
    {
        // Height of the curve under the ray: x = 6 gives s = 0.5 and 1 + 4 * 0.25 = 2. With 1 m
        // facets the chord rises at most about 0.007 above it, well within the 0.05 allowed.
        float s = 1 - x / 12;
        float surface = 1 + 4 * s * s;
        // Facet corners lie on the curve; between them the facet is a chord slightly above it.
        Assert.True(Physics.RayCast(new Vector3(20 + x, 8, z), -Vector3.UnitY, float.PositiveInfinity, Layers.DefaultRaycastMask, out var hit));
        Assert.Equal("Ramp", hit.Object.Name);
        Assert.InRange(hit.Point.Y, surface - 1e-3f, surface + 0.05f);
        Assert.Equal(8 - hit.Point.Y, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.8f && hit.Normal.X > 0, "the normal faces up and down the slope: " + hit.Normal);
    }

    /// <summary>
    /// The ray starts 0.1 above "Below" and passes the ramp at about y = 2.8, well within its 10 m.
    /// It meets the facets from behind, and the mesh counts only from its front side.
    /// </summary>
    [Fact]
    public void TheRampSeenFromBelow_IsNotThere()
    {
        Assert.False(Physics.RayCast(new Vector3(24, 0.6f, 0.3f), Vector3.UnitY, 10, Layers.DefaultRaycastMask, out _));
    }

    [Fact]
    public void ARayStartingJustAboveASurface_HitsIt()
    {
        Assert.True(Physics.RayCast(new Vector3(10, 0.004f, -10), -Vector3.UnitY, 1, Layers.DefaultRaycastMask, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Equal(0.004f, hit.Distance, 4);
    }

    /// <summary>
    /// No step runs between SetActive and the cast, so queries must see the change at once. The
    /// block's top is at 1.5, hence 3.5 from y = 5.
    /// </summary>
    [Fact]
    public void InactiveGeometry_IsNotHit_UntilActivated()
    {
        var block = f.StaticBox("Block", new Vector3(-10, 1, -10), new Vector3(1, 1, 1));
        block.SceneObject.SetActive(false);
        Assert.True(Physics.RayCast(new Vector3(-10, 5, -10), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        block.SceneObject.SetActive(true);
        Assert.True(Physics.RayCast(new Vector3(-10, 5, -10), -Vector3.UnitY, out hit));
        Assert.Equal("Block", hit.Object.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
    }
}
