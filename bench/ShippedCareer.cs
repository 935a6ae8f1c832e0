using Rollout.Flow;
using Rollout.Platform.Data;

namespace Rollout.Bench;

/// <summary>The career of the shipped level catalogue, and the progress maps a player's file holds for it.</summary>
public static class ShippedCareer
{
    public static CareerOrder Order { get; } = LevelCatalogue.Load(ContentStore.FindContentRoot()).Career;

    /// <summary>A career's start: the first cycle at its first level.</summary>
    public static Dictionary<string, object> StartMap() => new()
    {
        [UserData.LevelsQueue] = Order.FirstCycle(),
        [UserData.CurrentLevelIndex] = 0,
    };

    /// <summary>Well into the career: a later cycle at its last level, a dozen levels finished.</summary>
    public static Dictionary<string, object> LaterMap()
    {
        int[] cycle = Order.LaterCycle();
        return new()
        {
            [UserData.LevelsQueue] = (int[])[.. cycle[1..], cycle[0]],
            [UserData.CurrentLevelIndex] = cycle.Length - 1,
            [UserData.LevelCounter] = 14,
        };
    }

    public static string? FindProblem(IReadOnlyDictionary<string, object> map) => UserData.FindProblem(map, Order);
}
