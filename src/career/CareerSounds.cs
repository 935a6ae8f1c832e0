namespace Rollout.Career;

/// <summary>The sound names the career skater plays; the start scene's sound manager holds their clips.</summary>
public static class CareerSounds
{
    public const string Roll = "Roll";
    public const string WheelsSpin = "Wheels_Spin";
    public const string Land = "Land";
    public const string Takeoff = "Takeoff";
    public const string Grind = "Grind";
    public const string Crash = "Crash";
}
