/*
 * Exercises the settings store against a real file and checks what it returns, what it leaves in
 * the folder and which error lines reach the engine's log. xUnit builds the class anew for each
 * case, so the constructor prepares an own folder and hooks the log before the test body, and
 * Dispose clears up after it. Most tests write the file by hand, load it, and may read it back
 * through a second store, which knows only what reached the disk.
 */
using Rollout.Platform.Core;
using Rollout.Platform.Services;
using Rollout.Settings;

namespace Rollout.Tests;

/// <summary>"settings.json" on disk: what a player, an older game or a damaged disk leaves there, and what the store makes of it.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The time given to the stores, so that the name of a file moved aside is known beforehand.
    /// Hour 21, minute 5 and second 9 become the "210509" in AsidePath, so change the two together.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 24, 21, 5, 9, DateTimeKind.Local);

    /// <summary>
    /// The GUID keeps cases apart: some tests compare the folder's whole listing, which a file from
    /// another case would upset.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];
    private readonly Engine engine = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(folder);
        var log = EngineLog.Of(engine);
        log.EchoToConsole = false;
        log.LineWritten += OnLine;
    }

    private string FilePath => Path.Combine(folder, SettingsStore.FileName);

    private string AsidePath => FilePath + ".corrupt-20261224-210509";

    public void Dispose()
    {
        engine.Dispose();
        // MakeFolderRefuseWrites may have taken the write permission away, and without it the
        // files inside cannot be deleted. Windows is left out because SetUnixFileMode throws
        // there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(folder, recursive: true);
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }

    private SettingsStore NewStore() => new(FilePath) { Clock = () => Stamp };

    [Fact]
    public void Set_ThenLoadInANewStore_ReadsTheSameSettingsAndLeavesNoTemporaryFile()
    {
        var changed = new GameSettings
        {
            MasterVolume = 0.25f,
            EffectsVolume = 0.5f,
            Mute = true,
            WindowMode = WindowMode.Borderless,
            WindowWidth = 1600,
            WindowHeight = 900,
            VSync = false,
            FrameRateCap = 144,
            ShowFps = true,
            DeveloperTools = true,
        };
        var store = NewStore();
        var seen = new List<GameSettings>();
        store.Changed += seen.Add;

        store.Set(changed);
        // Equal settings a second time must raise no event, so seen ends with one entry and not
        // two.
        store.Set(changed);

        Assert.Equal([changed], seen);
        Assert.Equal(changed, NewStore().Load());
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        // The raw text is checked as well, because a round trip would also succeed if the window
        // mode were stored as a number.
        string text = File.ReadAllText(FilePath);
        Assert.Contains("\"windowMode\": \"Borderless\"", text);
        Assert.Contains("\"frameRateCap\": 144", text);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each expected value is the defaults plus what the JSON sets. A frameRateCap of 0 leaves the
    /// default cap and logs nothing, unlike the 5 and -60 in OutOfRange.
    /// </summary>
    public static TheoryData<string, GameSettings> PartialFiles => new()
    {
        { "{}", new GameSettings() },
        { "{ \"mute\": true }", new GameSettings { Mute = true } },
        // A newer game's field is passed over; a player's comment and trailing comma are forgiven.
        { "{ // mine\n \"effectsVolume\": 0.5, \"replays\": false, }", new GameSettings { EffectsVolume = 0.5f } },
        { "{ \"ghosts\": false }", new GameSettings { Ghosts = false } },
        { "{ \"windowMode\": \"Fullscreen\", \"frameRateCap\": 0 }", new GameSettings { WindowMode = WindowMode.Fullscreen } },
        // No cap at all is a value of its own, not one out of range.
        { "{ \"frameRateCap\": -1 }", new GameSettings { FrameRateCap = GameSettings.NoFrameRateCap } },
    };

    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void Load_FieldsMissing_TakeTheirDefaults(string json, GameSettings expected)
    {
        File.WriteAllText(FilePath, json);

        Assert.Equal(expected, NewStore().Load());
        Assert.Empty(errors);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void Load_NoFile_GivesTheDefaultsAndWritesNothing()
    {
        Assert.Equal(new GameSettings(), NewStore().Load());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The last column is the exact list in the error line, "name old -&gt; new", joined by commas.
    /// Numbers go to the nearest limit, so width 10 becomes 320 and height 100000 becomes 8192. A
    /// cap of -60 becomes 30 although -1 is accepted, and mode 7, which has no nearest limit,
    /// becomes Windowed.
    /// </summary>
    public static TheoryData<string, GameSettings, string> OutOfRange => new()
    {
        { "{ \"masterVolume\": 3, \"effectsVolume\": -0.5 }", new GameSettings { MasterVolume = 1, EffectsVolume = 0 }, "masterVolume 3 -> 1, effectsVolume -0.5 -> 0" },
        { "{ \"windowWidth\": 10, \"windowHeight\": 100000 }", new GameSettings { WindowWidth = 320, WindowHeight = 8192 }, "windowWidth 10 -> 320, windowHeight 100000 -> 8192" },
        { "{ \"frameRateCap\": 5 }", new GameSettings { FrameRateCap = 30 }, "frameRateCap 5 -> 30" },
        { "{ \"frameRateCap\": -60 }", new GameSettings { FrameRateCap = 30 }, "frameRateCap -60 -> 30" },
        { "{ \"windowMode\": 7 }", new GameSettings(), "windowMode 7 -> Windowed" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Load_ValuesOutOfRange_AreClampedWithOneErrorLine(string json, GameSettings expected, string changes)
    {
        File.WriteAllText(FilePath, json);
        var store = NewStore();

        Assert.Equal(expected, store.Load());
        // Changing one other field saves the whole record, so the clamped values must reach the
        // disk too. The save may add no second error line.
        store.Set(store.Current with { Mute = true });

        Assert.Equal("Settings out of range in " + FilePath + ", clamped: " + changes, Assert.Single(errors));
        Assert.Equal(expected with { Mute = true }, NewStore().Load());
    }

    /// <summary>
    /// One bad field spoils the whole file here: an unknown mode name is damage, while the unknown
    /// mode number 7 is only clamped. The "too long" row is well-formed JSON that passes
    /// MaxFileBytes, since its string alone has that many letters.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut in half", "{ \"masterVolume\": 0.5, \"mu" },
        { "empty", "" },
        { "a wrong type", "{ \"mute\": \"yes\" }" },
        { "a duplicate field", "{ \"mute\": true, \"mute\": false }" },
        { "null", "null" },
        { "an unknown window mode", "{ \"windowMode\": \"Huge\" }" },
        { "not a number", "{ \"masterVolume\": NaN }" },
        { "too long", "{ \"x\": \"" + new string('a', SettingsStore.MaxFileBytes) + "\" }" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Load_UnreadableFile_IsKeptAsideWithOneErrorLineAndTheDefaultsApply(string damage, string content)
    {
        File.WriteAllText(FilePath, content);
        var store = NewStore();

        Assert.Equal(new GameSettings(), store.Load());

        string error = Assert.Single(errors);
        // Only the two ends of the message are fixed; the reason between them differs with the
        // damage.
        Assert.StartsWith("The settings file " + FilePath + " cannot be used: ", error);
        Assert.EndsWith(" It was moved to " + AsidePath + " and the defaults are used.", error);
        Assert.Equal(content, File.ReadAllText(AsidePath));
        Assert.False(File.Exists(FilePath), damage);

        // The next change writes a fresh file beside the one kept aside.
        store.Set(store.Current with { ShowFps = true });
        Assert.True(NewStore().Load().ShowFps);
        Assert.Equal(content, File.ReadAllText(AsidePath));
    }

    [Fact]
    public void Load_TwoBadFilesInTheSameSecond_KeepsBoth()
    {
        // Both stores read the same Stamp, so both files ask for the same name. The second must
        // take "-2" and not overwrite the first.
        File.WriteAllText(FilePath, "first");
        NewStore().Load();
        File.WriteAllText(FilePath, "second");
        NewStore().Load();

        Assert.Equal("first", File.ReadAllText(AsidePath));
        Assert.Equal("second", File.ReadAllText(AsidePath + "-2"));
    }

    [Fact]
    public void Load_AFolderInTheFilesPlace_IsMovedAside()
    {
        // File.Exists is false for a folder, so a store that relied on it alone would take this
        // for a missing file and log nothing.
        Directory.CreateDirectory(FilePath);

        Assert.Equal(new GameSettings(), NewStore().Load());
        Assert.Contains("it is a folder, not a regular file", Assert.Single(errors));
        Assert.True(Directory.Exists(AsidePath));
    }

    [Fact]
    public void Set_DataFolderReadOnly_OneErrorLineForTheRunAndTheSettingsStillApply()
    {
        // The file must be written before the folder is closed to writes. Load still works
        // afterwards, because read and execute permission remain.
        File.WriteAllText(FilePath, "{ \"mute\": true }");
        MakeFolderRefuseWrites();
        var store = NewStore();
        store.Load();
        var seen = new List<GameSettings>();
        store.Changed += seen.Add;

        // Both saves fail, yet each change must raise its event and build on the one before; only
        // the error line is limited to one.
        store.Set(store.Current with { MasterVolume = 0.5f });
        store.Set(store.Current with { ShowFps = true });

        Assert.Equal(new GameSettings { Mute = true, MasterVolume = 0.5f, ShowFps = true }, store.Current);
        Assert.Equal(2, seen.Count);
        string error = Assert.Single(errors);
        Assert.StartsWith("Cannot save the settings to " + FilePath + ": ", error);
        Assert.EndsWith(" They apply for this run only.", error);
        Assert.Equal("{ \"mute\": true }", File.ReadAllText(FilePath));
    }

    /// <summary>The folder's mode, except for root, who writes through modes: then a folder squats on this process's temporary name.</summary>
    private void MakeFolderRefuseWrites()
    {
        if (!OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        // A file cannot be written where a folder of that name stands, so the save fails before it
        // touches the settings file.
        Directory.CreateDirectory(DataFile.TemporaryPathOf(FilePath));
    }
}
