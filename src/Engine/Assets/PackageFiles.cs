using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Assets;

/// <summary>
/// Reading and checking a package folder: the manifest and the files it lists. Shared by the runtime
/// and the package tools. Safe to call from any thread.
/// </summary>
public static class PackageFiles
{
    /// <summary>Reads and validates the manifest of the package folder <paramref name="packageDirectory"/>.</summary>
    /// <exception cref="PackageException">The manifest is missing, not JSON, or breaks a rule.</exception>
    public static PackageManifest ReadManifest(string packageDirectory, string? expectedName = null)
    {
        var path = Path.Combine(packageDirectory, PackageManifest.FileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PackageException("package manifest not found: " + path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException("package manifest cannot be read: " + path + ": " + e.Message, e);
        }

        PackageManifest? manifest;
        try
        {
            manifest = JsonMapper.ToObject<PackageManifest>(bytes);
        }
        catch (JsonException e)
        {
            throw new PackageException("package manifest is not valid JSON: " + path + ": " + e.Message, e);
        }

        if (manifest is null)
        {
            throw new PackageException("package manifest is empty: " + path);
        }

        Validate(manifest, packageDirectory, expectedName);
        return manifest;
    }

    /// <summary>Checks the rules a manifest must keep; the first broken rule is reported.</summary>
    /// <exception cref="PackageException">A rule is broken.</exception>
    public static void Validate(PackageManifest manifest, string packageDirectory, string? expectedName = null)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.format != PackageManifest.CurrentFormat)
        {
            throw new PackageException(string.Create(
                CultureInfo.InvariantCulture,
                $"package manifest format {manifest.format} is not supported (expected {PackageManifest.CurrentFormat})"));
        }

        if (string.IsNullOrEmpty(manifest.name))
        {
            throw new PackageException("package manifest has no name");
        }

        if (expectedName is not null && !string.Equals(manifest.name, expectedName, StringComparison.Ordinal))
        {
            throw new PackageException("package manifest is for package '" + manifest.name + "', not '" + expectedName + "'");
        }

        if (manifest.entries is null)
        {
            throw new PackageException("package manifest has no entry list");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in manifest.entries)
        {
            if (entry is null || string.IsNullOrEmpty(entry.location))
            {
                throw new PackageException("package manifest has an entry without location");
            }

            var where = "manifest entry '" + entry.location + "'";
            if (!seen.Add(entry.location))
            {
                throw new PackageException(where + " appears twice");
            }

            if (string.IsNullOrEmpty(entry.type))
            {
                throw new PackageException(where + " has no type");
            }

            if (entry.size < 0)
            {
                throw new PackageException(where + " has a negative size");
            }

            if (!IsSha256Hex(entry.sha256))
            {
                throw new PackageException(where + " has no valid SHA-256");
            }

            if (!TryResolve(packageDirectory, entry.file, out _, out var error))
            {
                throw new PackageException(where + ": " + error);
            }
        }
    }

    /// <summary>
    /// Resolves a manifest file path inside the package folder. Refuses empty, rooted and parent-walking
    /// paths, and anything that would end up outside the folder.
    /// </summary>
    public static bool TryResolve(string packageDirectory, string? relativePath, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(relativePath))
        {
            error = "file path is empty";
            return false;
        }

        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\\', StringComparison.Ordinal)
            || relativePath.Contains(':', StringComparison.Ordinal))
        {
            error = "file path '" + relativePath + "' is not a relative package path";
            return false;
        }

        foreach (var segment in relativePath.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                error = "file path '" + relativePath + "' reaches outside the package folder";
                return false;
            }
        }

        var root = Path.GetFullPath(packageDirectory);
        var candidate = Path.GetFullPath(Path.Combine(root, relativePath));
        if (!candidate.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = "file path '" + relativePath + "' reaches outside the package folder";
            return false;
        }

        fullPath = candidate;
        error = string.Empty;
        return true;
    }

    /// <summary>Reads the file of <paramref name="entry"/> and checks its size and hash.</summary>
    /// <exception cref="PackageException">The file is missing, of another size or another hash.</exception>
    public static byte[] ReadVerified(string packageDirectory, ManifestEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!TryResolve(packageDirectory, entry.file, out var path, out var error))
        {
            throw new PackageException("asset '" + entry.location + "': " + error);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new PackageException("asset '" + entry.location + "': file missing: " + entry.file, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException("asset '" + entry.location + "': file cannot be read: " + entry.file + ": " + e.Message, e);
        }

        if (bytes.LongLength != entry.size)
        {
            var what = bytes.LongLength < entry.size ? "file truncated: " : "file size differs: ";
            throw new PackageException(string.Create(
                CultureInfo.InvariantCulture,
                $"asset '{entry.location}': {what}{entry.file} has {bytes.LongLength} bytes, manifest says {entry.size}"));
        }

        var hash = Sha256Hex(bytes);
        if (!string.Equals(hash, entry.sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new PackageException("asset '" + entry.location + "': hash mismatch: " + entry.file + " is " + hash + ", manifest says " + entry.sha256);
        }

        return bytes;
    }

    /// <summary>SHA-256 of <paramref name="data"/> as lower-case hex.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data)
        => Convert.ToHexStringLower(SHA256.HashData(data));

    static bool IsSha256Hex(string? text)
    {
        if (text is null || text.Length != 64)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
