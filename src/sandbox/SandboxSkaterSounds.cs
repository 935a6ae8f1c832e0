/*
 * Turns moments of the ride into calls on the shared sound manager and keeps no state of its own.
 * The roll sound started by Rolling is stopped by TookOff and Crashed, and the wheel spin started
 * by TookOff is stopped by Landed, so the calls are meant to follow the ride's order.
 */
using Rollout.Feedback;

namespace Rollout.Sandbox;

/// <summary>What the sandbox skater plays as it rides, takes off, lands and crashes; silent without a sound manager.</summary>
internal static class SandboxSkaterSounds
{
    public static void Rolling(float pitch, float volume)
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.PlaySound(SandboxSounds.Roll, true, false);
        sounds.SetSoundPitch(SandboxSounds.Roll, pitch);
        sounds.SetSoundVolume(SandboxSounds.Roll, volume);
    }

    public static void TookOff()
    {
        if (!SoundManager.Exists)
        {
            return;
        }
        var sounds = SoundManager.I;
        sounds.StopSound(SandboxSounds.Roll);
        sounds.PlaySound(SandboxSounds.Takeoff, false, false);
        sounds.PlaySound(SandboxSounds.WheelsSpin, false, false);
        // Lowers only the wheel spin, to 0.3; the take-off sound's volume is not touched here.
        sounds.SetSoundVolume(SandboxSounds.WheelsSpin, SandboxSounds.WheelsSpinVolume);
    }

    public static void Landed()
    {
        if (SoundManager.Exists)
        {
            SoundManager.I.PlaySound(SandboxSounds.Land, false, false);
            SoundManager.I.StopSound(SandboxSounds.WheelsSpin);
        }
    }

    public static void Crashed()
    {
        if (SoundManager.Exists)
        {
            SoundManager.I.StopSound(SandboxSounds.Roll);
            SoundManager.I.PlaySound(SandboxSounds.Crash, false, false);
        }
    }
}
