using Rollout.Platform.Core;

namespace Rollout.Goals;

/// <summary>
/// One attempt at a career level: from its start (from the career, the menu or the command line) through
/// every restart until it is finished or left. Counts the falls the results show. One per engine: a restart
/// reloads the scene, and the attempt outlives it.
/// </summary>
public sealed class CareerAttempt
{
    private string level = "";
    private int start = -1;

    /// <summary>Falls (bad landings, obstacles, pits) since the level was started.</summary>
    public int Falls { get; private set; }

    public static CareerAttempt Of(Engine engine) => engine.Services.GetOrAdd(() => new CareerAttempt());

    /// <summary>
    /// Makes this the attempt at <paramref name="levelName"/> begun by start number <paramref name="startNumber"/>;
    /// a different level or a later start begins afresh.
    /// </summary>
    public void Follow(string levelName, int startNumber)
    {
        if (levelName == level && startNumber == start)
        {
            return;
        }
        level = levelName;
        start = startNumber;
        Falls = 0;
    }

    public void CountFall() => Falls++;
}
