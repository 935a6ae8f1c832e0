using Rollout.Controls;
using Rollout.Platform.Core;

namespace Rollout.Flow;

/// <summary>
/// The finish popup's two buttons. The finish has already advanced the career, so "next" starts the level
/// after the one just finished.
/// </summary>
public sealed class FinishLevelPopup : Component
{
    public void UIOnClickNext()
    {
        if (LevelManager.Exists)
        {
            LevelManager.I.ResumeCareer();
        }
        else
        {
            Log.Error(LevelCommands.NoLevelManagerMessage);
        }
    }

    public void UIOnClickMenu()
    {
        if (LevelManager.Exists)
        {
            LevelManager.I.CloseLevelAfterFinish();
        }
        else
        {
            Log.Error(LevelCommands.NoLevelManagerMessage);
        }
    }
}
