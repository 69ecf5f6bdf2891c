namespace Tavrin.Player;

/// <summary>How a code reload reaches the running player: it restarts the module, and reads its start-up and package.</summary>
/// <param name="Restart">Main thread: starts the module again on a package root; null, or why it did not start.</param>
/// <param name="StartUp">Main thread: whether the start-up since the last start has ended, and its error when the game did not start.</param>
/// <param name="PlayedRoot">Main thread: the package root the module plays now.</param>
internal sealed record CodeReloadHooks(Func<string, string?> Restart, Func<(bool Ended, string? Error)> StartUp, Func<string> PlayedRoot);
