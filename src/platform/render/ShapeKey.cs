using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>A shape description by value, so renderers with equal shapes share one uploaded mesh.</summary>
internal readonly record struct ShapeKey(ShapeKind Kind, Vector3 Size, float Radius, float Height, float Deck, float Flat, float CornerRadius, int Segments, int ProfileSegments, bool ShortEdgedCaps, bool OpenEnds)
{
    public static ShapeKey Of(ShapeDesc d) => new(d.kind, d.size, d.radius, d.height, d.deck, d.flat, d.cornerRadius, d.segments, d.profileSegments, d.shortEdgedCaps, d.openEnds);
}
