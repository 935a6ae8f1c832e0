using Rollout.Flow;
using Rollout.Platform.Core;

namespace Rollout.Controls;

/// <summary>The HUDs' restart and menu commands, carried to the level manager.</summary>
internal static class LevelCommands
{
    public const string NoLevelManagerMessage = "There is no LevelManager to restart or close the level";

    public static void Restart()
    {
        // A level scene opened on its own (a test, an editor run) has no start scene and so no manager.
        if (LevelManager.Exists)
        {
            LevelManager.I.RestartLevel();
        }
        else
        {
            Log.Error(NoLevelManagerMessage);
        }
    }

    public static void Close()
    {
        if (LevelManager.Exists)
        {
            LevelManager.I.CloseLevel();
        }
        else
        {
            Log.Error(NoLevelManagerMessage);
        }
    }
}
