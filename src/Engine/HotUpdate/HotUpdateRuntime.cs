using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace Tavrin.Engine.HotUpdate;

/// <summary>
/// Runs game assemblies delivered as bytes. A start's game assemblies share one load context, so they
/// resolve each other, while the engine's and module's types stay the single copies of the default
/// context. The reset unloads that context; the next start loads its game into a new one, so a start may
/// run other game assemblies under the same names. Metadata images of ahead-of-time assemblies are
/// checked and recorded, one per assembly name. Safe to call from any thread.
/// </summary>
public static class HotUpdateRuntime
{
    private static HotUpdateLoadContext? context;
    private static readonly Dictionary<string, Guid> Supplemented = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Gate = new();
    private static HashSet<string>? platformAssemblyNames;

    /// <summary>The game assemblies loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies => Volatile.Read(ref context) is { } loaded ? [.. loaded.Assemblies] : [];

    /// <summary>
    /// The assemblies code may name types from: the application's (the default context's) and the running
    /// game's, never those of a game that was unloaded. Load time only.
    /// </summary>
    public static List<Assembly> CodeAssemblies()
    {
        var all = new List<Assembly>(AssemblyLoadContext.Default.Assemblies);
        all.AddRange(GameAssemblies);
        return all;
    }

    /// <summary>
    /// Supplements an ahead-of-time assembly with the metadata image <paramref name="image"/>.
    /// The assembly named by the image must be part of the process (loaded or resolvable in the default
    /// context); each assembly is supplemented once.
    /// </summary>
    public static LoadImageErrorCode SupplementMetadata(byte[] image, HomologousImageMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!AssemblyImage.TryRead(image, out var identity, out _))
        {
            return LoadImageErrorCode.BAD_IMAGE;
        }

        if (mode is not (HomologousImageMode.Consistent or HomologousImageMode.SuperSet))
        {
            return LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE;
        }

        if (Volatile.Read(ref context)?.Find(identity.Name) is not null)
        {
            return LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
        }

        if (!IsAheadOfTimeAssembly(identity.Name))
        {
            return LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND;
        }

        lock (Gate)
        {
            if (!Supplemented.TryAdd(identity.Name, identity.Mvid))
            {
                return LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
            }
        }

        return LoadImageErrorCode.OK;
    }

    /// <summary>Whether metadata for the assembly <paramref name="simpleName"/> was supplemented.</summary>
    public static bool IsSupplemented(string simpleName)
    {
        lock (Gate)
        {
            return Supplemented.ContainsKey(simpleName);
        }
    }

    /// <summary>
    /// Loads a game assembly from its file bytes into the shared game context. Loading the same image
    /// again returns the assembly already loaded; a different image under a loaded name is refused,
    /// since a load context holds one assembly per name.
    /// </summary>
    public static bool TryLoadAssembly(
        byte[] image,
        [NotNullWhen(true)] out Assembly? assembly,
        out string error)
    {
        ArgumentNullException.ThrowIfNull(image);
        assembly = null;
        if (!AssemblyImage.TryRead(image, out var identity, out var reason))
        {
            error = "not an assembly image: " + reason;
            return false;
        }

        lock (Gate)
        {
            if (context?.Find(identity.Name) is { } loaded)
            {
                if (loaded.ManifestModule.ModuleVersionId == identity.Mvid)
                {
                    assembly = loaded;
                    error = string.Empty;
                    return true;
                }

                error = "a different assembly named " + identity.Name + " is already loaded";
                return false;
            }

            if (IsLoadedInDefaultContext(identity.Name))
            {
                error = identity.Name + " is already part of the application and cannot be loaded as game code";
                return false;
            }

            try
            {
                context ??= new HotUpdateLoadContext();
                assembly = context.Add(image);
                error = string.Empty;
                return true;
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                error = e.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Unloads the game assemblies loaded so far: their context is collected once nothing holds their types
    /// (the reset clears what the engine and the module held). The next load starts a new context.
    /// </summary>
    public static void UnloadGame()
    {
        HotUpdateLoadContext? unloading;
        lock (Gate)
        {
            unloading = context;
            context = null;
        }

        if (unloading is not null)
        {
            unloading.UnloadGame();
            FrameworkTypeCaches.Clear();
        }
    }

    /// <summary>Forgets the metadata records, so tests can supplement the same assemblies again.</summary>
    internal static void ResetSupplementsForTests()
    {
        lock (Gate)
        {
            Supplemented.Clear();
        }
    }

    private static bool IsAheadOfTimeAssembly(string simpleName)
        => IsLoadedInDefaultContext(simpleName) || PlatformAssemblyNames().Contains(simpleName);

    private static bool IsLoadedInDefaultContext(string simpleName)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    // The assemblies the host lists for the default context: resolvable without being loaded yet.
    private static HashSet<string> PlatformAssemblyNames()
    {
        var names = Volatile.Read(ref platformAssemblyNames);
        if (names is not null)
        {
            return names;
        }

        names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
        {
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        Volatile.Write(ref platformAssemblyNames, names);
        return names;
    }
}
