using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Tavrin.Engine;
using Tavrin.Engine.Assets;

namespace Tavrin.Player;

/// <summary>
/// Keeps the package bundled with the player installed in the data directory. At start the installed
/// manifest is compared with the bundled one by digest (two small files, no package file is hashed), and
/// an install marked damaged by the last run is repaired. A new copy is made and checked beside the old
/// install and swapped in by renames, so a failed install leaves the old one as it was.
/// </summary>
internal static class PackageInstall
{
    public const string PackageName = "DefaultPackage";

    /// <summary>The folder beside the executable that holds the bundled packages.</summary>
    public static string BundledRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The install folder in <paramref name="dataDirectory"/>.</summary>
    public static string InstalledPath(string dataDirectory) => Path.Combine(dataDirectory, PackageName);

    /// <summary>The file that marks the install for repair at the next start; it holds the reason.</summary>
    public static string RepairMarker(string dataDirectory) => InstalledPath(dataDirectory) + ".repair";

    /// <summary>Installs or repairs when needed; true when a new copy was swapped in.</summary>
    public static bool EnsureInstalled(string dataDirectory, string? bundledRoot = null)
    {
        // Players started together on one data directory take turns, so one never clears or swaps away
        // the copy another is making; the later one then finds the install in place.
        if (!TryTakeTurn(dataDirectory, out var turn))
        {
            return false;
        }

        using (turn)
        {
            return EnsureInstalledAlone(dataDirectory, bundledRoot);
        }
    }

    /// <summary>The file whose lock one start holds while it checks and installs; it stays in place.</summary>
    public static string LockFile(string dataDirectory) => InstalledPath(dataDirectory) + ".lock";

    // False when another start holds the turn for too long: its install is left alone.
    private static bool TryTakeTurn(string dataDirectory, out FileStream? turn)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(dataDirectory);
                turn = new FileStream(LockFile(dataDirectory), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException
                || (e is IOException io && !HeldByAnother(io)))
            {
                // A data directory that cannot be written cannot be installed into either; the install says why.
                turn = null;
                return true;
            }
            catch (IOException) when (waited.Elapsed < TurnTimeout)
            {
                Thread.Sleep(TurnPoll);
            }
            catch (IOException e)
            {
                ConsoleLog.LogWarning("another player is still installing package " + PackageName + " in " + dataDirectory + "; starting with the install as it is: " + e.Message);
                turn = null;
                return false;
            }
        }
    }

    // Only a lock held by another start is worth waiting for (EWOULDBLOCK: 11 on Linux, 35 on macOS and the
    // BSDs; a sharing violation on Windows); a read-only data directory, say, is not.
    private static bool HeldByAnother(IOException e) => e.HResult == (OperatingSystem.IsWindows()
        ? unchecked((int)0x80070020)
        : OperatingSystem.IsLinux() ? 11 : 35);

    private static readonly TimeSpan TurnTimeout = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan TurnPoll = TimeSpan.FromMilliseconds(20);

    private static bool EnsureInstalledAlone(string dataDirectory, string? bundledRoot)
    {
        var bundled = Path.Combine(bundledRoot ?? BundledRoot, PackageName);
        var installed = InstalledPath(dataDirectory);
        RemoveLeftovers(installed);
        var bundledDigest = ManifestDigest(bundled);
        var reason = bundledDigest is null ? null : RepairReason(dataDirectory, bundledDigest);
        if (reason is null && bundledDigest is not null)
        {
            return false;
        }

        // Only an install reads the bundled manifest as a whole; the start compares digests alone.
        try
        {
            PackageFiles.ReadManifest(bundled, PackageName);
        }
        catch (PackageException e)
        {
            ConsoleLog.LogWarning("no bundled package to install: " + e.Message);
            return false;
        }

        var repair = Directory.Exists(installed);
        if (repair)
        {
            ConsoleLog.LogWarning("package " + PackageName + " in " + dataDirectory + " is repaired from the bundled package: " + reason);
        }

        if (!Install(bundled, installed))
        {
            return false;
        }

        TryDelete(RepairMarker(dataDirectory));
        var count = PackageFiles.ReadManifest(installed, PackageName).entries.Count;
        ConsoleLog.Log(string.Create(
            CultureInfo.InvariantCulture,
            $"{(repair ? "repaired" : "installed")} package {PackageName} ({count} assets) in {dataDirectory}"));
        return true;
    }

    /// <summary>
    /// Marks the install in <paramref name="dataDirectory"/> for repair at the next start when
    /// <paramref name="packageDirectory"/> is that install; true when it was.
    /// </summary>
    public static bool MarkDamaged(string dataDirectory, string packageDirectory, string error)
    {
        var installed = InstalledPath(dataDirectory);
        if (!string.Equals(Normalise(packageDirectory), Normalise(installed), StringComparison.Ordinal))
        {
            return false;
        }

        var marker = RepairMarker(dataDirectory);
        if (File.Exists(marker))
        {
            return true;
        }

        try
        {
            File.WriteAllText(marker, error);
            ConsoleLog.LogWarning("package " + PackageName + " in " + dataDirectory + " is damaged; it is repaired from the bundled package at the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogError("package " + PackageName + " in " + dataDirectory + " is damaged and cannot be marked for repair: " + e.Message);
        }

        return true;
    }

    private static string? RepairReason(string dataDirectory, byte[] bundledDigest)
    {
        var installed = InstalledPath(dataDirectory);
        if (!Directory.Exists(installed))
        {
            return "not installed";
        }

        var marker = RepairMarker(dataDirectory);
        if (File.Exists(marker))
        {
            string found;
            try
            {
                found = File.ReadAllText(marker).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                found = e.Message;
            }

            return "the last run found a damaged file (" + found + ")";
        }

        var digest = ManifestDigest(installed);
        if (digest is null)
        {
            return "its manifest is missing or cannot be read";
        }

        return digest.AsSpan().SequenceEqual(bundledDigest) ? null : "its manifest differs from the bundled one";
    }

    private static byte[]? ManifestDigest(string packageDirectory)
    {
        try
        {
            return SHA256.HashData(PackageFiles.ReadManifestBytes(packageDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            return null;
        }
    }

    private static bool Install(string bundled, string installed)
    {
        var staging = installed + ".installing";
        var old = installed + ".old";
        try
        {
            CopyTree(bundled, staging);
            Check(staging);
            if (Directory.Exists(installed))
            {
                Directory.Move(installed, old);
            }

            try
            {
                Directory.Move(staging, installed);
            }
            catch (Exception) when (Directory.Exists(old) && !Directory.Exists(installed))
            {
                Directory.Move(old, installed);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackageException)
        {
            TryDeleteTree(staging);
            ConsoleLog.LogError("installing package " + PackageName + " into " + Path.GetDirectoryName(installed) + " failed, the old install is kept: " + e.Message);
            return false;
        }

        TryDeleteTree(old);
        return true;
    }

    // The copy is checked like a load would check it, so a damaged bundle never replaces an install.
    private static void Check(string staging)
    {
        foreach (var entry in PackageFiles.ReadManifest(staging, PackageName).entries)
        {
            PackageFiles.CheckFile(staging, entry);
        }
    }

    // An install cut short (the process ended mid-copy or mid-swap) leaves these; the install itself
    // is decided afresh from what is in place.
    private static void RemoveLeftovers(string installed)
    {
        var old = installed + ".old";
        if (!Directory.Exists(installed) && Directory.Exists(old))
        {
            TryMove(old, installed);
        }

        TryDeleteTree(installed + ".installing");
        TryDeleteTree(old);
    }

    private static void CopyTree(string source, string destination)
    {
        TryDeleteTree(destination);
        Directory.CreateDirectory(destination);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Normalise(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static void TryMove(string from, string to)
    {
        try
        {
            Directory.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogWarning("could not restore " + to + ": " + e.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogWarning("could not remove " + file + ": " + e.Message);
        }
    }

    private static void TryDeleteTree(string directory)
    {
        try
        {
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogWarning("could not remove " + directory + ": " + e.Message);
        }
    }
}
