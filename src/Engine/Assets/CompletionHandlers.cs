namespace Tavrin.Engine.Assets;

/// <summary>
/// Runs a handle's completion handlers one by one: a handler that fails is logged and the others, and
/// the rest of the package step, still run.
/// </summary>
internal static class CompletionHandlers
{
    public static void Invoke<T>(Action<T>? handlers, T handle)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(handle);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }
    }
}
