namespace Rollout.Platform.Mathematics;

/// <summary>Scalar helpers for angles in degrees and for easing values over time.</summary>
public static class Angles
{
    // Below this a spring would need an infinitely stiff step; callers pass 0 to mean "snap".
    private const float MinSmoothTime = 1e-4f;

    /// <summary>Folds any angle into (-180, 180]: 180 stays 180, -180 becomes 180, 540 becomes 180.</summary>
    public static float WrapAngle(float degrees)
    {
        float r = Repeat(degrees, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Folds value into [0, length); negative values wrap from the top.</summary>
    public static float Repeat(float value, float length)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "Repeat needs a positive length.");
        }

        float r = value - MathF.Floor(value / length) * length;
        // A tiny negative value rounds up to exactly length (-1e-7 + 360 == 360 in float);
        // the range is half-open, so that lands on 0.
        if (r >= length)
        {
            r -= length;
        }

        return r < 0f ? 0f : r;
    }

    /// <summary>The shortest turn from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target) => WrapAngle(target - current);

    /// <summary>Steps current towards target by at most maxDelta without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta)
        {
            return target;
        }

        return current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>
    /// One step of a critically damped spring towards target; smoothTime is roughly the time to arrive.
    /// The step is the spring's exact solution over deltaTime, so the path does not depend on the frame
    /// rate, except that a step that would carry past the target stops on it.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }

        float omega = 2f / MathF.Max(MinSmoothTime, smoothTime);
        float offset = current - target;
        float decay = MathF.Exp(-omega * deltaTime);
        float slope = velocity + omega * offset;

        float nextOffset = (offset + slope * deltaTime) * decay;
        float nextVelocity = (velocity - omega * slope * deltaTime) * decay;

        // Crossing the target reads as a wobble on a camera; stop on it instead.
        if (offset != 0f && MathF.Sign(nextOffset) == -MathF.Sign(offset))
        {
            velocity = 0f;
            return target;
        }

        velocity = nextVelocity;
        return target + nextOffset;
    }
}
