using System.Runtime.CompilerServices;
using Tavrin.Hosting;
using Tavrin.Inspector;

namespace Tavrin.Player;

/// <summary>
/// Asks the view for the live inspector. Its types (and the web server's) are touched only in here, so a run
/// without --inspect loads none of their assemblies.
/// </summary>
internal static class InspectorLaunch
{
    private const string SessionRefusal = "host.send is refused while a session is recorded or replayed";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TavrinViewOptions With(TavrinViewOptions view, int port, bool session)
        => view.WithInspector(new InspectorOptions { Port = port, HostSendRefusal = session ? SessionRefusal : null });
}
