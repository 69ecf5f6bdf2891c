using System.Runtime.CompilerServices;
using Tavrin.Inspector;

namespace Tavrin.Player;

/// <summary>
/// Starts the live inspector. Its types (and the web server's) are touched only in here, so a run without
/// --inspect loads none of their assemblies.
/// </summary>
internal static class InspectorLaunch
{
    private const string SessionRefusal = "host.send is refused while a session is recorded or replayed";

    /// <summary>
    /// The running inspector, with <paramref name="betweenFrames"/> to call after each frame; null (the reason
    /// written) when it cannot listen.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? Start(int port, bool session, out Action<double, double>? betweenFrames)
    {
        try
        {
            var inspector = Inspector.Inspector.Start(new InspectorOptions { Port = port, HostSendRefusal = session ? SessionRefusal : null });
            betweenFrames = inspector.BetweenFrames;
            return inspector;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("tavrin-player: " + e.Message);
            betweenFrames = null;
            return null;
        }
    }
}
