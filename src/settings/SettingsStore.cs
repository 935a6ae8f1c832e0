using System.Globalization;
using System.Text.Json;
using Rollout.Platform.Core;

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

    private bool saveFailureLogged;

    /// <summary>Set when a bad file could not be moved aside: saving would destroy it.</summary>
    private bool savingBlocked;

    public string FilePath => filePath;

    public GameSettings Current { get; private set; } = new();

    /// <summary>Raised after <see cref="Current"/> changed, with the new settings.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Stamps the names of files kept aside.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Reads the file into <see cref="Current"/>; never throws for a bad file or disk.</summary>
    public GameSettings Load()
    {
        Current = Read();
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

    private GameSettings Read()
    {
        string? problem;
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath) && !Directory.Exists(filePath))
            {
                return new GameSettings();
            }
            problem = SettingsFileIo.ReadAll(filePath, MaxFileBytes, out bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            bytes = [];
        }
        if (problem == null)
        {
            try
            {
                var read = JsonSerializer.Deserialize(bytes, SettingsJson.Default.GameSettings);
                if (read != null)
                {
                    var changes = new List<string>();
                    var clamped = read.Clamped(changes);
                    if (changes.Count > 0)
                    {
                        Log.Error("Settings out of range in " + filePath + ", clamped: " + string.Join(", ", changes));
                    }
                    return clamped;
                }
                problem = "it holds null instead of the settings";
            }
            catch (JsonException e)
            {
                problem = e.Message;
            }
        }
        KeepAside(problem);
        return new GameSettings();
    }

    private void Save()
    {
        if (savingBlocked)
        {
            return;
        }
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Current, SettingsJson.Default.GameSettings);
        try
        {
            SettingsFileIo.Replace(filePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged)
            {
                saveFailureLogged = true;
                Log.Error("Cannot save the settings to " + filePath + ": " + e.Message + " They apply for this run only.");
            }
        }
    }

    private void KeepAside(string problem)
    {
        string aside = filePath + ".corrupt-" + Clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            aside = SettingsFileIo.MoveAside(filePath, aside);
            Log.Error("The settings file " + filePath + " cannot be used: " + problem + " It was moved to " + aside + " and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            savingBlocked = true;
            Log.Error("The settings file " + filePath + " cannot be used: " + problem + " It could not be moved aside either ("
                + e.Message + "), so the defaults are used and changes will not be saved.");
        }
    }
}
