using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Assets;

/// <summary>
/// Reading and checking a package folder: the manifest and the files it lists. Shared by the runtime
/// and the package tools. Safe to call from any thread.
/// </summary>
public static class PackageFiles
{
    private const int StreamChunk = 1 << 16;
    private const int MaxLinkHops = 40;

    /// <summary>Reads and validates the manifest of the package folder <paramref name="packageDirectory"/>.</summary>
    /// <exception cref="PackageException">The manifest is missing, not JSON, or breaks a rule.</exception>
    public static PackageManifest ReadManifest(string packageDirectory, string? expectedName = null)
        => ReadContents(packageDirectory, expectedName).Manifest;

    /// <summary>Reads and validates a manifest, keeping each entry's resolved file path and digest.</summary>
    /// <exception cref="PackageException">The manifest is missing, not JSON, or breaks a rule.</exception>
    internal static PackageContents ReadContents(string packageDirectory, string? expectedName)
    {
        var path = Path.Combine(packageDirectory, PackageManifest.FileName);
        string root;
        byte[] bytes;
        try
        {
            root = RealPath(packageDirectory);
            bytes = File.ReadAllBytes(RealManifestPath(root, path));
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

        return new PackageContents(manifest, Resolve(manifest, root, expectedName));
    }

    /// <summary>The manifest's bytes, read only when its real path lies inside the real package folder.</summary>
    /// <exception cref="PackageException">The manifest is a link that leads outside the package folder.</exception>
    /// <exception cref="IOException">The manifest is missing or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The manifest may not be read.</exception>
    internal static byte[] ReadManifestBytes(string packageDirectory)
        => File.ReadAllBytes(RealManifestPath(RealPath(packageDirectory), Path.Combine(packageDirectory, PackageManifest.FileName)));

    private static string RealManifestPath(string root, string shownPath)
    {
        var real = RealPath(Path.Combine(root, PackageManifest.FileName));
        return IsInside(root, real)
            ? real
            : throw new PackageException("package manifest is a link that leads outside the package folder: " + shownPath);
    }

    /// <summary>Checks the rules a manifest must keep; the first broken rule is reported.</summary>
    /// <exception cref="PackageException">A rule is broken.</exception>
    public static void Validate(PackageManifest manifest, string packageDirectory, string? expectedName = null)
        => Resolve(manifest, packageDirectory, expectedName);

    private static Dictionary<string, ResolvedEntry> Resolve(PackageManifest manifest, string packageDirectory, string? expectedName)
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
    /// <exception cref="PackageException">The file is missing, outside the package, of another size or another hash.</exception>
    public static byte[] ReadVerified(string packageDirectory, ManifestEntry entry)
    {
        var (path, expected) = ResolveForRead(packageDirectory, entry);
        return ReadVerified(entry, path, expected, keep: true)!;
    }

    /// <summary>Checks the file of <paramref name="entry"/> like <see cref="ReadVerified(string, ManifestEntry)"/> without keeping its bytes.</summary>
    /// <exception cref="PackageException">The file is missing, outside the package, of another size or another hash.</exception>
    public static void CheckFile(string packageDirectory, ManifestEntry entry)
    {
        var (path, expected) = ResolveForRead(packageDirectory, entry);
        ReadVerified(entry, path, expected, keep: false);
    }

    /// <summary>Reads and checks the file of an entry resolved when its manifest was read.</summary>
    /// <exception cref="PackageException">The file is missing, outside the package, of another size or another hash.</exception>
    internal static byte[] ReadVerified(ResolvedEntry entry) => ReadVerified(entry.Entry, entry.FullPath, entry.Sha256, keep: true)!;

    private static (string Path, byte[] Expected) ResolveForRead(string packageDirectory, ManifestEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        string root;
        try
        {
            root = RealPath(packageDirectory);
        }
        catch (IOException e)
        {
            throw Damaged("asset '" + entry.location + "': package folder cannot be read: " + e.Message, e);
        }

        if (!TryResolve(root, entry.file, out var path, out var error))
        {
            throw new PackageException("asset '" + entry.location + "': " + error);
        }

        // An unreadable digest matches no file, so it is reported as a mismatch.
        var expected = new byte[SHA256.HashSizeInBytes];
        return (path, TryParseSha256(entry.sha256, expected) ? expected : []);
    }

    // The size is checked before anything is read and the hash is taken while streaming, so a file far
    // larger than its entry costs no more memory than the entry says.
    private static byte[]? ReadVerified(ManifestEntry entry, string path, ReadOnlySpan<byte> expected, bool keep)
    {
        using var file = OpenInside(path, entry);
        long length;
        try
        {
            length = RandomAccess.GetLength(file);
        }
        catch (IOException e)
        {
            throw Damaged(Where(entry) + "file cannot be read: " + entry.file + ": " + e.Message, e);
        }

        if (length != entry.size)
        {
            var what = length < entry.size ? "file truncated: " : "file size differs: ";
            throw Damaged(string.Create(
                CultureInfo.InvariantCulture,
                $"{Where(entry)}{what}{entry.file} has {length} bytes, manifest says {entry.size}"));
        }

        if (keep && length > Array.MaxLength)
        {
            throw new PackageException(string.Create(CultureInfo.InvariantCulture, $"{Where(entry)}{entry.file} is too large to load ({length} bytes)"));
        }

        var bytes = keep ? new byte[length] : null;
        var chunk = keep ? null : ArrayPool<byte>.Shared.Rent(StreamChunk);
        // A file of one chunk is hashed in one call; a larger one chunk by chunk as it is read.
        var hash = length > StreamChunk ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        try
        {
            long done = 0;
            while (done < length)
            {
                var want = (int)Math.Min(StreamChunk, length - done);
                var read = RandomAccess.Read(file, bytes is not null ? bytes.AsSpan((int)done, want) : chunk.AsSpan(0, want), done);
                if (read == 0)
                {
                    throw Damaged(string.Create(
                        CultureInfo.InvariantCulture,
                        $"{Where(entry)}file truncated: {entry.file} ended after {done} bytes, manifest says {entry.size}"));
                }

                var data = bytes is not null ? bytes.AsSpan((int)done, read) : chunk.AsSpan(0, read);
                if (hash is null)
                {
                    // Only when the whole file fits one read; a short read falls back to chunks.
                    if (read == length)
                    {
                        SHA256.HashData(data, actual);
                    }
                    else
                    {
                        hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                        hash.AppendData(data);
                    }
                }
                else
                {
                    hash.AppendData(data);
                }

                done += read;
            }

            if (hash is not null)
            {
                hash.GetHashAndReset(actual);
            }
            else if (length == 0)
            {
                SHA256.HashData([], actual);
            }
        }
        catch (IOException e)
        {
            throw Damaged(Where(entry) + "file cannot be read: " + entry.file + ": " + e.Message, e);
        }
        finally
        {
            hash?.Dispose();
            if (chunk is not null)
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }

        if (!actual.SequenceEqual(expected))
        {
            throw Damaged(Where(entry) + "hash mismatch: " + entry.file + " is "
                + Convert.ToHexStringLower(actual) + ", manifest says " + entry.sha256);
        }

        return bytes;
    }

    /// <summary>
    /// Opens <paramref name="path"/> (a path below a real package folder, see <see cref="TryResolve"/>) for
    /// reading only when no link on the way leads outside that folder. Links that stay inside are followed.
    /// </summary>
    private static SafeFileHandle OpenInside(string path, ManifestEntry entry)
    {
        try
        {
            var file = entry.file;
            var root = PackageRootOf(path, file);
            var real = RealPathBelow(root, file);
            if (!IsInside(root, real))
            {
                // Nothing about the target is shown: it is not the package's to tell.
                throw Damaged(Where(entry) + "file " + entry.file + " is a link that leads outside the package folder");
            }

            return File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Damaged(Where(entry) + "file missing: " + entry.file, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Damaged(Where(entry) + "file cannot be read: " + entry.file + ": " + e.Message, e);
        }
    }

    // Built only for an error, so a sound load allocates no message text.
    private static string Where(ManifestEntry entry) => "asset '" + entry.location + "': ";

    // path = root + "/" + file, as TryResolve built it.
    private static string PackageRootOf(string path, string file) => path[..(path.Length - file.Length - 1)];

    private static bool IsInside(string root, string real)
        => real.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The path with every link on the way resolved, as the file system would when opening it. Parts
    /// that do not exist are kept as they are (opening them then fails as missing).
    /// </summary>
    /// <exception cref="IOException">Links lead round in a loop.</exception>
    internal static string RealPath(string path)
    {
        var hops = 0;
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? string.Empty;
        return Resolve(root, full.AsSpan(root.Length), Path.DirectorySeparatorChar, ref hops);
    }

    // A load resolves only the parts below the package folder, which is real already: one check per part.
    private static string RealPathBelow(string realRoot, string relative)
    {
        var hops = 0;
        return Resolve(realRoot, relative, '/', ref hops);
    }

    private static string Resolve(string current, ReadOnlySpan<char> rest, char separator, ref int hops)
    {
        foreach (var range in rest.Split(separator))
        {
            var part = rest[range];
            if (part.IsEmpty)
            {
                continue;
            }

            var next = Path.Join(current, part);
            if (!IsLink(next))
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                // The place is not named: it may lie outside the package, which is not the package's to tell.
                throw new IOException("too many levels of links");
            }

            // current has no links left, so a relative target can be joined to it as text.
            var target = Path.GetFullPath(new FileInfo(next).LinkTarget!, current);
            var targetRoot = Path.GetPathRoot(target) ?? string.Empty;
            current = Resolve(targetRoot, target.AsSpan(targetRoot.Length), Path.DirectorySeparatorChar, ref hops);
        }

        return current;
    }

    // readlink alone: no stat of the file and nothing allocated for a part that is no link.
    private static bool IsLink(string path) => File.ResolveLinkTarget(path, returnFinalTarget: false) is not null;

    private static PackageException Damaged(string message, Exception? inner = null)
        => inner is null
            ? new PackageException(message) { IsFileDamage = true }
            : new PackageException(message, inner) { IsFileDamage = true };

    /// <summary>SHA-256 of <paramref name="data"/> as lower-case hex.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data)
        => Convert.ToHexStringLower(SHA256.HashData(data));

    private static bool TryParseSha256(string? text, Span<byte> digest)
        => text is not null && text.Length == digest.Length * 2
            && Convert.FromHexString(text, digest, out _, out _) == System.Buffers.OperationStatus.Done;
}
