using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.Scenes;

namespace Tavrin.Engine.Json;

/// <summary>
/// Serialisation code generated at build time for the records the engine reads at start-up (the package
/// manifest, scene and template files, content assets), so reading them costs no reflection and little JIT.
/// The options match the mapper's; other records fall back to reflection.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    AllowTrailingCommas = false,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
[JsonSerializable(typeof(PackageManifest))]
[JsonSerializable(typeof(SceneFile))]
[JsonSerializable(typeof(MeshFile))]
[JsonSerializable(typeof(MaterialFile))]
[JsonSerializable(typeof(ShaderFile))]
[JsonSerializable(typeof(TextureSettingsFile))]
[JsonSerializable(typeof(RendererConfigurationFile))]
[SuppressMessage("ApiDesign", "RS0030", Justification = "The generated readers look fields up once per record type, when a file is first read.")]
internal sealed partial class EngineJsonContext : JsonSerializerContext
{
}
