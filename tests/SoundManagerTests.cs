/*
 * Checks how named sounds are started, tuned, stopped and carried across scene changes, in a
 * running game that has been taken to its menu. Tests drive the static sound manager by name, then
 * step frames, because stopping a source takes it off the active list at once while its
 * destruction shows a frame later. The Active helper fetches a source by clip name and fails on a
 * duplicate, so it is a check as well as a lookup. xUnit builds the class anew for each test, so
 * no sounds carry over between them.
 */
using Rollout.Feedback;
using Rollout.Platform.Audio;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>Named sounds on the real start scene's sound manager, played in the main menu.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly FlowGame game = new();

    public SoundManagerTests() => game.StartToMenu();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Evaluated at each use, because a reference kept in a static field would outlive the game it
    /// came from.
    /// </summary>
    private static SoundManager Sounds => SoundManager.I;

    /// <summary>
    /// Fails on no match as well as on two, so a sound started twice cannot pass unnoticed.
    /// </summary>
    private static AudioSource Active(string name) => Assert.Single(Sounds.ActiveSounds, s => s.Clip!.Name == name);

    [Theory]
    [InlineData("Roll")]
    [InlineData("Wheels_Spin")]
    [InlineData("Land")]
    [InlineData("Takeoff")]
    [InlineData("Grind")]
    [InlineData("Crash")]
    public void EveryGameSound_Plays_OnASourceOfItsOwnInTheCurrentScene(string name)
    {
        Sounds.PlaySound(name, loop: false, throughScenes: false);
        var source = Active(name);
        Assert.True(source.IsPlaying);
        Assert.Equal((1f, 1f, false), (source.Volume, source.Pitch, source.Loop));
        Assert.Same(game.Engine.Scenes.ActiveScene, source.SceneObject.Scene);
        Assert.Empty(game.Harness.Lines);
    }

    [Fact]
    public void UnknownName_IsLogged_AndOnlyPlayingLogsIt()
    {
        Sounds.PlaySound("Boing", loop: true, throughScenes: false);
        Sounds.StopSound("Boing");
        Sounds.SetSoundVolume("Boing", 0.5f);
        Sounds.SetSoundPitch("Boing", 2f);
        // Four calls name the unknown sound but one error is expected: the play logs it, while
        // stop, volume and pitch pass silently.
        Assert.Equal(["Sound with name Boing is not found!"], game.Harness.Errors);
        Assert.Empty(Sounds.ActiveSounds);
    }

    [Fact]
    public void PlayingAnActiveSoundAgain_KeepsItsOneSource_Unrestarted_WhateverTheLoopFlag()
    {
        Sounds.PlaySound("Roll", loop: true, throughScenes: false);
        var first = Active("Roll");
        for (int i = 0; i < 30; i++)
        {
            Sounds.PlaySound("Roll", loop: false, throughScenes: false);
            game.Frames(1);
        }
        Assert.Same(first, Active("Roll"));
        Assert.True(first.Loop);
        // Thirty frames are half a second, so a shorter looping clip may have wrapped round to
        // exactly zero.
        Assert.True(first.PlaybackTime > 0 || first.Clip!.Length < 0.5f);
        // A second source object left in the scene would show here even if the active list did not
        // hold it.
        Assert.Single(game.Engine.Scenes.ActiveScene.Roots, r => r.Name == "Roll");
    }

    [Fact]
    public void StopThenPlay_RestartsTheSoundFromTheBeginning_OnANewSource()
    {
        Sounds.PlaySound("Land", loop: false, throughScenes: false);
        var first = Active("Land");
        game.Frames(3);
        Assert.True(first.IsPlaying && first.PlaybackTime > 0);
        Sounds.StopSound("Land");
        // No frame runs between stop and play, so the stopped source must already have given up
        // its name.
        Sounds.PlaySound("Land", loop: false, throughScenes: false);
        var second = Active("Land");
        Assert.NotSame(first, second);
        Assert.Equal(0f, second.PlaybackTime);
        Assert.False(first.IsPlaying);
        game.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsPlaying);
    }

    [Fact]
    public void Settings_ReachOnlyTheActiveSource_AndVolumeIsLimitedToOne()
    {
        Sounds.SetSoundVolume("Grind", 0.3f);
        Sounds.SetSoundPitch("Grind", 1.5f);
        Sounds.PlaySound("Grind", loop: true, throughScenes: false);
        var source = Active("Grind");
        // The settings made before the play had no source to act on and are not remembered: it
        // starts at 1 and 1.
        Assert.Equal((1f, 1f), (source.Volume, source.Pitch));
        Sounds.SetSoundVolume("Grind", 0.3f);
        Sounds.SetSoundPitch("Grind", 1.1f);
        Assert.Equal((0.3f, 1.1f), (source.Volume, source.Pitch));
        Sounds.SetSoundVolume("Grind", 1.7f);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void OneShot_LeavesTheListInTheFirstFrameItNoLongerPlays()
    {
        Sounds.PlaySound("Takeoff", loop: false, throughScenes: false);
        var source = Active("Takeoff");
        int frames = 0;
        while (source.IsPlaying)
        {
            Assert.Contains(source, Sounds.ActiveSounds);
            game.Frames(1);
            Assert.True(++frames < 600, "the clip never ended");
        }
        Assert.DoesNotContain(source, Sounds.ActiveSounds);
        Assert.True(source.IsDestroyed);
        // At 60 frames a second a clip of 0.5 seconds should take 30 frames; 29 to 31 pass.
        Assert.InRange(frames, (int)(source.Clip!.Length * 60) - 1, (int)(source.Clip.Length * 60) + 1);
    }

    [Fact]
    public void LoopingSound_StaysUntilStopped()
    {
        Sounds.PlaySound("Wheels_Spin", loop: true, throughScenes: false);
        var source = Active("Wheels_Spin");
        // Three full lengths and ten frames more, enough for a one-shot to have ended.
        game.Frames((int)(source.Clip!.Length * 60 * 3) + 10);
        Assert.Same(source, Active("Wheels_Spin"));
        Sounds.StopSound("Wheels_Spin");
        Assert.Empty(Sounds.ActiveSounds);
        game.Frames(1);
        Assert.True(source.IsDestroyed);
    }

    [Fact]
    public void SceneChange_DropsTheOldScenesSounds_KeepsThoseThatGoThroughScenes_AndNewPlaysStartAfresh()
    {
        Sounds.PlaySound("Roll", loop: true, throughScenes: false);
        Sounds.PlaySound("Grind", loop: true, throughScenes: true);
        var roll = Active("Roll");
        var grind = Active("Grind");
        Assert.True(game.Engine.Scenes.Load("MainMenu"));
        game.Frames(1);
        Assert.True(roll.IsDestroyed);
        Assert.Equal([grind], Sounds.ActiveSounds);
        Assert.True(grind.IsPlaying);
        // Being a child of the manager's object, not of the menu scene, is what carries this
        // source through the load.
        Assert.Same(Sounds.SceneObject, grind.SceneObject.Parent);

        Sounds.PlaySound("Roll", loop: true, throughScenes: false);
        var again = Active("Roll");
        Assert.NotSame(roll, again);
        Assert.Same(game.Engine.Scenes.ActiveScene, again.SceneObject.Scene);
    }
}
