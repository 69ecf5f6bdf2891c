using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Tavrin.Engine.Assets;
using Tavrin.Engine.HotUpdate;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.Scenes;

namespace Tavrin.Engine.Startup;

/// <summary>
/// Loads and initialises, off the main thread, the libraries the first frames reach for once each (the collider
/// world's statics, the JSON mapper with the records it reads first, SHA-256, the assembly-image reader, stack
/// traces), so the main thread finds them ready. In the order the start needs them; changes no engine state
/// (statics built here are built the same on any thread); any thread.
/// </summary>
public static class EngineWarmUp
{
    public static void Run()
    {
        // The collider world's statics (its tree and lists) are built once, whichever thread asks first.
        Try(static () => RuntimeHelpers.RunClassConstructor(typeof(Physics.PhysicsWorld).TypeHandle));
        Try(static () => JsonMapper.ToObject<RendererConfigurationFile>("""{"name":"w","depthPriming":"Auto","features":[{"type":"t","settings":{"a":{"b":1}}}]}"""));
        Try(static () => SHA256.HashData(ReadOnlySpan<byte>.Empty));
        Try(static () => JsonMapper.ToObject<PackageManifest>("""{"format":1,"entries":[{"location":"a"}]}"""));
        Try(static () => JsonMapper.ToObject<MaterialFile>("""{"name":"w","shader":"s","floats":{"a":1},"colors":{"c":[1,1,1,1]},"textures":{"t":"x"}}"""));
        Try(static () => JsonMapper.ToObject<SceneFile>("""{"objects":[{"name":"o","components":[{"type":"t","fields":{"f":1}}]}]}"""));
        Try(static () => new StackTrace(0, fNeedFileInfo: false).ToString());
        Try(static () => AssemblyImage.TryRead(File.ReadAllBytes(typeof(EngineWarmUp).Assembly.Location), out _, out _));
        Try(static () => HotUpdateRuntime.IsSupplemented(string.Empty));
    }

    /// <summary>Runs <paramref name="step"/> and forgets any failure: the real use reports it where it matters.</summary>
    public static void Try(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException or System.Text.Json.JsonException)
        {
            // Nothing was warmed; the first real use pays instead.
        }
    }
}
