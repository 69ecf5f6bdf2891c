using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.HotUpdate;

namespace Tavrin;

/// <summary>
/// Supplements the ahead-of-time assemblies with metadata, loads the four game assemblies from the
/// package, opens the message gate and calls the game entry. Main thread, inside one step of the
/// start-up routine: every load here is blocking.
/// </summary>
public class Rivlet : IScriptHotUpdate
{
    public const string ExtensionStr = ".dll";

    private const string GameAssemblyName = "Sorn.Game";
    private const string EntryTypeName = "Sorn.SornGame";
    private const string EntryMethodName = "EntryGame";

    /// <summary>Set once all four game assemblies are loaded; a process holds them for good.</summary>
    public static bool HasLoadedDll;

    public static readonly IReadOnlyList<string> AOTMetaAssemblyNames =
        ["System.Core", "UnityEngine.CoreModule", "UnityEngine.JSONSerializeModule", "mscorlib"];

    public readonly IReadOnlyList<string> preDlls = ["Sorn.Core", "Sorn.Avatar", "Sorn.Camera", "Sorn.Game"];

    // What a package must hold, for the errors that find something missing.
    private static readonly string MetadataEntries = FileNames(AOTMetaAssemblyNames);

    public void ExeHotUpdate()
    {
        Log.I("Rivlet ExeHotUpdate");
        if (HasLoadedDll)
        {
            Log.I("############ Rivlet HasLoadedDll ########################");
        }
        else
        {
            LoadMetadataForAOTAssemblies();
            Log.I("Rivlet Load preDlls");
            foreach (var name in preDlls)
            {
                var dllPath = name + ExtensionStr;
                Log.I("dllPath:", dllPath);
                if (!LoadDll(dllPath))
                {
                    return;
                }
            }

            HasLoadedDll = true;
        }

        // Held-back messages run at the next drain, after the entry below has added its handlers.
        TavrinGame.message!.CanHandleMessage();
        RunEntry();
    }

    public void Release()
    {
    }

    private static void LoadMetadataForAOTAssemblies()
    {
        Log.I("Rivlet LoadMetadataForAOTAssembly");
        foreach (var name in AOTMetaAssemblyNames)
        {
            var dllPath = name + ExtensionStr;
            Log.I("dllPath:", dllPath);
            var code = LoadImageErrorCode.OK;
            TavrinGame.resMgr!.LoadAsset(dllPath, asset =>
            {
                var bytes = (asset as TextAsset)?.Bytes
                    ?? throw new PackageException("metadata asset '" + dllPath + "' is missing or not raw bytes: a package needs the metadata entries "
                        + MetadataEntries + ", each the raw bytes of its assembly");
                code = HotUpdateRuntime.SupplementMetadata(bytes, HomologousImageMode.SuperSet);
            }, false);
            if (code != LoadImageErrorCode.OK)
            {
                Log.I(name, "LoadMetadataForAOTAssembly fail:", code.ToString());
                break;
            }
        }
    }

    private bool LoadDll(string dllPath)
    {
        var loaded = false;
        TavrinGame.resMgr!.LoadAsset(dllPath, asset =>
        {
            if (asset is null)
            {
                // The package service has logged why the load failed; this line says what the game needs.
                ConsoleLog.Write(LogType.Error, "game assembly '" + dllPath + "' did not load: the game needs all four game assemblies in its package, "
                    + FileNames(preDlls), string.Empty);
                return;
            }

            var bytes = (asset as TextAsset)?.Bytes
                ?? throw new PackageException("game assembly asset '" + dllPath + "' is not raw bytes");
            if (HotUpdateRuntime.TryLoadAssembly(bytes, out var assembly, out var error))
            {
                Log.I("dll:", assembly.FullName, "load success");
                loaded = true;
                return;
            }

            // Rejected bytes count as "no assembly"; the warning keeps the runtime's reason.
            Log.W(dllPath, error);
            Log.E("dll load fail");
        }, false);
        return loaded;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The game's entry is found by name in its loaded assembly, once per start.")]
    private static void RunEntry()
    {
        // This start's game only: a game of an earlier start may still be in the process, unloading.
        Assembly? game = null;
        foreach (var assembly in HotUpdateRuntime.GameAssemblies)
        {
            if (assembly.GetName().Name == GameAssemblyName)
            {
                game = assembly;
                break;
            }
        }

        if (game is null)
        {
            throw new InvalidOperationException("no loaded game assembly is named " + GameAssemblyName);
        }

        var type = game.GetType(EntryTypeName, throwOnError: true)!;
        var entry = type.GetMethod(EntryMethodName, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(EntryTypeName, EntryMethodName);
        // The entry's own error, not a reflection wrapper, ends the start-up routine.
        entry.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    // "A.dll, B.dll, …": the files a package must hold, for the errors that find one missing.
    private static string FileNames(IReadOnlyList<string> names)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < names.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ").Append(names[i]).Append(ExtensionStr);
        }

        return text.ToString();
    }
}
