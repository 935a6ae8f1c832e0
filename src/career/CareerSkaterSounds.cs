using Rollout.Feedback;

namespace Rollout.Career;

/// <summary>What the career skater plays as it rolls, leaves a surface, lands and crashes; silent without a sound manager.</summary>
internal static class CareerSkaterSounds
{
    /// <summary>The rolling sound follows the share of the top speed.</summary>
    public static void Roll(float speedShare)
    {
        if (SoundManager.Exists)
        {
            SoundManager.I.SetSoundPitch(CareerSounds.Roll, 1f + speedShare * 0.1f);
            SoundManager.I.SetSoundVolume(CareerSounds.Roll, speedShare);
        }
    }

    /// <summary>A touch of level geometry; <paramref name="realLanding"/> when it ends a flight.</summary>
    public static void Touched(bool realLanding)
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.PlaySound(CareerSounds.Roll, true, false);
        if (realLanding)
        {
            sounds.StopSound(CareerSounds.WheelsSpin);
            sounds.StopSound(CareerSounds.Land);
            sounds.PlaySound(CareerSounds.Land, false, false);
            sounds.SetSoundVolume(CareerSounds.Land, 0.5f);
        }
    }

    /// <summary>The last surface was left.</summary>
    public static void TookOff()
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.StopSound(CareerSounds.Roll);
        sounds.StopSound(CareerSounds.Takeoff);
        sounds.PlaySound(CareerSounds.Takeoff, false, false);
        sounds.SetSoundVolume(CareerSounds.Takeoff, 0.8f);
        sounds.PlaySound(CareerSounds.WheelsSpin, true, false);
        sounds.SetSoundVolume(CareerSounds.WheelsSpin, 0.3f);
    }

    public static void Crashed()
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.StopSound(CareerSounds.Roll);
        sounds.StopSound(CareerSounds.WheelsSpin);
        sounds.PlaySound(CareerSounds.Crash, false, false);
    }
}
