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
        => ReadContents(packageDirectory, expectedName).Manifest;

    /// <summary>Reads and validates a manifest, keeping each entry's resolved file path and digest.</summary>
    /// <exception cref="PackageException">The manifest is missing, not JSON, or breaks a rule.</exception>
    internal static PackageContents ReadContents(string packageDirectory, string? expectedName)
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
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

        return new PackageContents(manifest, Resolve(manifest, packageDirectory, expectedName));
    }

    /// <summary>Checks the rules a manifest must keep; the first broken rule is reported.</summary>
    /// <exception cref="PackageException">A rule is broken.</exception>
    public static void Validate(PackageManifest manifest, string packageDirectory, string? expectedName = null)
        => Resolve(manifest, packageDirectory, expectedName);

    static Dictionary<string, ResolvedEntry> Resolve(PackageManifest manifest, string packageDirectory, string? expectedName)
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

        var resolved = new Dictionary<string, ResolvedEntry>(manifest.entries.Count, StringComparer.Ordinal);
        foreach (var entry in manifest.entries)
        {
            if (entry is null || string.IsNullOrEmpty(entry.location))
            {
                throw new PackageException("package manifest has an entry without location");
            }

            var where = "manifest entry '" + entry.location + "'";
            if (resolved.ContainsKey(entry.location))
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

            var sha256 = new byte[SHA256.HashSizeInBytes];
            if (!TryParseSha256(entry.sha256, sha256))
            {
                throw new PackageException(where + " has no valid SHA-256");
            }

            if (!TryResolve(packageDirectory, entry.file, out var fullPath, out var error))
            {
                throw new PackageException(where + ": " + error);
            }

            resolved.Add(entry.location, new ResolvedEntry(entry, fullPath, sha256));
        }

        return resolved;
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

        // An unreadable digest matches no file, so it is reported as a mismatch.
        Span<byte> expected = stackalloc byte[SHA256.HashSizeInBytes];
        var parsed = TryParseSha256(entry.sha256, expected);
        return ReadVerified(entry, path, parsed ? expected : []);
    }

    /// <summary>Reads and checks the file of an entry resolved when its manifest was read.</summary>
    /// <exception cref="PackageException">The file is missing, of another size or another hash.</exception>
    internal static byte[] ReadVerified(ResolvedEntry entry) => ReadVerified(entry.Entry, entry.FullPath, entry.Sha256);

    static byte[] ReadVerified(ManifestEntry entry, string path, ReadOnlySpan<byte> expected)
    {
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

        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, actual);
        if (!actual.SequenceEqual(expected))
        {
            throw new PackageException("asset '" + entry.location + "': hash mismatch: " + entry.file + " is "
                + Convert.ToHexStringLower(actual) + ", manifest says " + entry.sha256);
        }

        return bytes;
    }

    /// <summary>SHA-256 of <paramref name="data"/> as lower-case hex.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data)
        => Convert.ToHexStringLower(SHA256.HashData(data));

    static bool TryParseSha256(string? text, Span<byte> digest)
        => text is not null && text.Length == digest.Length * 2
            && Convert.FromHexString(text, digest, out _, out _) == System.Buffers.OperationStatus.Done;
}
