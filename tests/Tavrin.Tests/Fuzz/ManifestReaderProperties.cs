/*
 * Writes random manifests to a temporary folder and reads each one back through
 * PackageFiles.ReadManifest. Generators build well-formed manifests, then spoil single fields,
 * mutate the text or cut the bytes short. A refusal must be a PackageException with a message; an
 * accepted manifest is compared, entry by entry, with a separate JsonDocument reading of the same
 * bytes. Every sample overwrites the same manifest file, so the samples must run on one thread.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Tavrin.Engine.Assets;
using Xunit;

namespace Tavrin.Tests.Fuzz;

/// <summary>
/// The package manifest reader under random and spoilt manifests: a manifest either reads back with
/// every entry as written or is refused with a <see cref="PackageException"/> that says what is wrong;
/// no other failure escapes and no entry is lost, added or changed.
/// </summary>
public sealed class ManifestReaderProperties : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrin-manifest-fuzz-").FullName;

    /// <summary>
    /// 32 random bytes written as 64 lower-case hex digits. The folder holds no package files, so
    /// the hashes match nothing on disk.
    /// </summary>
    private static readonly Gen<string> Sha = Gen.Byte.Array[32].Select(Convert.ToHexStringLower);

    /// <summary>
    /// The rarest group holds names that climb out of the folder, are absolute or empty, or are
    /// written in an unusual way.
    /// </summary>
    private static readonly Gen<string> FileNames = Gen.Frequency(
        (6, Gen.Char['a', 'z'].Array[1, 8].Select(c => new string(c) + ".bin")),
        (2, Gen.Char['a', 'z'].Array[1, 4].Select(c => "dir/" + new string(c) + ".txt")),
        (1, Gen.OneOf("../outside.bin", "/abs.bin", "a/../../b", "a\\b", "C:x", "", "./x", "a//b", "dir/", "..")));

    /// <summary>
    /// Sizes start at -2, so some entries carry a negative size, which an accepted manifest must
    /// not contain.
    /// </summary>
    private static readonly Gen<JsonObject> Entries = Gen.Select(FuzzGen.Text, Gen.OneOf("bytes", "text", "scene", ""), FileNames, Gen.Long[-2, 1 << 20], Sha)
        .Select((location, type, file, size, sha) => new JsonObject
        {
            ["location"] = location,
            ["type"] = type,
            ["file"] = file,
            ["size"] = size,
            ["sha256"] = sha,
        });

    /// <summary>
    /// Nine in ten manifests have format 1; the others draw from -1 to 3, which can give 1 again.
    /// </summary>
    private static readonly Gen<JsonObject> Manifests = Gen.Select(Gen.Frequency((9, Gen.Const(1)), (1, Gen.Int[-1, 3])), Gen.OneOf("DefaultPackage", "", "Other"), Entries.Array[0, 6])
        .Select((format, name, entries) => new JsonObject
        {
            ["format"] = format,
            ["name"] = name,
            ["buildTime"] = 1_767_000_000_000L,
            ["entries"] = new JsonArray([.. entries]),
        });

    // A field-level spoil: a value of the wrong kind, a missing field, a null entry, a twin entry.
    private static readonly Gen<Func<JsonObject, JsonObject>> Spoils = Gen.OneOf<Func<JsonObject, JsonObject>>(
        m => Set(m, "format", JsonValue.Create("1")),
        m => Set(m, "name", JsonValue.Create(5)),
        m => Set(m, "entries", JsonValue.Create("none")),
        m => Set(m, "entries", null),
        m => Set(m, "buildTime", JsonValue.Create(1e300)),
        m => WithEntry(m, e => e.Remove("location")),
        m => WithEntry(m, e => e["size"] = "12"),
        m => WithEntry(m, e => e["size"] = 1e30),
        m => WithEntry(m, e => e["sha256"] = 42),
        m => WithEntry(m, e => e["sha256"] = "zz" + new string('0', 62)),
        m => WithEntry(m, e => e["file"] = new JsonArray()),
        m => { ((JsonArray)m["entries"]!).Add(null); return m; },
        m => { var list = (JsonArray)m["entries"]!; if (list.Count > 0) { list.Add(list[0]!.DeepClone()); } return m; });

    /// <summary>
    /// One file in ten is cut. The cut counts bytes but uses half the text's length in chars; UTF-8
    /// needs at least one byte per char, so it stays in range, though it may split a character.
    /// </summary>
    private static readonly Gen<byte[]> Files = Gen.Frequency(
        (3, Manifests.Select(m => m.ToJsonString())),
        (3, Manifests.Select(Spoils, (m, spoil) => spoil(m).ToJsonString())),
        (3, Manifests.SelectMany(m => FuzzGen.MutatedTimes(m.ToJsonString()))),
        (1, FuzzGen.Text))
        .SelectMany(text => Gen.Int[0, 9].Select(cut => cut == 0 ? Encoding.UTF8.GetBytes(text)[..(text.Length / 2)] : Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_manifest_reads_back_as_written_or_is_refused_with_a_package_error() =>
        Files.Sample(bytes =>
        {
            File.WriteAllBytes(Path.Combine(_folder, PackageManifest.FileName), bytes);
            PackageManifest manifest;
            try
            {
                // Only PackageException is caught, so a JSON or number error that leaks from the
                // reader fails the test.
                manifest = PackageFiles.ReadManifest(_folder);
            }
            catch (PackageException error)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
                return;
            }

            // Accepted: it is JSON with the format, a name and entries that each keep the rules.
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            Assert.Equal(PackageManifest.CurrentFormat, manifest.format);
            Assert.False(string.IsNullOrEmpty(manifest.name));
            // A manifest without an entry list is an empty package.
            var written = Field(root, "entries") is { } list ? list.EnumerateArray().ToList() : [];
            Assert.Equal(written.Count, manifest.entries.Count);
            for (var i = 0; i < written.Count; i++)
            {
                var entry = manifest.entries[i];
                Assert.Equal(Field(written[i], "location")?.GetString(), entry.location);
                Assert.Equal(Field(written[i], "file")?.GetString(), entry.file);
                // A missing size must read as 0, while a size that is text or too large for a long
                // throws here if the reader let it through.
                Assert.Equal(Field(written[i], "size")?.GetInt64() ?? 0, entry.size);
                Assert.True(entry.size >= 0);
                Assert.True(PackageFiles.TryResolve(_folder, entry.file, out var full, out _));
                // The separator at the end matters: without it, a sibling folder whose name merely
                // begins with this folder's name would pass.
                Assert.StartsWith(Path.GetFullPath(_folder) + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            }

            // Locations must be unique by exact characters, so a manifest with a copied entry has
            // to be refused.
            Assert.Equal(manifest.entries.Count, manifest.entries.Select(e => e.location).Distinct(StringComparer.Ordinal).Count());
        }, iter: 1_500, threads: 1);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The value a reader takes for a property: the last one of that name, if any.
    private static JsonElement? Field(JsonElement element, string name)
    {
        JsonElement? found = null;
        foreach (var property in element.EnumerateObject())
        {
            if (property.NameEquals(name))
            {
                // The search goes on after a match: for {"size":1,"size":2} the result is 2. A
                // property holding JSON null is found; only a missing one gives a C# null.
                found = property.Value;
            }
        }

        return found;
    }

    /// <summary>
    /// Changes the manifest in place. A null value writes the field as JSON null and does not
    /// remove it.
    /// </summary>
    private static JsonObject Set(JsonObject manifest, string field, JsonNode? value)
    {
        manifest[field] = value;
        return manifest;
    }

    /// <summary>
    /// Spoils only the first entry. With no entries the manifest stays as it was, so a spoilt
    /// sample may still be valid.
    /// </summary>
    private static JsonObject WithEntry(JsonObject manifest, Action<JsonObject> spoil)
    {
        if (manifest["entries"] is JsonArray { Count: > 0 } list && list[0] is JsonObject first)
        {
            spoil(first);
        }

        return manifest;
    }
}
