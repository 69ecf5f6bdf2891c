namespace Tavrin.Engine.Assets;

/// <summary>Plays a package from the files shipped with the application; nothing is downloaded.</summary>
public sealed class OfflinePlayModeParameters
{
    /// <summary>Marks a root inside an application archive; on the desktop it is a plain folder.</summary>
    public const string ArchiveScheme = "jar:file://";

    /// <summary>
    /// The folder that holds one folder per package. May start with "jar:file://" (or "file://"),
    /// which is dropped.
    /// </summary>
    public string BuiltinRootDirectory { get; set; } = string.Empty;

    /// <summary>The local folder the root names, without a scheme.</summary>
    public string ResolveRootDirectory()
    {
        var root = BuiltinRootDirectory ?? string.Empty;
        if (root.StartsWith(ArchiveScheme, StringComparison.OrdinalIgnoreCase))
        {
            root = root[ArchiveScheme.Length..];
        }
        else if (root.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            root = root["file://".Length..];
        }

        return root;
    }
}
