using Microsoft.Extensions.Hosting;

namespace Tavrin.Inspector;

/// <summary>A host lifetime that waits for nothing and hooks no signal: the game decides when the server stops.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
