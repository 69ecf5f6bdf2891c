namespace Tavrin.Engine.UI;

/// <summary>
/// Where the engine looks for a font when text names none and the game set no <see cref="Font.Default"/>:
/// the first readable TrueType file of <see cref="SearchList"/>.
/// </summary>
public static class SystemFonts
{
    /// <summary>Linux (DejaVu, Liberation, Noto in the common distributions' folders), macOS, then Windows.</summary>
    public static IReadOnlyList<string> SearchList { get; } = BuildList();

    /// <summary>The first font of the search list that loads, or null.</summary>
    public static Font? FindDefault()
    {
        foreach (var path in SearchList)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                return Font.FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                ConsoleLog.LogWarning("Font '" + path + "' could not be used: " + e.Message);
            }
        }

        return null;
    }

    private static string[] BuildList()
    {
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (string.IsNullOrEmpty(windows))
        {
            windows = @"C:\Windows\Fonts";
        }

        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
            Path.Combine(windows, "segoeui.ttf"),
            Path.Combine(windows, "arial.ttf"),
        ];
    }
}
