namespace Rollout.Platform.Core;

/// <summary>
/// The physics layers, always addressed by name. The game defines its names at start-up; the
/// platform reserves one for objects that ray casts skip by default.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int IgnoreRaycast = 31;
    public const string IgnoreRaycastName = "IgnoreRaycast";
    public const string DefaultName = "Default";

    private static readonly string?[] names = new string?[Count];

    static Layers() => names[IgnoreRaycast] = IgnoreRaycastName;

    /// <summary>The layer of objects whose data names none: "Default" once defined, else 0.</summary>
    public static int DefaultLayer => TryIndexOf(DefaultName, out int index) ? index : 0;

    /// <summary>Every layer but the ignore-ray-cast one: the platform's default for ray casts.</summary>
    public static int DefaultRaycastMask => ~(1 << IgnoreRaycast);

    public static void Define(string name, int index)
    {
        if (index is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Layer index must be 0 to 31.");
        }
        for (int i = 0; i < Count; i++)
        {
            if (i != index && names[i] == name)
            {
                names[i] = null;
            }
        }
        names[index] = name;
    }

    public static bool TryIndexOf(string name, out int index)
    {
        for (int i = 0; i < Count; i++)
        {
            if (names[i] == name)
            {
                index = i;
                return true;
            }
        }
        index = -1;
        return false;
    }

    /// <summary>The index of a named layer; -1 when no layer has that name.</summary>
    public static int IndexOf(string name) => TryIndexOf(name, out int index) ? index : -1;

    public static string NameOf(int index) => index is >= 0 and < Count ? names[index] ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";

    /// <summary>A mask with the named layers set; unknown names add nothing.</summary>
    public static int Mask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            if (TryIndexOf(name, out int index))
            {
                mask |= 1 << index;
            }
        }
        return mask;
    }
}
