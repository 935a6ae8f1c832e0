using Rollout.Platform.Data;

namespace Rollout.Feedback;

/// <summary>
/// A keyframed function of time for the floating texts' vertical motion: cubic between keys, with each
/// key's slope on either side given by its tangents (0 eases in and out), and flat beyond the first
/// and last keys. Data files write <c>{ "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] }</c>.
/// </summary>
public sealed class FloatingTextCurve
{
    [SceneField("Keys in increasing time")]
    private List<Key> keys = [];

    private bool checkedOrder;

    public FloatingTextCurve()
    {
    }

    public FloatingTextCurve(params Key[] keys) => this.keys = [.. keys];

    public IReadOnlyList<Key> Keys => keys;

    public float Evaluate(float time)
    {
        if (!checkedOrder)
        {
            // Designers may list keys in any order; sorted once, the evaluation stays a plain walk.
            keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            checkedOrder = true;
        }
        int count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        if (time >= keys[count - 1].Time)
        {
            return keys[count - 1].Value;
        }
        int i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }
        Key a = keys[i - 1];
        Key b = keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        // Cubic Hermite basis.
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    /// <summary>One key: a value at a time, and the curve's slope arriving at it and leaving it.</summary>
    public sealed class Key
    {
        [SceneField]
        private float time;

        [SceneField]
        private float value;

        [SceneField("Slope arriving at the key")]
        private float inTangent;

        [SceneField("Slope leaving the key")]
        private float outTangent;

        public Key()
        {
        }

        public Key(float time, float value, float inTangent = 0f, float outTangent = 0f)
        {
            this.time = time;
            this.value = value;
            this.inTangent = inTangent;
            this.outTangent = outTangent;
        }

        public float Time => time;

        public float Value => value;

        public float InTangent => inTangent;

        public float OutTangent => outTangent;
    }
}
