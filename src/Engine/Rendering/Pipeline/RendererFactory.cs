using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Builds a renderer from its configuration: each feature type is found by name among the loaded
/// assemblies (only subclasses of <see cref="RendererFeature"/> with a public parameterless constructor
/// qualify), constructed, given its stored fields, and created. A feature that cannot be built is
/// reported and left out; the others still run. A stored value that does not fit is a warning and the
/// field keeps its default, as in scene files.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Runs when a package loads a renderer configuration: feature types are found by name.")]
[SuppressMessage("Performance", "TAV0001", Justification = "Runs when a package loads a renderer configuration: feature types are found by name.")]
public static class RendererFactory
{
    public static StandardRenderer Create(RendererConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var renderer = NewRenderer(configuration);
        foreach (var entry in configuration.Features)
        {
            try
            {
                renderer.AddFeature(CreateFeature(entry));
            }
            catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException or AccessViolationException))
            {
                ConsoleLog.LogError($"Renderer \"{configuration.Name}\": feature \"{entry.Name}\" ({entry.TypeName}) left out: {e.Message}");
            }
        }

        return renderer;
    }

    private static StandardRenderer NewRenderer(RendererConfiguration configuration) => new(configuration.Name)
    {
        DepthPrimingMode = configuration.DepthPrimingMode,
        RenderingPath = configuration.RenderingPath,
        RequiresDepthTexture = configuration.RequiresDepthTexture,
    };

    /// <summary>
    /// Builds a renderer with every feature of its configuration or none: the first feature that cannot be
    /// built throws, naming it, and what was built is disposed.
    /// </summary>
    /// <exception cref="InvalidDataException">A feature cannot be built.</exception>
    public static StandardRenderer CreateWhole(RendererConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var renderer = NewRenderer(configuration);
        foreach (var entry in configuration.Features)
        {
            try
            {
                renderer.AddFeature(CreateFeature(entry));
            }
            catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException or AccessViolationException))
            {
                renderer.Dispose();
                throw new InvalidDataException($"feature \"{entry.Name}\" ({entry.TypeName}): {e.Message}", e);
            }
        }

        return renderer;
    }

    public static RendererFeature CreateFeature(FeatureEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var type = FindFeatureType(entry.TypeName)
            ?? throw new InvalidDataException($"no renderer feature type named \"{entry.TypeName}\" is loaded");
        var feature = (RendererFeature)Activator.CreateInstance(type)!;
        feature.Name = entry.Name;
        feature.SetActive(entry.Active);
        if (entry.Settings is { } settings)
        {
            StoredFieldReader.Plain.Restore(feature, settings, text => ConsoleLog.LogWarning($"Renderer feature \"{entry.Name}\": {text}"));
        }

        feature.Create();
        return feature;
    }

    /// <summary>
    /// Finds a feature type among the loaded assemblies; on a miss the program's referenced assemblies are
    /// loaded and searched too, as a pipeline installed at start-up runs before the code that holds its
    /// features has been touched.
    /// </summary>
    public static Type? FindFeatureType(string typeName) => FindLoaded(typeName) ?? (LoadReferenced() ? FindLoaded(typeName) : null);

    private static bool LoadReferenced()
    {
        if (Assembly.GetEntryAssembly() is not { } entry)
        {
            return false;
        }

        var any = false;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            try
            {
                Assembly.Load(name);
                any = true;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                ConsoleLog.LogWarning($"Assembly \"{name.Name}\" not searched for renderer features: {e.Message}");
            }
        }

        return any;
    }

    private static Type? FindLoaded(string typeName)
    {
        foreach (var assembly in HotUpdate.HotUpdateRuntime.CodeAssemblies())
        {
            if (!MayHoldFeatures(assembly))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t is not null).Cast<Type>()];
            }

            foreach (var t in types)
            {
                if ((t.FullName == typeName || t.Name == typeName) && typeof(RendererFeature).IsAssignableFrom(t)
                    && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    return t;
                }
            }
        }

        return null;
    }

    // A feature derives from the engine's base class, so its assembly is the engine or references it. The
    // others (the framework's above all) are never listed type by type, which costs more than the start-up.
    private static bool MayHoldFeatures(Assembly assembly)
    {
        var engine = typeof(RendererFeature).Assembly;
        if (assembly == engine)
        {
            return true;
        }

        if (assembly.IsDynamic)
        {
            return false;
        }

        var engineName = engine.GetName().Name;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name == engineName)
            {
                return true;
            }
        }

        return false;
    }
}
