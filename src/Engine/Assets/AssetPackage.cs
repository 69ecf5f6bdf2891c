using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Tavrin.Engine.Scenes;

namespace Tavrin.Engine.Assets;

/// <summary>
/// A named package: a folder under a built-in root with a manifest and the files it lists. Loads read
/// and check files on worker threads and complete on the main thread in the frame's package step;
/// blocking loads do the same work at once. Every failure is an error text on the handle, logged;
/// nothing already loaded is touched by it. Main thread, except where noted.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, AssetRecord> records = new(StringComparer.Ordinal);
    private readonly List<PendingLoad> pending = [];
    private readonly List<PendingLoad> ready = [];
    private static readonly Comparison<PendingLoad> CompletionOrder = (a, b)
        => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence);

    private readonly Dictionary<Scene, List<AssetHandle>> sceneAssets = [];
    private Dictionary<string, ResolvedEntry> entries = new(StringComparer.Ordinal);

    // Scenes a reload has read already, taken by their next load in place of reading them again.
    private readonly Dictionary<string, (byte[] Sha256, SceneFile File)> reloadedScenes = new(StringComparer.Ordinal);
    private InitializationOperation? initialization;
    private long sequence;

    internal AssetPackage(string name) => Name = name;

    public string Name { get; }

    public PackageState State { get; private set; }

    /// <summary>Why the initialisation failed; empty otherwise.</summary>
    public string InitializeError { get; private set; } = string.Empty;

    /// <summary>The package folder: the built-in root plus the package name.</summary>
    public string PackageDirectory { get; private set; } = string.Empty;

    /// <summary>The manifest, once the package is ready.</summary>
    public PackageManifest? Manifest { get; private set; }

    /// <summary>Number of assets currently held by at least one handle (loading or loaded).</summary>
    public int LoadedAssetCount => records.Count;

    /// <summary>Starts reading the manifest on a worker thread; the operation completes in a package step.</summary>
    public InitializationOperation InitializeAsync(OfflinePlayModeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (State is PackageState.Initializing or PackageState.Ready or PackageState.Destroyed)
        {
            throw new InvalidOperationException("package '" + Name + "' is " + State.ToString().ToLowerInvariant() + "; it is initialised once");
        }

        State = PackageState.Initializing;
        var root = parameters.ResolveRootDirectory();
        if (root.Length == 0)
        {
            var failed = new InitializationOperation(Task.FromException<PackageContents>(
                new PackageException("package '" + Name + "': the built-in root directory is empty")));
            initialization = failed;
            FinishInitialization();
            return failed;
        }

        PackageDirectory = Path.Combine(root, Name);
        var directory = PackageDirectory;
        var name = Name;
        initialization = new InitializationOperation(Task.Run(() => PackageFiles.ReadContents(directory, name)));
        return initialization;
    }

    /// <summary>Whether the package lists <paramref name="location"/>.</summary>
    public bool Contains(string location) => entries.ContainsKey(location);

    public AssetHandle LoadAssetAsync<T>(string location, int priority = 0)
        where T : EngineObject
        => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>Starts loading <paramref name="location"/> as <paramref name="type"/>; completes in a package step.</summary>
    public AssetHandle LoadAssetAsync(string location, Type type, int priority = 0) => Load(location, type, priority, inline: false);

    public AssetHandle LoadAssetSync<T>(string location)
        where T : EngineObject
        => LoadAssetSync(location, typeof(T));

    /// <summary>Loads <paramref name="location"/> on the calling (main) thread; the handle is done on return.</summary>
    public AssetHandle LoadAssetSync(string location, Type type)
    {
        var handle = Load(location, type, 0, inline: true);
        handle.WaitForCompletion();
        return handle;
    }

    /// <summary>
    /// Starts loading the scene at <paramref name="location"/>. Unknown locations and non-scene entries
    /// fail at once; otherwise the scene activates in a package step (after <see cref="SceneHandle.UnSuspend"/>
    /// when <paramref name="suspendLoad"/> is set). Higher priorities complete first within a step.
    /// </summary>
    public SceneHandle LoadSceneAsync(string location, LoadSceneMode mode = LoadSceneMode.Single, bool suspendLoad = false, int priority = 100)
    {
        ArgumentNullException.ThrowIfNull(location);
        var entry = Lookup(location, out var error);
        if (entry is not null && entry.Entry.type != AssetTypes.Scene)
        {
            error = "'" + location + "' is a " + entry.Entry.type + " asset, not a scene";
        }

        var handle = new SceneHandle(this, location, mode, suspendLoad, priority) { Entry = entry?.Entry };
        if (error.Length > 0 || entry is null)
        {
            // The caller learns of it at once from the handle and reports it; later failures are ours to report.
            ConsoleLog.LogWarning("scene load failed: " + error);
            handle.Fail(error);
            return handle;
        }

        handle.Decoding = reloadedScenes.Remove(location, out var read) && read.Sha256.AsSpan().SequenceEqual(entry.Sha256)
            ? Task.FromResult(read.File)
            : Task.Run(() => SceneFile.Parse(PackageFiles.ReadVerified(entry), location));
        pending.Add(new SceneLoad(handle, FinishScene) { Priority = priority, Sequence = sequence++ });
        return handle;
    }

    /// <summary>Unloads every asset now; their handles become invalid and pending ones fail.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Runs when every asset is unloaded at once.")]
    public void ForceUnloadAllAssets()
    {
        foreach (var record in records.Values.ToArray())
        {
            foreach (var handle in record.Handles.ToArray())
            {
                handle.Invalidate();
            }

            record.Handles.Clear();
            Unload(record);
        }

        foreach (var handles in sceneAssets.Values)
        {
            handles.Clear();
        }
    }

    /// <summary>
    /// Reads <paramref name="packageDirectory"/>, a new build of this package, and decodes every asset whose
    /// file or settings differ from the build that plays; any thread. Nothing of the playing package changes.
    /// </summary>
    /// <exception cref="PackageException">The folder is not a readable package of this name, or a changed file does not decode.</exception>
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per content change, off the frame loop.")]
    public PackageReload PrepareReload(string packageDirectory)
    {
        ArgumentNullException.ThrowIfNull(packageDirectory);
        var contents = PackageFiles.ReadContents(packageDirectory, Name);
        var current = entries;
        var changed = new List<PackageReload.ChangedAsset>();
        foreach (var entry in contents.Manifest.entries)
        {
            var resolved = contents.Entries[entry.location];
            if (current.TryGetValue(entry.location, out var old) && old.Entry.type == entry.type
                && old.Sha256.AsSpan().SequenceEqual(resolved.Sha256) && SameSettings(old.Entry, entry))
            {
                continue;
            }

            object? decoded = null;
            try
            {
                var bytes = PackageFiles.ReadVerified(resolved);
                if (entry.type == AssetTypes.Scene)
                {
                    decoded = SceneFile.Parse(bytes, entry.location);
                }
                else if (AssetLoaders.TryGet(entry.type, out var loader))
                {
                    decoded = loader.Decode(bytes, new AssetLoadContext(this, entry));
                }
            }
            catch (Exception e) when (e is not PackageException)
            {
                throw new PackageException("asset '" + entry.location + "' cannot be loaded: " + e.Message, e);
            }

            changed.Add(new PackageReload.ChangedAsset(resolved, decoded));
        }

        var removed = new List<string>();
        foreach (var location in current.Keys)
        {
            if (!contents.Entries.ContainsKey(location))
            {
                removed.Add(location);
            }
        }

        return new PackageReload(Path.GetFullPath(packageDirectory), contents, changed, removed);
    }

    /// <summary>
    /// Swaps <paramref name="reload"/> in, main thread, between frames: the package plays the new build, and
    /// every loaded asset that changed is built again and takes the new version in place, so what holds it
    /// keeps the same object. Either all of them are swapped or, when one fails to build, none is and the
    /// package plays the build it played; the error is returned (empty on success).
    /// </summary>
    public string ApplyReload(PackageReload reload)
    {
        ArgumentNullException.ThrowIfNull(reload);
        var previousEntries = entries;
        var previousManifest = Manifest;
        var previousDirectory = PackageDirectory;
        entries = reload.Contents.Entries;
        Manifest = reload.Contents.Manifest;
        PackageDirectory = reload.PackageDirectory;
        var built = new List<(AssetRecord Record, EngineObject Fresh, AssetLoadContext Context)>();
        try
        {
            foreach (var change in reload.Changed)
            {
                if (change.Decoded is null || !records.TryGetValue(change.Entry.Entry.location, out var record) || record.Asset is null)
                {
                    continue;
                }

                var context = new AssetLoadContext(this, change.Entry.Entry);
                try
                {
                    built.Add((record, record.Loader.Create(change.Decoded, context), context));
                }
                catch
                {
                    Release(context);
                    throw;
                }
            }
        }
        catch (Exception e)
        {
            foreach (var (_, fresh, context) in built)
            {
                (fresh as IDisposable)?.Dispose();
                Release(context);
            }

            entries = previousEntries;
            Manifest = previousManifest;
            PackageDirectory = previousDirectory;
            return e is PackageException ? e.Message : "asset cannot be loaded: " + e.Message;
        }

        reloadedScenes.Clear();
        foreach (var change in reload.Changed)
        {
            if (change.Decoded is SceneFile scene)
            {
                reloadedScenes[change.Entry.Entry.location] = (change.Entry.Sha256, scene);
            }
        }

        foreach (var (record, fresh, context) in built)
        {
            if (record.Asset is IReloadable reloadable)
            {
                reloadable.ReloadFrom(fresh);
            }
            else
            {
                // Kept as it is by whoever holds it; new loads get the new one.
                record.Asset = fresh;
                foreach (var handle in record.Handles)
                {
                    handle.Retarget(fresh);
                }
            }

            Release(record.Context);
            record.Context = context;
        }

        return string.Empty;
    }

    private static bool SameSettings(ManifestEntry a, ManifestEntry b)
        => a.settings is null ? b.settings is null : b.settings is not null && a.settings.Value.GetRawText() == b.settings.Value.GetRawText();

    private static void Release(AssetLoadContext context)
    {
        foreach (var dependency in context.Dependencies)
        {
            dependency.Release();
        }

        context.Dependencies.Clear();
    }

    /// <summary>True when the next package step would finish something: the initialisation or a load.</summary>
    internal bool HasWorkReady()
    {
        if (initialization is { IsDone: false } running && (running.Reading.IsCompleted || AssetManager.LockstepLoads))
        {
            return true;
        }

        foreach (var load in pending)
        {
            if (!load.IsSettled && (load.IsReady || AssetManager.LockstepLoads))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Frame step 5: finishes the loads whose files are ready, highest priority first.</summary>
    internal void OnFrameStep()
    {
        if (AssetManager.LockstepLoads)
        {
            WaitForWorkers();
        }

        if (initialization is { IsDone: false, Reading.IsCompleted: true })
        {
            FinishInitialization();
        }

        if (pending.Count == 0)
        {
            return;
        }

        // One pass in request order: ready loads move out, settled ones drop, the rest close up.
        // Loads come out by sequence, so they need a sort only when a later one has a higher priority.
        ready.Clear();
        var kept = 0;
        var inOrder = true;
        for (var i = 0; i < pending.Count; i++)
        {
            var load = pending[i];
            if (load.IsSettled)
            {
                continue;
            }

            if (!load.IsReady)
            {
                pending[kept++] = load;
                continue;
            }

            inOrder &= ready.Count == 0 || ready[^1].Priority >= load.Priority;
            ready.Add(load);
        }

        pending.RemoveRange(kept, pending.Count - kept);
        if (!inOrder)
        {
            ready.Sort(CompletionOrder);
        }

        foreach (var load in ready)
        {
            load.Finish();
        }

        ready.Clear();
    }

    private void WaitForWorkers()
    {
        if (initialization is { IsDone: false })
        {
            PendingLoad.Wait(initialization.Reading);
        }

        foreach (var load in pending)
        {
            if (!load.IsSettled)
            {
                load.WaitForWorker();
            }
        }
    }

    /// <summary>
    /// Completes <paramref name="record"/> now, waiting for its worker half if needed. Its queued load,
    /// if any, drops out in the next package step.
    /// </summary>
    internal void FinishNow(AssetRecord record)
    {
        if (record.Finished || record.Abandoned)
        {
            return;
        }

        try
        {
            record.Decoding!.Wait();
        }
        catch (AggregateException)
        {
            // The failure is read and reported by FinishRecord.
        }

        FinishRecord(record);
    }

    internal void ReleaseHandle(AssetRecord record, AssetHandle handle)
    {
        record.Handles.Remove(handle);
        if (record.Handles.Count == 0 && records.TryGetValue(record.Entry.location, out var current) && ReferenceEquals(current, record))
        {
            Unload(record);
        }
    }

    internal void FinishInitialization()
    {
        var operation = initialization!;
        try
        {
            var contents = operation.Reading.GetAwaiter().GetResult();
            entries = contents.Entries;
            Manifest = contents.Manifest;
            State = PackageState.Ready;
            operation.Complete(OperationStatus.Succeeded, string.Empty);
        }
        catch (Exception e)
        {
            // Whatever went wrong reading the package, the initialisation ends: failed, with the reason.
            InitializeError = e.Message;
            State = PackageState.Failed;
            ConsoleLog.LogError("package '" + Name + "' failed to initialise: " + e.Message);
            operation.Complete(OperationStatus.Failed, e.Message);
        }
    }

    internal void Destroy()
    {
        ForceUnloadAllAssets();
        foreach (var load in pending)
        {
            if (load is SceneLoad scene)
            {
                scene.Handle.Fail("package '" + Name + "' was destroyed");
            }
            else if (load is DeferredFailure refused)
            {
                refused.Finish();
            }
        }

        pending.Clear();
        if (initialization is { IsDone: false })
        {
            initialization.Complete(OperationStatus.Failed, "package '" + Name + "' was destroyed");
        }

        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        State = PackageState.Destroyed;
        entries = new Dictionary<string, ResolvedEntry>(StringComparer.Ordinal);
    }

    private AssetHandle Load(string location, Type type, int priority, bool inline)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(type);
        if (records.TryGetValue(location, out var record))
        {
            return Attach(record, location, type);
        }

        var resolved = Lookup(location, out var error);
        var entry = resolved?.Entry;
        IAssetLoader? loader = null;
        if (entry is not null)
        {
            if (entry.type == AssetTypes.Scene)
            {
                error = "'" + location + "' is a scene; load it with a scene load";
            }
            else if (!AssetLoaders.TryGet(entry.type, out loader))
            {
                error = "no loader for asset type '" + entry.type + "' of '" + location + "'";
            }
            else if (!type.IsAssignableFrom(loader.AssetType) && !loader.AssetType.IsAssignableFrom(type))
            {
                error = "asset '" + location + "' is a " + loader.AssetType.Name + ", not a " + type.Name;
            }
        }

        if (error.Length > 0 || resolved is null || entry is null || loader is null)
        {
            ConsoleLog.LogError("asset load failed: " + error);
            var failed = new AssetHandle(this, location, type, null);
            if (inline)
            {
                failed.Fail(error);
            }
            else
            {
                // Asynchronous callers hear back in a package step, never inside their own call.
                failed.DeferredError = error;
                pending.Add(new DeferredFailure(failed) { Priority = priority, Sequence = sequence++ });
            }

            return failed;
        }

        var context = new AssetLoadContext(this, entry);
        record = new AssetRecord(entry, loader, context) { Priority = priority };
        record.Decoding = inline
            ? DecodeInline(resolved, loader, context)
            : Task.Run(() => loader.Decode(PackageFiles.ReadVerified(resolved), context));
        records.Add(location, record);

        // A blocking load is finished by its caller at once; only asynchronous ones wait for a step.
        if (!inline)
        {
            pending.Add(new AssetRecordLoad(record, FinishRecord) { Priority = priority, Sequence = sequence++ });
        }

        return Attach(record, location, type);
    }

    private static Task<object> DecodeInline(ResolvedEntry entry, IAssetLoader loader, AssetLoadContext context)
    {
        try
        {
            return Task.FromResult(loader.Decode(PackageFiles.ReadVerified(entry), context));
        }
        catch (Exception e)
        {
            return Task.FromException<object>(e);
        }
    }

    private AssetHandle Attach(AssetRecord record, string location, Type type)
    {
        var handle = new AssetHandle(this, location, type, record);
        record.Handles.Add(handle);
        if (record.Status != OperationStatus.None)
        {
            handle.Complete(record);
        }

        return handle;
    }

    private ResolvedEntry? Lookup(string location, out string error)
    {
        error = string.Empty;
        switch (State)
        {
            case PackageState.Ready:
                break;
            case PackageState.Failed:
                error = "package '" + Name + "' failed to initialise: " + InitializeError;
                return null;
            case PackageState.Destroyed:
                error = "package '" + Name + "' was destroyed";
                return null;
            default:
                error = "package '" + Name + "' is not initialised";
                return null;
        }

        if (!entries.TryGetValue(location, out var entry))
        {
            error = "asset '" + location + "' not found in package '" + Name + "'";
            return null;
        }

        return entry;
    }

    private void FinishRecord(AssetRecord record)
    {
        if (record.Finished || record.Abandoned)
        {
            return;
        }

        record.Finished = true;

        try
        {
            var decoded = record.Decoding!.GetAwaiter().GetResult();
            record.Asset = record.Loader.Create(decoded, record.Context);
            record.Status = OperationStatus.Succeeded;
        }
        catch (Exception e)
        {
            ReleaseDependencies(record);
            record.Error = e is PackageException
                ? e.Message
                : "asset '" + record.Entry.location + "' cannot be loaded: " + e.Message;
            record.Status = OperationStatus.Failed;
            ConsoleLog.LogError("asset load failed: " + record.Error);
            AssetManager.ReportDamage(this, e);
        }

        CompleteHandles(record);
    }

    // Handlers may release handles or attach new ones while this runs: the handles present now are
    // completed, in order, unless released before their turn.
    private static void CompleteHandles(AssetRecord record)
    {
        var handles = record.Handles;
        if (handles.Count == 1)
        {
            var only = handles[0];
            if (only.IsValid)
            {
                only.Complete(record);
            }

            return;
        }

        var count = handles.Count;
        var snapshot = ArrayPool<AssetHandle>.Shared.Rent(count);
        handles.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i].IsValid)
                {
                    snapshot[i].Complete(record);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<AssetHandle>.Shared.Return(snapshot);
        }
    }

    private void FinishScene(SceneLoad load)
    {
        var handle = load.Handle;
        try
        {
            var file = handle.Decoding!.GetAwaiter().GetResult();
            var assets = new List<AssetHandle>();
            var scene = SceneBuilder.BuildScene(file, handle.Location, handle.Mode, (location, type) => LoadSceneAsset(assets, location, type));
            if (assets.Count > 0)
            {
                if (sceneAssets.Count == 0)
                {
                    SceneManager.SceneUnloaded += OnSceneUnloaded;
                }

                sceneAssets[scene] = assets;
            }

            handle.Succeed(scene);
        }
        catch (Exception e)
        {
            var error = e is PackageException or SceneFormatException
                ? e.Message
                : "scene '" + handle.Location + "' cannot be loaded: " + e.Message;
            ConsoleLog.LogError("scene load failed: " + error);
            handle.Fail(error);
            AssetManager.ReportDamage(this, e);
        }
    }

    private EngineObject? LoadSceneAsset(List<AssetHandle> held, string location, Type type)
    {
        var handle = LoadAssetSync(location, type);
        if (handle.Asset is null)
        {
            handle.Release();
            return null;
        }

        held.Add(handle);
        return handle.Asset;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (!sceneAssets.Remove(scene, out var handles))
        {
            return;
        }

        foreach (var handle in handles)
        {
            handle.Release();
        }

        if (sceneAssets.Count == 0)
        {
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
        }
    }

    private void Unload(AssetRecord record)
    {
        records.Remove(record.Entry.location);
        if (record.Status == OperationStatus.None)
        {
            // Its queued load drops out in the next package step.
            record.Abandoned = true;
            return;
        }

        if (record.Asset is { } asset)
        {
            (asset as IDisposable)?.Dispose();
            EngineObject.DestroyImmediate(asset);
            record.Asset = null;
        }

        ReleaseDependencies(record);
    }

    private static void ReleaseDependencies(AssetRecord record)
    {
        foreach (var dependency in record.Context.Dependencies)
        {
            dependency.Release();
        }

        record.Context.Dependencies.Clear();
    }
}
