namespace Tavrin.Tests.Inspector;

/// <summary>One player with its inspector for a whole test class.</summary>
public sealed class InspectedPlayerFixture : IDisposable
{
    private readonly Lazy<InspectedPlayer> player = new(() => new InspectedPlayer());

    internal InspectedPlayer Player => player.Value;

    public void Dispose()
    {
        if (player.IsValueCreated)
        {
            player.Value.Dispose();
        }
    }
}
