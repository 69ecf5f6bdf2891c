/*
 * Turns a definition and a content folder into a package folder of stored files and a manifest.
 * Build first has Plan resolve the definition to a list of source files with their locations and
 * package paths, then runs ContentCheck on them unless that is off, and only then writes. Each
 * file is baked, or copied from the last build when the cache shows it unchanged, into a staging
 * folder that finally takes the place of the old package. The cache is updated after that swap,
 * because its paths point into the finished folder.
 */
using System.Text.Json;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.UI;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Builds a package folder (files plus manifest) from a content folder and a definition.</summary>
public static class PackageWriter
{
    /// <summary>
    /// Added to an assembly name to form both its location and its file name in the package.
    /// </summary>
    const string AssemblyExtension = ".dll";

    /// <summary>Reads a definition file.</summary>
    /// <exception cref="PackageDefinitionException">The file is missing or not a definition.</exception>
    public static PackageDefinition ReadDefinition(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here too, since those exceptions derive from
            // IOException.
            throw new PackageDefinitionException("package definition cannot be read: " + path + ": " + e.Message, e);
        }

        try
        {
            // The exception for a null result is thrown inside the try but passes the catch below,
            // which takes only JsonException.
            return JsonMapper.ToObject<PackageDefinition>(text)
                ?? throw new PackageDefinitionException("package definition is empty: " + path);
        }
        catch (JsonException e)
        {
            throw new PackageDefinitionException("package definition is not valid JSON: " + path + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// Builds the package. The content is checked first (unless <see cref="PackageBuildOptions.CheckContent"/>
    /// is off); the new folder is written beside the old one and swapped in at the end, so a failed build
    /// leaves the previous package as it was.
    /// </summary>
    /// <exception cref="PackageDefinitionException">The definition names something that cannot be stored.</exception>
    /// <exception cref="PackageCheckException">Content that would fail at run time; nothing was written.</exception>
    public static PackageBuildResult Build(
        PackageDefinition definition,
        PackageBuildOptions options,
        IProgress<PackageBuildProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(options);
        // Plan only reads the disk, so a bad definition fails before any output folder is made.
        var plan = Plan(definition, options);
        ContentCheckResult? checks = null;
        if (options.CheckContent)
        {
            var files = new List<ContentFile>(plan.Count);
            foreach (var item in plan)
            {
                // The checks see the source files, before baking, so a problem names the path an
                // author can edit.
                files.Add(new ContentFile(item.Location, item.Type, item.Source, item.Settings));
            }

            checks = ContentCheck.Run(files, options.ShaderDevice);
            if (checks.Problems.Count > 0)
            {
                throw new PackageCheckException(checks.Problems);
            }
        }

        long bytesTotal = 0;
        foreach (var item in plan)
        {
            // Measured on the sources, as the stored sizes are not known until each file is baked.
            bytesTotal += new FileInfo(item.Source).Length;
        }

        Directory.CreateDirectory(options.OutputDirectory);
        var target = Path.Combine(options.OutputDirectory, definition.name);
        // Lies in the same folder as the target, so the final move is a rename on one volume. A
        // leftover from an interrupted build is deleted first, or its files would end up in the
        // new package.
        var staging = target + ".building";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        Directory.CreateDirectory(staging);
        // The build time is stored as Unix milliseconds; a given BuildTime keeps it the same from
        // build to build.
        var manifest = new PackageManifest
        {
            format = PackageManifest.CurrentFormat,
            name = definition.name,
            buildTime = (options.BuildTime ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds(),
        };
        long bytesDone = 0;
        try
        {
            // Collects the new cache entries aside, so a build that fails while writing leaves the
            // cache as it was.
            var built = new List<(PlannedFile Item, PackageBuildCache.BuiltFile File)>(plan.Count);
            for (var i = 0; i < plan.Count; i++)
            {
                var item = plan[i];
                var source = File.ReadAllBytes(item.Source);
                var destination = Path.Combine(staging, item.PackagePath);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                var settings = item.Settings?.GetRawText();
                // Hashing is skipped without a cache; the empty array is then never compared,
                // because the test below asks for the cache first.
                var sourceSha = options.Cache is null ? [] : System.Security.Cryptography.SHA256.HashData(source);
                long size;
                string sha;
                // Reuse needs the same location, type, settings text and source digest. Settings
                // are compared as raw text, so a changed space in them bakes the file again. The
                // copy comes last because it writes; if it fails, the else branch builds the file.
                if (options.Cache is not null && options.Cache.Files.TryGetValue(item.Location, out var before)
                    && before.Type == item.Type && before.Settings == settings && before.SourceSha256.AsSpan().SequenceEqual(sourceSha)
                    && TryCopy(before.BuiltPath, destination))
                {
                    // The same bytes as last time: what that build made of them is still right.
                    (size, sha) = (before.Size, before.Sha256);
                }
                else
                {
                    // Baking may change the bytes, so the manifest's size and digest are taken
                    // from the result and not from the source.
                    var bytes = ContentBake.Apply(item.Type, source, item.Location);
                    File.WriteAllBytes(destination, bytes);
                    (size, sha) = (bytes.LongLength, PackageFiles.Sha256Hex(bytes));
                }

                // Records the path under the target, not under staging, since that is where the
                // file lies once the folder has been moved.
                built.Add((item, new PackageBuildCache.BuiltFile(item.Type, settings, sourceSha, Path.Combine(target, item.PackagePath), size, sha)));
                manifest.entries.Add(new ManifestEntry
                {
                    location = item.Location,
                    type = item.Type,
                    file = item.PackagePath,
                    size = size,
                    sha256 = sha,
                    settings = item.Settings,
                });
                bytesDone += size;
                // Reports i + 1, so the last report has Done equal to Total; it comes before the
                // manifest is written and the folder swapped.
                progress?.Report(new PackageBuildProgress(i + 1, plan.Count, bytesDone, bytesTotal, item.Location));
            }

            File.WriteAllText(Path.Combine(staging, PackageManifest.FileName), JsonMapper.ToIndentedJson(manifest));
            if (Directory.Exists(target))
            {
                // Directory.Move needs the target to be absent. The old folder must stay until
                // here, because unchanged files are copied out of it in the loop above.
                Directory.Delete(target, recursive: true);
            }

            Directory.Move(staging, target);
            if (options.Cache is { } cache)
            {
                // Clearing first drops locations that the definition no longer has.
                cache.Files.Clear();
                foreach (var (item, file) in built)
                {
                    cache.Files[item.Location] = file;
                }
            }
        }
        catch
        {
            // Removes the half-written folder and rethrows the same exception with its stack
            // trace.
            Directory.Delete(staging, recursive: true);
            throw;
        }

        // The total is the sum of the stored file sizes, without the manifest.
        return new PackageBuildResult(target, manifest, bytesDone, checks);
    }

    // False when the earlier build's file is gone (that build was removed); the file is then built anew.
    static bool TryCopy(string from, string to)
    {
        try
        {
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that is locked or may not be read counts as well; the build then costs more
            // time but does not fail.
            return false;
        }
    }

    /// <summary>
    /// Lists the files in the order of the manifest: assets, metadata assemblies, game assemblies.
    /// It throws at the first entry that cannot be stored.
    /// </summary>
    static List<PlannedFile> Plan(PackageDefinition definition, PackageBuildOptions options)
    {
        // The name becomes a folder below the output folder, which Build deletes before the swap;
        // "." or ".." would make that the output folder itself or its parent.
        if (string.IsNullOrWhiteSpace(definition.name) || definition.name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || definition.name is "." or "..")
        {
            throw new PackageDefinitionException("package definition needs a name that can be a folder name, got '" + definition.name + "'");
        }

        if (!Directory.Exists(options.ContentDirectory))
        {
            throw new PackageDefinitionException("content folder not found: " + options.ContentDirectory);
        }

        var plan = new List<PlannedFile>();
        var locations = new HashSet<string>(StringComparer.Ordinal);
        void Add(string location, string type, string source, string packagePath, string where, JsonElement? settings = null)
        {
            if (string.IsNullOrEmpty(location))
            {
                throw new PackageDefinitionException(where + ": location is empty");
            }

            // Locations are unique over all three lists and case matters. A folder entry with
            // prefix "art/" that holds "x.png" clashes with a file entry located at "art/x.png".
            if (!locations.Add(location))
            {
                throw new PackageDefinitionException(where + ": location '" + location + "' is given twice");
            }

            if (!File.Exists(source))
            {
                throw new PackageDefinitionException(where + ": file not found: " + source);
            }

            plan.Add(new PlannedFile(location, type, source, packagePath, settings));
        }

        // The list is null when the definition's JSON says so, in spite of its default; that
        // counts as empty.
        for (var i = 0; i < (definition.assets?.Count ?? 0); i++)
        {
            var asset = definition.assets![i];
            var where = "assets[" + i + "]";
            if (asset is null)
            {
                throw new PackageDefinitionException(where + " is empty");
            }

            if (!AssetTypes.IsKnown(asset.type))
            {
                throw new PackageDefinitionException(where + ": unknown asset type '" + asset.type + "' (known: " + string.Join(", ", AssetTypes.All) + ")");
            }

            // True when both are missing or both are given, so exactly one must be set.
            if ((asset.file is null) == (asset.directory is null))
            {
                throw new PackageDefinitionException(where + ": give either \"file\" or \"directory\"");
            }

            // Read once per entry; with a directory, each file in it gets the same settings.
            var settings = Settings(asset, where);

            if (asset.file is not null)
            {
                var source = ResolveContent(options.ContentDirectory, asset.file, where);
                CheckContent(asset.type, source, where);
                // A missing location is passed as empty so that Add refuses it with its own
                // message.
                Add(asset.location ?? string.Empty, asset.type, source, "content/" + asset.file, where, settings);
                continue;
            }

            if (asset.location is not null)
            {
                throw new PackageDefinitionException(where + ": a directory entry takes \"locationPrefix\", not \"location\"");
            }

            var folder = ResolveContent(options.ContentDirectory, asset.directory!, where);
            if (!Directory.Exists(folder))
            {
                throw new PackageDefinitionException(where + ": folder not found: " + folder);
            }

            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            // GetFiles promises no order; sorting gives the same folder the same manifest order on
            // each machine.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var source in files)
            {
                var inside = Path.GetRelativePath(folder, source).Replace(Path.DirectorySeparatorChar, '/');
                CheckContent(asset.type, source, where);
                // With directory "art/", prefix "img/" and the file ui/a.png inside, the location
                // is "img/ui/a.png" and the package path "content/art/ui/a.png". The prefix is
                // joined as written, so it must bring its own slash.
                Add(asset.locationPrefix + inside, asset.type, source, "content/" + asset.directory!.TrimEnd('/') + "/" + inside, where, settings);
            }
        }

        for (var i = 0; i < (definition.metadataAssemblies?.Count ?? 0); i++)
        {
            var metadata = definition.metadataAssemblies![i];
            var where = "metadataAssemblies[" + i + "]";
            if (metadata is null || !IsAssemblyName(metadata.name))
            {
                throw new PackageDefinitionException(where + ": an assembly name is needed");
            }

            // A different image name stores one platform assembly under the name of another.
            var image = string.IsNullOrEmpty(metadata.image) ? metadata.name : metadata.image;
            var source = PlatformAssemblyPath(image)
                ?? throw new PackageDefinitionException(where + ": the platform has no assembly named '" + image + "'");
            Add(metadata.name + AssemblyExtension, AssetTypes.Bytes, source, "metadata/" + metadata.name + AssemblyExtension, where);
        }

        for (var i = 0; i < (definition.gameAssemblies?.Count ?? 0); i++)
        {
            var name = definition.gameAssemblies![i];
            var where = "gameAssemblies[" + i + "]";
            if (!IsAssemblyName(name))
            {
                throw new PackageDefinitionException(where + ": '" + name + "' is not an assembly name");
            }

            // The option wins over the definition's folder, and having neither is an error only
            // when game assemblies are listed. GetFullPath needs ContentDirectory to be a fully
            // qualified path here.
            var assemblyDirectory = options.AssemblyDirectory
                ?? (string.IsNullOrEmpty(definition.assemblyDirectory) ? null : Path.GetFullPath(definition.assemblyDirectory, options.ContentDirectory))
                ?? throw new PackageDefinitionException(where + ": game assemblies need an assembly folder: pass --assemblies FOLDER, a folder holding "
                    + string.Join(", ", definition.gameAssemblies.Select(n => n + AssemblyExtension))
                    + " (the built game assemblies that the definition names), or give \"assemblyDirectory\" in the definition");
            var source = Path.Combine(assemblyDirectory, name + AssemblyExtension);
            Add(name + AssemblyExtension, AssetTypes.Bytes, source, "assemblies/" + name + AssemblyExtension, where);
        }

        return plan;
    }

    static string ResolveContent(string contentDirectory, string relative, string where)
    {
        // The trailing slash is cut so that "art/" and "art" name the same folder.
        if (!PackageFiles.TryResolve(contentDirectory, relative.TrimEnd('/'), out var full, out var error))
        {
            // The resolver words its errors for packages, so the folder is renamed to suit a
            // definition's author.
            throw new PackageDefinitionException(where + ": " + error.Replace("package folder", "content folder", StringComparison.Ordinal));
        }

        return full;
    }

    // Scene and template files are read at run time by a strict reader; catch broken JSON here instead.
    static void CheckContent(string type, string source, string where)
    {
        // A missing file is let through because Add, called next, reports it.
        if (type is not (AssetTypes.Scene or AssetTypes.Template) || !File.Exists(source))
        {
            return;
        }

        try
        {
            // The default options refuse comments, which ContentCheck would skip, and this runs
            // even when the content checks are off.
            using var document = JsonDocument.Parse(File.ReadAllBytes(source));
        }
        catch (JsonException e)
        {
            throw new PackageDefinitionException(where + ": " + source + " is not valid JSON: " + e.Message, e);
        }
    }

    // Only textures and fonts read settings; anywhere else they would be ignored without a word.
    static JsonElement? Settings(DefinitionAsset asset, string where)
    {
        // Settings left out and settings written as JSON null both count as none.
        if (asset.settings is not { ValueKind: not JsonValueKind.Null } settings)
        {
            return null;
        }

        if (asset.type is not (AssetTypes.Texture or AssetTypes.Font))
        {
            throw new PackageDefinitionException(where + ": \"settings\" are for texture and font entries, not " + asset.type);
        }

        // The readers are called only for the errors they throw; their results are dropped and the
        // raw element goes on to the manifest.
        try
        {
            var name = asset.location ?? asset.directory ?? where;
            if (asset.type == AssetTypes.Font)
            {
                FontAsset.ReadFallbacks(settings.GetRawText(), name);
            }
            else
            {
                TextureAsset.ReadSettings(settings.GetRawText(), name);
            }
        }
        catch (ContentFormatException e)
        {
            throw new PackageDefinitionException(where + ": " + e.Message, e);
        }

        return settings;
    }

    /// <summary>
    /// The name is joined into file paths, so separators, colons and the dot folders are refused:
    /// "Game.Core" passes, "lib/Game" does not.
    /// </summary>
    static bool IsAssemblyName(string? name)
        => !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && name is not ("." or "..");

    /// <summary>
    /// The runtime host gives its assembly paths as one string, split by ";" on Windows and ":"
    /// elsewhere. The first file whose name matches without regard to case is taken; null means no
    /// match or no list, and Plan turns it into an error.
    /// </summary>
    static string? PlatformAssemblyPath(string simpleName)
    {
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list)
        {
            return null;
        }

        foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(Path.GetFileNameWithoutExtension(path), simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>
    /// Source is the file on disk to read; PackagePath is relative to the package folder, with
    /// forward slashes, and goes into the manifest as it is.
    /// </summary>
    readonly record struct PlannedFile(string Location, string Type, string Source, string PackagePath, JsonElement? Settings);
}
