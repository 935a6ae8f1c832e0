namespace Rollout.Sandbox;

/// <summary>The sound names the sandbox skater plays; the start scene's sound manager holds their clips.</summary>
public static class SandboxSounds
{
    public const string Roll = "Roll";
    public const string WheelsSpin = "Wheels_Spin";
    public const string Land = "Land";
    public const string Takeoff = "Takeoff";
    public const string Crash = "Crash";

    /// <summary>The wheels spinning in the air are heard quietly under the take-off.</summary>
    public const float WheelsSpinVolume = 0.3f;
}
