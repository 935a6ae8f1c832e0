using System.Globalization;

namespace Rollout.Flow;

/// <summary>
/// The career's levels in the order of the first cycle, the first <see cref="Tutorials"/> of them tutorials
/// that are played once. The save file's queue holds level numbers (the number after "career_level_"), not
/// positions in this list, so a level keeps its place in a player's progress when levels are added.
/// </summary>
public sealed class CareerOrder
{
    private readonly int[] numbers;

    internal CareerOrder(IReadOnlyList<int> numbers, int tutorials)
    {
        this.numbers = [.. numbers];
        Tutorials = tutorials;
        Levels = [.. this.numbers.Select(NameOf)];
    }

    /// <summary>The level names in play order.</summary>
    public IReadOnlyList<string> Levels { get; }

    /// <summary>How many of the first levels are tutorials.</summary>
    public int Tutorials { get; }

    public int Count => numbers.Length;

    /// <summary>The level numbers of the first cycle: every level, in order.</summary>
    public int[] FirstCycle() => [.. numbers];

    /// <summary>The level numbers every later cycle shuffles: the levels after the tutorials, in order.</summary>
    public int[] LaterCycle() => numbers[Tutorials..];

    public bool Contains(int number) => Array.IndexOf(numbers, number) >= 0;

    public bool Contains(string level) => Levels.Contains(level, StringComparer.Ordinal);

    /// <summary>The level name of a level number: "career_level_" and its decimal digits.</summary>
    public static string NameOf(int number) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", LevelManager.CareerLevel, number);

    /// <summary>The number of a level name written as <see cref="NameOf"/> writes it, nothing else (no sign, no leading zero).</summary>
    public static bool TryParse(string level, out int number)
    {
        number = -1;
        return level.StartsWith(LevelManager.CareerLevel, StringComparison.Ordinal)
            && int.TryParse(level.AsSpan(LevelManager.CareerLevel.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && NameOf(number) == level;
    }
}
