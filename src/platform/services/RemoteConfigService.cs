using System.Diagnostics.CodeAnalysis;
using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>
/// The remote configuration: a dependency check, a fetch into a pending set, activation of the pending set,
/// and the status of the last fetch. The "cloud" is a local JSON file (see <see cref="DefaultPath"/>); a
/// missing file is an empty configuration, so a fetch from it succeeds with no values.
/// </summary>
/// <remarks>
/// <para>Every task completes on a thread-pool thread, never on the caller's, as a cloud SDK's would: continuations
/// must not touch main-thread state. The last-fetch status is updated before the fetch task completes, so a
/// continuation of the fetch reads the status of that fetch.</para>
/// <para>A file that cannot be read or parsed faults the fetch (and logs one error line naming the file and the key);
/// the last-fetch status becomes Failure and the values fetched before stay.</para>
/// <para>Thread-safe. One per engine (<see cref="Of"/>).</para>
/// </remarks>
public sealed class RemoteConfigService : IRemoteConfig
{
    public const string DefaultFileName = "RemoteConfig.json";

    private readonly object gate = new();
    private readonly string path;
    private FetchStatus lastFetchStatus = FetchStatus.NoFetchYet;
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private DateTime lastSuccessfulFetchUtc = DateTime.MinValue;

    /// <param name="path">The configuration file this instance fetches from.</param>
    public RemoteConfigService(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>content/assets/RemoteConfig.json next to the executable, where the game's content is copied.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "assets", DefaultFileName);

    /// <summary>The engine's service: the one registered (a test's stand-in), else one over <see cref="DefaultPath"/>.</summary>
    public static IRemoteConfig Of(Engine engine) =>
        engine.Services.GetOrAdd<IRemoteConfig>(() => new RemoteConfigService(DefaultPath));

    /// <summary>The configuration file this instance fetches from, as a full path.</summary>
    public string FilePath => path;

    public FetchStatus LastFetchStatus
    {
        get { lock (gate) return lastFetchStatus; }
    }

    /// <summary>Checks that what the service needs is in place: on the desktop nothing can be missing.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    /// <summary>
    /// Fetches the configuration into the pending set; <see cref="ActivateAsync"/> makes it the active one.
    /// The last-fetch status is Pending until the task completes.
    /// </summary>
    /// <param name="cacheExpiration">Values fetched successfully less than this long ago are kept without reading
    /// the file again; zero always reads it.</param>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cacheExpiration, TimeSpan.Zero);
        lock (gate)
        {
            lastFetchStatus = FetchStatus.Pending;
        }
        return Task.Run(() =>
        {
            if (cacheExpiration > TimeSpan.Zero && IsFresh(cacheExpiration))
            {
                Finish(FetchStatus.Success);
                return;
            }
            Dictionary<string, string> values;
            try
            {
                values = RemoteConfigFile.Read(path);
            }
            catch (InvalidDataException e)
            {
                Finish(FetchStatus.Failure);
                Log.Error("Bad remote configuration: " + e.Message);
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Finish(FetchStatus.Failure);
                Log.Error("Cannot read the remote configuration " + path + ": " + e.Message);
                throw;
            }
            lock (gate)
            {
                fetched = values;
                lastSuccessfulFetchUtc = DateTime.UtcNow;
                lastFetchStatus = FetchStatus.Success;
            }
        });
    }

    /// <summary>
    /// Makes the last fetched values the active ones. Completes on a worker thread with true when a fetched set
    /// was activated, false when there was nothing new since the last activation.
    /// </summary>
    public Task<bool> ActivateAsync()
    {
        return Task.Run(() =>
        {
            lock (gate)
            {
                if (fetched == null)
                {
                    return false;
                }
                active = fetched;
                fetched = null;
                return true;
            }
        });
    }

    /// <summary>An active value as text. The game reads none; this is for tools and tests.</summary>
    public bool TryGetValue(string key, [NotNullWhen(true)] out string? value)
    {
        lock (gate)
        {
            return active.TryGetValue(key, out value);
        }
    }

    private void Finish(FetchStatus status)
    {
        lock (gate)
        {
            lastFetchStatus = status;
        }
    }

    private bool IsFresh(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            return lastSuccessfulFetchUtc != DateTime.MinValue && DateTime.UtcNow - lastSuccessfulFetchUtc < cacheExpiration;
        }
    }
}
