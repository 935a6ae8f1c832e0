using System.Numerics;

namespace Rollout.Platform.Render;

/// <summary>
/// The square a shadow map covers, seen from the sun: the sun's own axes (<see cref="Right"/>,
/// <see cref="Up"/> across the map, the light's direction into it), the square's centre and side on
/// those axes, and the depth range along the light. Everything here is plain arithmetic, so the fitting
/// and the snapping are the same with or without a window.
/// </summary>
/// <remarks>
/// Matrices are System.Numerics' (row vectors, our left-handed world); raylib takes their transpose.
/// </remarks>
internal readonly record struct ShadowWindow(Vector3 Right, Vector3 Up, Vector3 Direction, Vector2 Centre, float Side, float Near, float Far)
{
    /// <summary>The sun's axes for a light travelling along <paramref name="direction"/> (normalised).</summary>
    public static (Vector3 Right, Vector3 Up) Axes(Vector3 direction)
    {
        Vector3 reference = MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 right = Vector3.Normalize(Vector3.Cross(reference, direction));
        return (right, Vector3.Cross(direction, right));
    }

    /// <summary>A world point on the map's axes: across (x, y) and along the light (z).</summary>
    public Vector3 ToLight(Vector3 world) => new(Vector3.Dot(world, Right), Vector3.Dot(world, Up), Vector3.Dot(world, Direction));

    /// <summary>Width of one of the map's <paramref name="texels"/> texels, in metres.</summary>
    public float Texel(int texels) => Side / texels;

    /// <summary>World to the map's clip space (x, y and depth in -1..1): what the depth pass draws with.</summary>
    public Matrix4x4 ToClip()
    {
        float sx = 2f / Side;
        float sz = 2f / (Far - Near);
        return new Matrix4x4(
            Right.X * sx, Up.X * sx, Direction.X * sz, 0,
            Right.Y * sx, Up.Y * sx, Direction.Y * sz, 0,
            Right.Z * sx, Up.Z * sx, Direction.Z * sz, 0,
            -Centre.X * sx, -Centre.Y * sx, -Near * sz - 1f, 1);
    }

    /// <summary>World to the map's texture coordinates and stored depth (each 0..1): what a receiver compares with.</summary>
    public Matrix4x4 ToTexture() => ToClip() * new Matrix4x4(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// The texels of a map of <paramref name="texels"/> a side that a sphere's shadow may darken: the box around
    /// its outline seen from the sun, a texel wider on each side (what a filtered lookup reads beside it), within
    /// the map. Empty when the sphere lies off the map.
    /// </summary>
    public TexelBox Box(Vector3 centre, float radius, int texels)
    {
        var l = ToLight(centre);
        float scale = texels / Side;
        float left = (l.X - radius - (Centre.X - Side / 2)) * scale;
        float bottom = (l.Y - radius - (Centre.Y - Side / 2)) * scale;
        float size = 2 * radius * scale;
        static int Clamp(float v, int texels) => (int)Math.Clamp(v, 0, texels);
        return new TexelBox(
            Clamp(MathF.Floor(left) - 1, texels), Clamp(MathF.Floor(bottom) - 1, texels),
            Clamp(MathF.Ceiling(left + size) + 1, texels), Clamp(MathF.Ceiling(bottom + size) + 1, texels));
    }

    /// <summary>
    /// The window around what a camera sees up to <paramref name="distance"/>, with the depth range
    /// <paramref name="near"/>..<paramref name="far"/> along the light. Its side is eight grid steps, a grid
    /// step a whole number of metres (so the texel size holds while the view's extent changes a little), and
    /// its centre sits on the grid: the window, and so every texel's place (a step is 256 texels of a
    /// 2048-texel map), moves only when the view has moved by a whole step, which keeps the map still
    /// between steps (no crawling edges) and lets the map be kept until then.
    /// </summary>
    public static ShadowWindow Fit(Vector3 direction, in ViewSlice view, float distance, float near, float far)
    {
        var (right, up) = Axes(direction);
        var probe = new ShadowWindow(right, up, direction, default, 1, near, far);
        Span<Vector3> corners = stackalloc Vector3[8];
        view.Corners(MathF.Min(distance, view.Far), corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var l = probe.ToLight(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        Vector2 extent = max - min;
        float size = MathF.Max(extent.X, extent.Y);
        // Seven steps hold the view wherever its centre falls within half a step of the grid point.
        float step = MathF.Max(1f, MathF.Ceiling(size / 7f));
        Vector2 centre = (min + max) / 2;
        centre = new Vector2(MathF.Round(centre.X / step) * step, MathF.Round(centre.Y / step) * step);
        return probe with { Centre = centre, Side = 8 * step };
    }
}

/// <summary>A rectangle of a shadow map's texels, from (X0, Y0) up to but not including (X1, Y1); rows from the bottom, as the GL's.</summary>
internal readonly record struct TexelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>A camera's frustum as the shadow fitting needs it: placement, axes and slopes.</summary>
internal readonly record struct ViewSlice(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float TanY, float Aspect, float Near, float Far)
{
    public static ViewSlice Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var (near, far) = camera.ClipRange;
        return new ViewSlice(t.Position, t.Forward, t.Right, t.Up, MathF.Tan(camera.FieldOfView * MathF.PI / 360f), aspect, near, far);
    }

    /// <summary>The eight corners of the frustum from the near plane to <paramref name="distance"/>.</summary>
    public void Corners(float distance, Span<Vector3> corners)
    {
        int i = 0;
        foreach (float d in (ReadOnlySpan<float>)[Near, distance])
        {
            Vector3 centre = Position + Forward * d;
            Vector3 x = Right * (d * TanY * Aspect);
            Vector3 y = Up * (d * TanY);
            corners[i++] = centre - x - y;
            corners[i++] = centre + x - y;
            corners[i++] = centre + x + y;
            corners[i++] = centre - x + y;
        }
    }
}
