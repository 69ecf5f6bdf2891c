using System.Globalization;
using System.Reflection;

namespace Tavrin.Player;

/// <summary>
/// What can be checked about the command line's files and folders before the run: each problem is one
/// line naming the option, and the run ends with exit code 2 before anything starts.
/// </summary>
internal static class RunChecks
{
    /// <summary>The first problem with the options' files and folders, or null. Creates the folders.</summary>
    public static string? Problem(PlayerOptions options, string dataDirectory, string cacheDirectory)
        => Image("--screenshot", options.Screenshot)
            ?? Output("--frame-dump", options.FrameDump)
            ?? Output("--record", options.Record)
            ?? Output("--frame-times", options.FrameTimes)
            ?? Input("--replay", options.Replay)
            ?? Input("--renderer", options.Renderer)
            ?? Folder("--data-dir", dataDirectory)
            ?? Folder("--cache-dir", cacheDirectory);

    /// <summary>The size options against the device's limits, known only once its context exists; null when they fit.</summary>
    public static string? SizeProblem(PlayerOptions options, int max, int drawableWidth, int drawableHeight)
    {
        var option = options.Width > max || drawableWidth > max ? "--width" : options.Height > max || drawableHeight > max ? "--height" : null;
        return option is null
            ? null
            : string.Create(
                CultureInfo.InvariantCulture,
                $"{option} {(option == "--width" ? options.Width : options.Height)} is more than this device can render: at most {max} pixels");
    }

    /// <summary>The player's version without its build metadata ("0.1.0" of "0.1.0+abc").</summary>
    public static string ProductVersion()
    {
        var version = typeof(RunChecks).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    private static string? Image(string option, string? path)
    {
        if (path is null)
        {
            return null;
        }

        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg"
            ? Output(option, path)
            : option + " '" + path + "': the image type must be PNG (.png) or JPEG (.jpg, .jpeg)";
    }

    // Opening the file for writing is the one sure test; a file made only for the test is removed again.
    private static string? Output(string option, string? path)
    {
        if (path is null)
        {
            return null;
        }

        if (Directory.Exists(path))
        {
            return option + " '" + path + "' is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(path);
        if (folder is not null && !Directory.Exists(folder))
        {
            return option + " '" + path + "' cannot be written: the folder '" + folder + "' does not exist";
        }

        try
        {
            using var probe = File.Exists(path)
                ? new FileStream(path, FileMode.Open, FileAccess.Write)
                : new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return option + " '" + path + "' cannot be written: " + e.Message;
        }

        return null;
    }

    private static string? Input(string option, string? path) =>
        path is null || File.Exists(path) ? null : option + " '" + path + "': no such file";

    private static string? Folder(string option, string path)
    {
        if (File.Exists(path))
        {
            return option + " '" + path + "' is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return option + " '" + path + "' cannot be created: " + e.Message;
        }

        return null;
    }
}
