/*
 * Steps an AudioSource through fixed frames and checks its position, looping, volume limits and
 * activation. NewSource gives most tests a silent clip of known length, so results follow from
 * frame counts alone; the scene tests instead load an AudioSource from JSON and check how its clip
 * name is resolved. Errors gathered by the harness show which failures are reported, and how
 * often.
 */
using Rollout.Platform.Audio;
using Rollout.Platform.Core;

namespace Rollout.Tests;

/// <summary>The audio source's own clock, on a headless engine (no sound device) with frames of 0.25 s.</summary>
public class AudioSourceTests : IDisposable
{
    private const int Rate = 8000;

    private readonly FixtureContent content = new();
    private readonly GameHarness game;

    public AudioSourceTests()
    {
        // The volume of 3 is out of range on purpose: loading must limit it to 1 just as the
        // property setter does.
        content.Scene("Sounds", """
            { "objects": [ { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": { "name": "Land" }, "volume": 3, "pitch": 1.5 } ] } ] }
            """);
        content.Scene("Unknown", """
            { "objects": [ { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": { "name": "Jingle" } } ] } ] }
            """);
        var registry = Rollout.GameTypes.CreateRegistry();
        AudioTypes.RegisterTypes(registry);
        game = new GameHarness(content.Root, registry, frameDuration: 0.25f);
        // Raised above the 0.25 s frame so that a limit on frame length cannot shorten the steps
        // the tests count.
        game.Engine.Time.MaxFrameDuration = 1f;
    }

    public void Dispose()
    {
        game.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Frames are length / pitch / 0.25: one second at pitch 2 lasts 0.5 s, or 2 frames, and at
    /// pitch 0.5 it lasts 2 s, or 8 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 2)]
    [InlineData(0.5f, 8)]
    public void OneShot_PlaysForItsLengthOverThePitch(float pitch, int frames)
    {
        var source = NewSource(seconds: 1f);
        source.Pitch = pitch;
        source.Play();
        int played = 0;
        // The limit of 100 turns a source that does not stop into a failed comparison instead of
        // an endless loop.
        while (source.IsPlaying && played < 100)
        {
            game.Frames(1);
            played++;
        }
        Assert.Equal(frames, played);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Looping_WrapsToTheStart_AndPlaysUntilStopped()
    {
        var source = NewSource(seconds: 1f);
        source.Loop = true;
        source.Play();
        game.Frames(3);
        Assert.Equal(0.75f, source.PlaybackTime, 5);
        game.Frames(2);
        Assert.True(source.IsPlaying);
        // Five frames are 1.25 s; taking off the one-second clip leaves 0.25, so the overshoot is
        // carried past the loop point and not dropped.
        Assert.Equal(0.25f, source.PlaybackTime, 5);
        source.Stop();
        game.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void Play_RestartsFromTheBeginning()
    {
        var source = NewSource(seconds: 1f);
        source.Play();
        game.Frames(3);
        source.Play();
        // Without the restart, six frames would be 1.5 s and the clip would have ended; still
        // playing at 0.75 proves the second Play went back to zero.
        game.Frames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.PlaybackTime, 5);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_IsLimitedToZeroToOne(float set, float read)
    {
        // NaN fails every ordered comparison, so an ordinary clamp would let it through; the
        // setter has to turn it into 0.
        var source = NewSource(seconds: 1f);
        source.Volume = set;
        Assert.Equal(read, source.Volume);
    }

    [Fact]
    public void SceneSource_NamesALibraryClip_AndReadsItsVolumeLimited()
    {
        Assert.True(game.Engine.Scenes.LoadNow("Sounds"));
        var source = game.Engine.Scenes.ActiveScene.Find("Speaker")!.GetComponent<AudioSource>()!;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(1.5f, source.Pitch);
        Assert.Equal("Land", source.Clip!.Name);
        // The sample arrays are compared by reference: the scene's clip must share the library's
        // data and not synthesise its own.
        Assert.Same(AudioClips.Get("Land")!.Samples, source.Clip.Samples);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void UnknownClipName_IsALoadError_NamingFileAndPath_AndTheSceneStays()
    {
        // A good scene is loaded first so there is something to keep when the next load fails and
        // returns false.
        Assert.True(game.Engine.Scenes.LoadNow("Sounds"));
        Assert.False(game.Engine.Scenes.LoadNow("Unknown"));
        Assert.Equal("Sounds", game.Engine.Scenes.ActiveScene.Name);
        string error = Assert.Single(game.Errors);
        Assert.StartsWith("content/scenes/Unknown.json: objects[0].components[0].clip.name: unknown sound \"Jingle\" (known: Crash, Grind, Land, Roll, Takeoff, Wheels_Spin, or a file \"Jingle.wav\" in content/assets)", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ClipWhoseFileVanishedAfterLoading_StaysSilent_WithOneErrorLine()
    {
        // One zero byte is no valid WAV, yet the scene loads without an error: at load time the
        // file's presence is enough, and its contents matter when the clip is played.
        File.WriteAllBytes(Path.Combine(content.Root, "assets", "Jingle.wav"), [0]);
        Assert.True(game.Engine.Scenes.LoadNow("Unknown"));
        File.Delete(Path.Combine(content.Root, "assets", "Jingle.wav"));
        var source = game.Engine.Scenes.ActiveScene.Find("Speaker")!.GetComponent<AudioSource>()!;
        source.Play();
        // The second Play must not add another error line.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(["There is no sound clip named \"Jingle\"; it stays silent"], game.Errors);
    }

    [Fact]
    public void HiddenSource_StopsAndCannotStart()
    {
        var source = NewSource(seconds: 1f);
        source.Loop = true;
        source.Play();
        game.Frames(1);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        // Showing the object again does not resume playback, nor does it carry out the Play that
        // was refused while hidden; a new Play is needed.
        game.Frames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SourceWithoutAClip_DoesNotPlay()
    {
        var source = game.Engine.CreateObject("Empty").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The samples are passed in directly, so no library lookup takes part. One second at Rate is
    /// 8000 zeros, and silence is enough because the tests look at time, not sound.
    /// </summary>
    private AudioSource NewSource(float seconds)
    {
        var source = game.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Test", new float[(int)(seconds * Rate)], Rate);
        return source;
    }
}
