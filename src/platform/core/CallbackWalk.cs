namespace Rollout.Platform.Core;

/// <summary>
/// One walk over a call-back list: every live entry is called once, a call that throws is logged and
/// the walk goes on, and entries removed during the walk leave holes that are skipped.
/// </summary>
internal static class CallbackWalk
{
    /// <param name="call">A static lambda, so that a walk allocates nothing.</param>
    public static void Run<T>(CallbackList<T> list, string callback, Action<T> call) where T : class
    {
        int count = list.BeginWalk();
        for (int i = 0; i < count; i++)
        {
            var item = list[i];
            if (item == null)
            {
                continue;
            }
            try
            {
                call(item);
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(item, callback, e);
            }
        }
        list.EndWalk();
    }
}
