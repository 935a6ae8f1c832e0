using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>The list shuffles behind the career's play order, drawing from the global random source.</summary>
public static class RandomExtensions
{
    /// <summary>Permutes the list in place: Fisher–Yates from the end, where an element may stay where it is.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = GameRandom.Range(0, n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    /// <summary>
    /// Swaps the first element with one of the others, chosen at random; with distinct elements the first
    /// always changes. A list of fewer than two elements has no other element and is left alone.
    /// </summary>
    public static void ShuffleFirstItem<T>(this IList<T> list)
    {
        if (list.Count < 2)
        {
            return;
        }
        int k = GameRandom.Range(1, list.Count);
        (list[0], list[k]) = (list[k], list[0]);
    }
}
