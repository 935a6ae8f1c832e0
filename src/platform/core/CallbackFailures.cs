namespace Rollout.Platform.Core;

/// <summary>A call-back that throws is one error line with its message, and the frame goes on.</summary>
internal static class CallbackFailures
{
    /// <summary>One error line with the message (the player's log), the stack to the log file only.</summary>
    public static void Log(object? where, string callback, Exception e)
    {
        string who = where switch
        {
            Component c => c.GetType().Name + " on \"" + (c.IsDestroyed ? "(destroyed)" : c.SceneObject.Name) + "\"",
            null => "engine",
            _ => where.GetType().Name,
        };
        // The message alone reaches the player's log; programming errors the game raises on purpose
        // (a duplicate singleton, a parameter of the wrong kind) are exactly that message.
        Core.Log.Error(e.Message);
        Core.Log.WriteDetail(who + " failed in its " + callback + " call: " + e.GetType().Name + Environment.NewLine + e.StackTrace);
    }

    /// <summary>Runs <paramref name="action"/>; a throw is logged, never passed on.</summary>
    public static void Guard(object? where, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log(where, callback, e);
        }
    }
}
