namespace Hookline.Engine;

/// <summary>Calling an event's subscribers so that one that throws cannot stop the caller or the rest.</summary>
public static class Subscribers
{
    /// <summary>
    /// Calls each subscriber of <paramref name="handlers"/> in order through <paramref name="call"/>;
    /// an exception is logged as coming from <paramref name="where"/> and the next subscriber still runs.
    /// </summary>
    public static void CallEach<T>(T? handlers, Action<T> call, string where)
        where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<T>())
        {
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, where);
            }
        }
    }
}
