namespace Rollout.StateMachines;

public partial class StateMachine
{
    /// <summary>
    /// A named input of the machine. <c>GetValue</c> and <c>SetValue</c> on the kinds only read and store;
    /// only the machine's set operations examine transitions.
    /// </summary>
    public abstract class Parameter
    {
        // Closed to the four kinds below: the machine's typed operations rely on knowing every kind.
        private protected Parameter(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            Name = name;
        }

        public string Name { get; }
    }

    public sealed class IntParameter(string name, int defaultValue) : Parameter(name)
    {
        private int value = defaultValue;

        public int GetValue() => value;

        public void SetValue(int v) => value = v;

        public static implicit operator int(IntParameter parameter) => parameter.value;
    }

    public sealed class FloatParameter(string name, float defaultValue) : Parameter(name)
    {
        private float value = defaultValue;

        public float GetValue() => value;

        public void SetValue(float v) => value = v;

        public static implicit operator float(FloatParameter parameter) => parameter.value;
    }

    public sealed class BoolParameter(string name, bool defaultValue) : Parameter(name)
    {
        private bool value = defaultValue;

        public bool GetValue() => value;

        public void SetValue(bool v) => value = v;

        public static implicit operator bool(BoolParameter parameter) => parameter.value;
    }

    /// <summary>A flag that starts lowered and is consumed by the transition that lists it when it fires.</summary>
    public sealed class TriggerParameter(string name) : Parameter(name)
    {
        private bool state;

        public bool GetValue() => state;

        public void SetValue(bool v) => state = v;

        public static implicit operator bool(TriggerParameter parameter) => parameter.state;
    }
}
