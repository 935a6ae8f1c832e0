using System.Text.Encodings.Web;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Settings;

/// <summary>
/// "settings.json": read once at start-up, written whole on every change. A missing file means the
/// defaults; a file that cannot be read is kept aside as "settings.json.corrupt-&lt;time&gt;" with one error
/// line and the defaults are used; out-of-range values are clamped with one error line naming them.
/// </summary>
/// <remarks>
/// Main thread only. A save that fails (a read-only data folder, a full disk) is one error line for the
/// whole run: the settings still apply for this run, and the game goes on.
/// </remarks>
public sealed class SettingsStore(string filePath)
{
    public const string FileName = "settings.json";

    /// <summary>Far above any settings file, bindings included; a larger file is not read at all.</summary>
    internal const int MaxFileBytes = 256 * 1024;

    private readonly DataFile file = new(filePath, MaxFileBytes);
    private bool saveFailureLogged;

    public string FilePath => filePath;

    public GameSettings Current { get; private set; } = new();

    /// <summary>Raised after <see cref="Current"/> changed, with the new settings.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Stamps the names of files kept aside.</summary>
    internal Func<DateTime> Clock
    {
        get => file.Clock;
        set => file.Clock = value;
    }

    /// <summary>Reads the file into <see cref="Current"/>; never throws for a bad file or disk.</summary>
    public GameSettings Load()
    {
        var read = file.Load(Decode, "settings file", "the defaults are used", Log.Error) ?? new GameSettings();
        var changes = new List<string>();
        Current = read.Clamped(changes);
        if (changes.Count > 0)
        {
            Log.Error("Settings out of range in " + filePath + ", clamped: " + string.Join(", ", changes));
        }
        return Current;
    }

    /// <summary>Applies <paramref name="next"/> (clamped) at once and keeps it in the file.</summary>
    public void Set(GameSettings next)
    {
        next = next.Clamped([]);
        if (next == Current)
        {
            return;
        }
        Current = next;
        Save();
        Changed?.Invoke(next);
    }

    public void Update(Func<GameSettings, GameSettings> change) => Set(change(Current));

    private static GameSettings Decode(byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings)
                ?? throw new InvalidDataException("it holds null instead of the settings");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // Characters as they are ("RightTrigger>0.5", not "RightTrigger\u003E0.5"): the file is the player's
    // to read and edit, never a web page's to embed.
    private static readonly SettingsJson Written = new(new JsonSerializerOptions(SettingsJson.Default.Options) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private void Save()
    {
        // While another game holds the data folder, the settings apply to this run only.
        if (PersistentData.WritesOff || file.WritesBlocked)
        {
            return;
        }
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Current, Written.GameSettings);
        if (!file.TryReplace(bytes, out string? problem) && !saveFailureLogged)
        {
            saveFailureLogged = true;
            Log.Error("Cannot save the settings to " + filePath + ": " + problem + ". They apply for this run only.");
        }
    }
}
