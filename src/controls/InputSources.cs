using Rollout.Platform.Core;

namespace Rollout.Controls;

/// <summary>
/// Input sources of one mode meet when the later of two is made: the keyboard follows the touch HUD's
/// trick menus, and the HUD swaps its touch controls for the keyboard's help line. They know each other
/// only through the mode's listener interface, found among the active scene's components, whichever of
/// them the scene made first.
/// </summary>
internal static class InputSources
{
    /// <summary>Introduces <paramref name="source"/> to every other source of its kind in the active scene, both ways.</summary>
    /// <remarks>
    /// The source with a help line meets first, so that the keys follow the HUD's menus before the HUD reads
    /// the line that names them.
    /// </remarks>
    public static void Introduce<T>(Component self, T source, Func<T, string?> helpLine, Action<T, T> meet) where T : class
    {
        var found = new List<T>();
        foreach (var root in self.Engine.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(includeInactive: true, found);
        }
        foreach (var other in found)
        {
            if (!ReferenceEquals(other, source))
            {
                var (first, second) = helpLine(source) != null ? (source, other) : (other, source);
                meet(first, second);
                meet(second, first);
            }
        }
    }
}
