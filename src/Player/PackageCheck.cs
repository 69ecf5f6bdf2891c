using System.Runtime.ExceptionServices;

namespace Tavrin.Player;

/// <summary>
/// Runs <see cref="PackageInstall.EnsureInstalled"/> on a thread of its own from construction on. A plain thread:
/// the first use of the thread pool costs more than the check itself.
/// </summary>
internal sealed class PackageCheck
{
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _fault;

    public PackageCheck(string dataDirectory)
    {
        _thread = new Thread(() =>
        {
            try
            {
                PackageInstall.EnsureInstalled(dataDirectory);
            }
            catch (Exception e)
            {
                // Rethrown on the main thread, which would have met it there before.
                _fault = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "Tavrin package check",
        };
        _thread.Start();
    }

    /// <summary>Waits for the check to end; a fault in it is thrown here, once.</summary>
    public void Wait()
    {
        _thread.Join();
        var fault = _fault;
        _fault = null;
        fault?.Throw();
    }
}
