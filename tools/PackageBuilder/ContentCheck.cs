/*
 * Reads content files from disk and gathers what would fail to load in a list of problems, so one
 * call can show many faults and not just the first. Run maps locations to types, then reads the
 * shaders, then checks images and JSON files, and the fonts last. The shader pass has to come
 * before the material checks because it fills the set of shader names they look in. The helpers
 * keep no state between calls: the map, the names and the problem list are passed to them, and a
 * helper that returns null has already added its problem.
 */
using System.Text;
using System.Text.Json;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.UI;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// Finds, before anything runs, the content that would fail to load: the checks of a build and of
/// <c>--verify</c>, in one call that a content watcher can make as well.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Lets scene, template, material and renderer files carry comments; trailing commas are still
    /// an error.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Checks every file: each <c>{"$asset": location}</c> of a scene, template, material or renderer file,
    /// and each texture and shader asset a material names, is an asset of <paramref name="files"/> of a
    /// type that fits; every texture and cubemap image decodes and every texture's settings read; every
    /// shader reads and, on <paramref name="device"/>, each of its passes compiles once with all its
    /// keywords on and once with none. Without a device shaders are only read
    /// (<see cref="ContentCheckResult.ShadersNotCompiled"/>). Shaders include what the engine's start-up
    /// registered, so start it first as the player does. With a device, call on the thread that owns its
    /// context; otherwise on any thread.
    /// </summary>
    public static ContentCheckResult Run(IReadOnlyList<ContentFile> files, GraphicsDevice? device)
    {
        ArgumentNullException.ThrowIfNull(files);
        var problems = new List<ContentProblem>();
        var types = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // On a duplicate location the first type stays. Files with ReadContent off are entered
            // too, so a reference to a damaged file is not reported as missing on top of the
            // damage itself.
            types.TryAdd(file.Location, file.Type);
        }

        // Shaders first: materials may name them.
        var shaderNames = new HashSet<string>(StringComparer.Ordinal);
        var compiled = 0;
        var notCompiled = 0;
        foreach (var file in files)
        {
            // The tests run left to right, so only a shader that is to be read is opened. A shader
            // that fails here or in parsing leaves its name out of shaderNames, and a material
            // using that name may then be reported as well.
            if (file.Type != AssetTypes.Shader || !file.ReadContent || Read(file, problems) is not { } bytes)
            {
                continue;
            }

            Shader shader;
            try
            {
                shader = ShaderAsset.FromJson(Encoding.UTF8.GetString(bytes));
            }
            catch (ContentFormatException e)
            {
                problems.Add(new ContentProblem(file.Path, e.Message));
                continue;
            }

            // Disposes the shader at the end of each round, also on the early continue; only its
            // name is kept.
            using (shader)
            {
                // Added before compiling, so a shader whose passes fail still exists for the
                // materials that name it and the failure is reported just for the shader.
                shaderNames.Add(shader.Name);
                if (device is null)
                {
                    notCompiled++;
                    continue;
                }

                // A fresh list for each shader ties its failures to this file's path.
                var failures = new List<string>();
                compiled += ShaderCheck.Compile(shader, device, failures);
                foreach (var failure in failures)
                {
                    problems.Add(new ContentProblem(file.Path, failure));
                }
            }
        }

        foreach (var file in files)
        {
            if (!file.ReadContent)
            {
                continue;
            }

            // Types without a case are not opened here: shaders are done, fonts follow below, and
            // the rest only count as targets of references.
            switch (file.Type)
            {
                case AssetTypes.Texture:
                    CheckTexture(file, problems);
                    break;
                case AssetTypes.Cubemap:
                    CheckCubemap(file, problems);
                    break;
                case AssetTypes.Scene or AssetTypes.Template or AssetTypes.Material or AssetTypes.RendererConfiguration:
                    CheckReferences(file, types, shaderNames, problems);
                    break;
            }
        }

        // Works from the settings alone, so fonts with ReadContent off are included and no font
        // file is opened.
        CheckFonts(files, types, problems);
        return new ContentCheckResult(problems, compiled, notCompiled);
    }

    // A font's fallbacks must be fonts of the package, and none may lead back to the font: it would wait on its own load.
    private static void CheckFonts(IReadOnlyList<ContentFile> files, Dictionary<string, string> types, List<ContentProblem> problems)
    {
        // Holds the fonts whose settings could be read; the walk below ends at any location that
        // is not in it.
        var fonts = new Dictionary<string, (ContentFile File, IReadOnlyList<string> Fallbacks)>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (file.Type != AssetTypes.Font)
            {
                continue;
            }

            IReadOnlyList<string> fallbacks;
            try
            {
                fallbacks = FontAsset.ReadFallbacks(file.Settings?.GetRawText(), file.Location);
            }
            catch (ContentFormatException e)
            {
                problems.Add(new ContentProblem(file.Path, e.Message));
                continue;
            }

            fonts.TryAdd(file.Location, (file, fallbacks));
            // A wrong fallback is reported but stays in the list, which does no harm to the walk
            // because it has no entry in fonts.
            foreach (var fallback in fallbacks)
            {
                if (!types.TryGetValue(fallback, out var type))
                {
                    problems.Add(new ContentProblem(file.Path, "the fallback font \"" + fallback + "\" names nothing in the package"));
                }
                else if (type != AssetTypes.Font)
                {
                    problems.Add(new ContentProblem(file.Path, "the fallback font \"" + fallback + "\" is a " + type + ", not a font"));
                }
            }
        }

        // Walks breadth-first from each font. With A to B, B to C and C to A, the walk from A
        // takes B, C and then A, so A is reported, and B and C likewise from their own walks. A
        // font D that falls back to A only leads into the loop and is not reported.
        foreach (var (location, (file, fallbacks)) in fonts)
        {
            // Without this set the walk from such a D would go round the loop for ever.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var next = new Queue<string>(fallbacks);
            while (next.TryDequeue(out var at))
            {
                // Tested before seen, so a font that lists itself is caught at the first step; the
                // break keeps it to one problem per font.
                if (at == location)
                {
                    problems.Add(new ContentProblem(file.Path, "its fallback fonts lead back to it"));
                    break;
                }

                if (seen.Add(at) && fonts.TryGetValue(at, out var further))
                {
                    foreach (var fallback in further.Fallbacks)
                    {
                        next.Enqueue(fallback);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns null when the file cannot be read, with the problem already added, so callers just
    /// stop. An empty file gives an empty array and goes on to the parser or decoder.
    /// </summary>
    private static byte[]? Read(ContentFile file, List<ContentProblem> problems)
    {
        try
        {
            return File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(file.Path, "cannot be read: " + e.Message));
            return null;
        }
    }

    /// <summary>
    /// Settings and image are checked independently, so one texture can give two problems.
    /// </summary>
    private static void CheckTexture(ContentFile file, List<ContentProblem> problems)
    {
        if (file.Settings is { } settings)
        {
            try
            {
                TextureAsset.ReadSettings(settings.GetRawText(), file.Location);
            }
            catch (ContentFormatException e)
            {
                problems.Add(new ContentProblem(file.Path, e.Message));
            }
        }

        if (Read(file, problems) is { } bytes)
        {
            Decode(file, bytes, problems);
        }
    }

    private static void CheckCubemap(ContentFile file, List<ContentProblem> problems)
    {
        if (Read(file, problems) is not { } bytes)
        {
            return;
        }

        // A sky bake description is turned into the image by the build, which reports what it cannot bake.
        if (bytes.AsSpan().TrimStart(" \t\r\n"u8).StartsWith("{"u8) && LightProbesAsset.IsBakeDescription(Encoding.UTF8.GetString(bytes)))
        {
            // The first byte that is not white space is tested before the text is decoded, so a
            // binary image is not turned into a string. JSON that is no bake description goes on
            // to the image decoder.
            return;
        }

        // The pattern fails on null, so an image that did not decode is not reported twice. For a
        // height of 256 the width must be 6 * 256 = 1536; the height test is needed because 0 by 0
        // would fit the product.
        if (Decode(file, bytes, problems) is var (width, height) && (height < 1 || width != height * Cubemap.FaceCount))
        {
            problems.Add(new ContentProblem(file.Path, "a cubemap image is six square faces side by side, this one is " + width + "x" + height));
        }
    }

    private static (int Width, int Height)? Decode(ContentFile file, byte[] bytes, List<ContentProblem> problems)
    {
        try
        {
            var (width, height, _) = Texture2D.DecodeImage(bytes);
            return (width, height);
        }
        catch (InvalidDataException e)
        {
            problems.Add(new ContentProblem(file.Path, "is not an image the engine reads (" + e.Message + ")"));
            return null;
        }
    }

    private static void CheckReferences(ContentFile file, Dictionary<string, string> types, HashSet<string> shaderNames, List<ContentProblem> problems)
    {
        if (Read(file, problems) is not { } bytes)
        {
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            problems.Add(new ContentProblem(file.Path, "is not valid JSON: " + e.Message));
            return;
        }

        // Elements are views into the document, so the checks that use them must run before it is
        // disposed.
        using (document)
        {
            var root = document.RootElement;
            FindAssets(root, string.Empty, file, types, problems);
            // TryGetProperty throws on anything but an object, so a material with another root
            // skips this step.
            if (file.Type == AssetTypes.Material && root.ValueKind == JsonValueKind.Object)
            {
                CheckMaterial(root, file, types, shaderNames, problems);
            }
        }
    }

    // Every {"$asset": location} anywhere in the file must name an asset of the package.
    private static void FindAssets(JsonElement element, string path, ContentFile file, Dictionary<string, string> types, List<ContentProblem> problems)
    {
        // Strings, numbers, booleans and null have no case, which ends the recursion.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out var asset))
                {
                    // A value that is not a string, such as 5, is reported like an unknown
                    // location; the kind test also keeps GetString from throwing.
                    if (asset.ValueKind != JsonValueKind.String || !types.ContainsKey(asset.GetString()!))
                    {
                        problems.Add(new ContentProblem(file.Path, At(path) + "{\"$asset\": " + asset.GetRawText() + "} names nothing in the package"));
                    }

                    // An object with "$asset" is a reference as a whole, so its other properties
                    // are not searched.
                    return;
                }

                foreach (var property in element.EnumerateObject())
                {
                    // Builds the place shown in the message: "nodes", then "nodes[1]" for the
                    // second item, then "nodes[1].mesh".
                    FindAssets(property.Value, path.Length == 0 ? property.Name : path + "." + property.Name, file, types, problems);
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    FindAssets(item, path + "[" + i++ + "]", file, types, problems);
                }

                break;
        }
    }

    private static string At(string path) => path.Length == 0 ? string.Empty : "at " + path + ": ";

    /// <summary>
    /// Runs after FindAssets, which has already reported "$asset" locations that are missing, so
    /// the shader reference is only tested for its type here.
    /// </summary>
    private static void CheckMaterial(
        JsonElement material, ContentFile file, Dictionary<string, string> types, HashSet<string> shaderNames, List<ContentProblem> problems)
    {
        if (material.TryGetProperty("shader", out var shader))
        {
            // A shader is given either as an asset reference or by name. A name is looked up among
            // the package's shaders first and then with Shader.Find; an empty name is let through.
            if (shader.ValueKind == JsonValueKind.Object && shader.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String
                && types.TryGetValue(asset.GetString()!, out var type) && type != AssetTypes.Shader)
            {
                problems.Add(new ContentProblem(file.Path, "the shader asset \"" + asset.GetString() + "\" is a " + type + ", not a shader"));
            }
            else if (shader.ValueKind == JsonValueKind.String && shader.GetString() is { Length: > 0 } name
                && !shaderNames.Contains(name) && Shader.Find(name) is null)
            {
                problems.Add(new ContentProblem(file.Path, "the shader \"" + name + "\" is neither built in nor a shader of the package"));
            }
        }

        if (!material.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var property in textures.EnumerateObject())
        {
            // Only strings are handled, as locations. FindAssets passes over plain strings, so a
            // missing texture has to be found here, while an "$asset" object was looked up there.
            if (property.Value.ValueKind != JsonValueKind.String || property.Value.GetString() is not { Length: > 0 } location)
            {
                continue;
            }

            if (!types.TryGetValue(location, out var type))
            {
                problems.Add(new ContentProblem(file.Path, "the texture \"" + location + "\" of \"" + property.Name + "\" names nothing in the package"));
            }
            else if (type is not (AssetTypes.Texture or AssetTypes.Cubemap))
            {
                problems.Add(new ContentProblem(file.Path, "the texture \"" + location + "\" of \"" + property.Name + "\" is a " + type + ", not a texture"));
            }
        }
    }
}
