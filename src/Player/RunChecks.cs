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
            ?? Folder("--data-dir", dataDirectory)
            ?? Folder("--cache-dir", cacheDirectory);

    static string? Image(string option, string? path)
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
    static string? Output(string option, string? path)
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

    static string? Input(string option, string? path) =>
        path is null || File.Exists(path) ? null : option + " '" + path + "': no such file";

    static string? Folder(string option, string path)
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
