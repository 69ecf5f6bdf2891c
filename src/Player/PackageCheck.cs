using System.Runtime.ExceptionServices;

namespace Tavrin.Player;

/// <summary>
/// Runs <see cref="PackageInstall.EnsureInstalled"/> on a thread of its own from construction on. A plain thread:
/// the first use of the thread pool costs more than the check itself.
/// </summary>
internal sealed class PackageCheck
{
    private readonly Thread thread;
    private ExceptionDispatchInfo? fault;

    public PackageCheck(string dataDirectory)
    {
        thread = new Thread(() =>
        {
            try
            {
                PackageInstall.EnsureInstalled(dataDirectory);
            }
            catch (Exception e)
            {
                // Rethrown on the main thread, which would have met it there before.
                fault = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "Tavrin package check",
        };
        thread.Start();
    }

    /// <summary>Waits for the check to end; a fault in it is thrown here, once.</summary>
    public void Wait()
    {
        thread.Join();
        var failed = fault;
        fault = null;
        failed?.Throw();
    }
}
