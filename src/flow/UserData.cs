using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Flow;

/// <summary>
/// The career progress: which career level comes next and how many have been finished, kept in one
/// string-keyed map and saved whole to "user.data" after every change that matters.
/// </summary>
/// <remarks>
/// Play order (<see cref="CareerOrder"/>, from the level catalogue): every career level once in the
/// catalogue's order, then the levels after the tutorials over and over, shuffled afresh each cycle and
/// never starting a cycle with the level that ended the one before. The queue holds level numbers.
/// Main thread only. Loaded once per run by the start-up before any level; using the store before that
/// is a programming error. Each engine has its own progress, in its own data folder: the static members
/// reach the current engine's.
/// </remarks>
public static class UserData
{
    public const string LevelsQueue = "LevelsQueue";
    public const string CurrentLevelIndex = "CurrentLevelIndex";
    public const string LevelCounter = "LevelCounter";

    internal const string FileName = "user.data";

    internal static string FilePath => State.FilePath;

    internal static SaveFileStore Store => State.Store;

    /// <summary>The progress as it stands in memory; null before <see cref="Load"/> or <see cref="Reset"/>.</summary>
    internal static IReadOnlyDictionary<string, object>? Map => State.Map;

    /// <summary>The play order the progress was loaded for.</summary>
    internal static CareerOrder? Career => State.Career;

    // Made at the engine's first use of the progress, so the path is taken after the data folder is chosen.
    private static ProgressState State => Engine.Current.Services.GetOrAdd(() => new ProgressState());

    /// <summary>Reads the saved progress for <paramref name="order"/>; without a usable file, starts empty and saves that.</summary>
    public static void Load(CareerOrder order)
    {
        ProgressState state = State;
        state.Career = order;
        Dictionary<string, object>? saved = state.Store.Load(progress => FindProblem(progress, order));
        if (saved != null)
        {
            state.Map = saved;
            return;
        }
        state.Map = new Dictionary<string, object>(StringComparer.Ordinal);
        Save();
    }

    public static void Save() => State.Store.Save(Progress());

    /// <summary>Forgets all progress and saves the empty map. Nothing in the game calls it.</summary>
    public static void Reset(CareerOrder order)
    {
        State.Career = order;
        State.Map = new Dictionary<string, object>(StringComparer.Ordinal);
        Save();
    }

    /// <summary>The name of the career level to play next; the first call of a career creates the play order.</summary>
    public static string GetCurrentCareerLevel()
    {
        Dictionary<string, object> progress = Progress();
        if (progress.TryGetValue(LevelsQueue, out object? queue))
        {
            return CareerOrder.NameOf(((int[])queue)[(int)progress[CurrentLevelIndex]]);
        }
        int[] first = Order().FirstCycle();
        progress[LevelsQueue] = first;
        progress[CurrentLevelIndex] = 0;
        Save();
        return CareerOrder.NameOf(first[0]);
    }

    /// <summary>Moves on to the next level of the play order, starting a new cycle after the last one, counts the finished level and saves.</summary>
    public static void FinishCareerLevel()
    {
        Dictionary<string, object> progress = Progress();
        // Without a play order (a career level started directly, not through the career) there is no
        // position to move on from; the finished level still counts.
        if (progress.TryGetValue(LevelsQueue, out object? stored))
        {
            int[] queue = (int[])stored;
            int index = (int)progress[CurrentLevelIndex];
            if (index + 1 == queue.Length)
            {
                int last = queue[index];
                int[] next = Order().LaterCycle();
                next.Shuffle();
                if (next[0] == last)
                {
                    next.ShuffleFirstItem();
                }
                progress[LevelsQueue] = next;
                index = 0;
            }
            else
            {
                index++;
            }
            progress[CurrentLevelIndex] = index;
        }
        IncreaseLevelCounter();
        Save();
    }

    /// <summary>The number of the career level being played, from 1; created as 1 in memory when missing, without saving.</summary>
    public static int GetLevelCounter()
    {
        Dictionary<string, object> progress = Progress();
        if (!progress.TryGetValue(LevelCounter, out object? counter))
        {
            counter = 1;
            progress[LevelCounter] = counter;
        }
        return (int)counter;
    }

    // The career HUD reads the counter when each level starts, so the key is normally there; a level
    // finished without the HUD must not lose its count.
    private static void IncreaseLevelCounter() => Progress()[LevelCounter] = GetLevelCounter() + 1;

    /// <summary>Forgets the loaded map and takes the data folder afresh, as a new run would (tests play several runs on one engine).</summary>
    internal static void ResetForTests() => Engine.Current.Services.Set(new ProgressState());

    /// <summary>
    /// Why a decoded map cannot serve as the progress of <paramref name="order"/>'s career, or null when it
    /// can. Keys other than the three are kept as they are.
    /// </summary>
    internal static string? FindProblem(IReadOnlyDictionary<string, object> progress, CareerOrder order)
    {
        bool hasQueue = progress.TryGetValue(LevelsQueue, out object? queueValue);
        bool hasIndex = progress.TryGetValue(CurrentLevelIndex, out object? indexValue);
        if (hasQueue != hasIndex)
        {
            return $"\"{LevelsQueue}\" and \"{CurrentLevelIndex}\" must be stored together, but only \"{(hasQueue ? LevelsQueue : CurrentLevelIndex)}\" is";
        }
        if (hasQueue)
        {
            if (queueValue is not int[] queue)
            {
                return $"\"{LevelsQueue}\" is not an Int32 array";
            }
            if (indexValue is not int index)
            {
                return $"\"{CurrentLevelIndex}\" is not an Int32";
            }
            if (index < 0 || index >= queue.Length)
            {
                return $"\"{CurrentLevelIndex}\" is {index}, outside the {queue.Length} entries of \"{LevelsQueue}\"";
            }
            foreach (int level in queue)
            {
                if (!order.Contains(level))
                {
                    return $"\"{LevelsQueue}\" holds {level}, which is not a career level number";
                }
            }
        }
        if (progress.TryGetValue(LevelCounter, out object? counterValue))
        {
            if (counterValue is not int counter)
            {
                return $"\"{LevelCounter}\" is not an Int32";
            }
            if (counter < 1)
            {
                return $"\"{LevelCounter}\" is {counter}, but it counts from 1";
            }
        }
        return null;
    }

    private static CareerOrder Order() =>
        State.Career ?? throw new InvalidOperationException("The career progress is used before UserData.Load has run.");

    private static Dictionary<string, object> Progress() =>
        State.Map ?? throw new InvalidOperationException("The career progress is used before UserData.Load has run.");

    /// <summary>One engine's progress: the save file in its data folder, the map loaded from it and the play order it was loaded for.</summary>
    private sealed class ProgressState
    {
        public ProgressState()
        {
            FilePath = PersistentData.PathOf(FileName);
            Store = new SaveFileStore(FilePath);
        }

        public string FilePath { get; }

        public SaveFileStore Store { get; }

        public Dictionary<string, object>? Map { get; set; }

        public CareerOrder? Career { get; set; }
    }
}
