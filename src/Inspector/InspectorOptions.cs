namespace Tavrin.Inspector;

/// <summary>How the inspector is started.</summary>
public sealed class InspectorOptions
{
    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Why <c>host.send</c> is refused (a recorded or replayed session); null lets it through.</summary>
    public string? HostSendRefusal { get; init; }

    /// <summary>Where the one address line is written.</summary>
    public TextWriter AddressOutput { get; init; } = Console.Error;
}
