namespace Rollout.Platform.Render;

/// <summary>
/// How finely a shape is drawn, apart from how finely it collides: the colliders keep the description's
/// <see cref="ShapeDesc.segments"/>, so riding never changes with the look.
/// </summary>
/// <remarks>
/// Unless the data names <see cref="ShapeDesc.drawSegments"/>, each curve gets as few segments as keep its
/// chords within <see cref="ChordTolerance"/> of the true curve (about two pixels at 1280x720 from 6 m, less
/// from where the parks' cameras stand; the surfaces are smooth-shaded, so only an outline could show it:
/// screenshots of both bowls at 1 and 2 cm cannot be told apart) and turn by
/// at most <see cref="MaxTurn"/> per segment (small round things keep a round outline: an eight-sided limb
/// of the rider strays from its circle by under a third of a pixel where the career camera stands, its head by
/// about half a pixel, and screenshots of the rider at 12 and 8 sides differ only along the outlines and in the
/// limbs' shading bands), never more than the collider's. A bowl's or island's wall curve is drawn with as few as
/// its own radius needs, apart from the outline it is swept around (whose corners, wider, need more): a bowl's
/// rings of thin quads cost a software renderer both vertices and the partly covered blocks of pixels along every
/// edge. A software renderer pays for every vertex: a bowl drawn as finely as it collides costs more than the
/// whole rest of a park.
/// </remarks>
public static class ShapeDetail
{
    /// <summary>Largest gap between a drawn chord and the curve it stands for, in metres.</summary>
    public const float ChordTolerance = 0.02f;

    /// <summary>Largest turn of the surface across one drawn segment, in radians (45 degrees: eight to a full turn).</summary>
    public const float MaxTurn = MathF.PI / 4;

    /// <summary>The segments <paramref name="d"/> is drawn with.</summary>
    public static int DrawSegments(ShapeDesc d)
    {
        if (d.drawSegments > 0)
        {
            return d.drawSegments;
        }
        int needed = d.kind switch
        {
            ShapeKind.QuarterPipe or ShapeKind.HalfPipe => For(d.radius, TransitionAngle(d)),
            ShapeKind.Bowl => Math.Max(For(d.radius, TransitionAngle(d)), For(CornerRadius(d) + ProfileShapes.TransitionRun(d) + d.deck, MathF.PI / 2)),
            ShapeKind.Island => Math.Max(For(d.radius, TransitionAngle(d)), For(CornerRadius(d) + ProfileShapes.TransitionRun(d), MathF.PI / 2)),
            ShapeKind.Rail or ShapeKind.Cylinder or ShapeKind.Capsule or ShapeKind.Sphere => For(d.radius, 2 * MathF.PI),
            // Flat shapes have no curves: their segment count changes nothing.
            _ => d.segments,
        };
        return Math.Clamp(needed, 1, d.segments);
    }

    /// <summary>
    /// The segments of a bowl's or island's wall curve as drawn, where fewer than <see cref="DrawSegments"/> (which
    /// its outline keeps: the corners turn through a wider radius than the wall); 0 where the same.
    /// </summary>
    public static int DrawProfileSegments(ShapeDesc d)
    {
        if (d.drawSegments > 0 || d.kind is not (ShapeKind.Bowl or ShapeKind.Island))
        {
            return 0;
        }
        int outline = DrawSegments(d);
        int profile = Math.Clamp(For(d.radius, TransitionAngle(d)), 1, outline);
        return profile < outline ? profile : 0;
    }

    /// <summary>The description the renderer builds its mesh from: <paramref name="d"/> itself when nothing differs.</summary>
    public static ShapeDesc ForDrawing(ShapeDesc d)
    {
        int segments = DrawSegments(d);
        int profile = DrawProfileSegments(d);
        bool caps = d.kind is ShapeKind.Bowl or ShapeKind.Island;
        bool open = !d.drawEnds && d.kind is ShapeKind.Rail or ShapeKind.Cylinder;
        if (segments == d.segments && profile == 0 && !caps && !open)
        {
            return d;
        }
        var drawn = d.Clone();
        drawn.segments = segments;
        drawn.profileSegments = profile;
        drawn.shortEdgedCaps = caps;
        drawn.openEnds = open;
        drawn.drawSegments = 0;
        return drawn;
    }

    /// <summary>Segments for an arc of <paramref name="radius"/> turning through <paramref name="angle"/>.</summary>
    internal static int For(float radius, float angle)
    {
        if (!(radius > 0) || !(angle > 0))
        {
            return 1;
        }
        // A chord over an angle a stands r (1 - cos(a / 2)) off the arc at its middle.
        float step = radius <= ChordTolerance ? MaxTurn : Math.Min(MaxTurn, 2 * MathF.Acos(1 - ChordTolerance / radius));
        return (int)MathF.Ceiling(angle / step - 1e-4f);
    }

    private static float TransitionAngle(ShapeDesc d) =>
        d.height >= d.radius ? MathF.PI / 2 : MathF.Acos(1 - d.height / d.radius);

    private static float CornerRadius(ShapeDesc d) => Math.Min(d.cornerRadius, Math.Min(d.size.X, d.size.Z) / 2);
}
