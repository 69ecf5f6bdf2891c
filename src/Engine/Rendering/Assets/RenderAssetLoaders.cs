using System.Text;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Puts the rendering assets into packages and scene files: the loaders of shaders, materials, meshes,
/// textures and renderer configurations, and built-in meshes and shaders by name for stored fields.
/// The rendering subsystem registers them at engine start-up, device or not; registering again changes nothing.
/// </summary>
public static class RenderAssetLoaders
{
    public static void Register()
    {
        AssetLoaders.Register(AssetTypes.Shader, ShaderLoader.Instance);
        AssetLoaders.Register(AssetTypes.Material, MaterialLoader.Instance);
        AssetLoaders.Register(AssetTypes.Mesh, MeshLoader.Instance);
        AssetLoaders.Register(AssetTypes.Texture, TextureLoader.Instance);
        AssetLoaders.Register(AssetTypes.RendererConfiguration, RendererConfigurationLoader.Instance);
        AssetLoaders.Register(AssetTypes.LightProbes, LightProbesLoader.Instance);
        AssetLoaders.Register(AssetTypes.Cubemap, CubemapLoader.Instance);
        StoredFieldReader.RegisterBuiltins(typeof(Mesh), BuiltinMeshes.Find);
        StoredFieldReader.RegisterBuiltins(typeof(Shader), Shader.Find);
    }

    // The JSON assets are only turned into text off the main thread: building them makes engine objects.
    private abstract class JsonLoader<T> : IAssetLoader
        where T : EngineObject
    {
        public Type AssetType => typeof(T);

        public object Decode(byte[] data, AssetLoadContext context) => Encoding.UTF8.GetString(data);

        public EngineObject Create(object decoded, AssetLoadContext context) => Build((string)decoded, context);

        protected abstract T Build(string json, AssetLoadContext context);
    }

    private sealed class ShaderLoader : JsonLoader<Shader>
    {
        public static readonly ShaderLoader Instance = new();

        protected override Shader Build(string json, AssetLoadContext context)
        {
            // A loaded shader is findable by name until its package unloads it.
            var shader = ShaderAsset.FromJson(json);
            Shader.Register(shader);
            return shader;
        }
    }

    private sealed class MaterialLoader : JsonLoader<Material>
    {
        public static readonly MaterialLoader Instance = new();

        protected override Material Build(string json, AssetLoadContext context)
            => MaterialAsset.FromJson(json, context.LoadDependency<Texture>, context.LoadDependency<Shader>);
    }

    private sealed class MeshLoader : JsonLoader<Mesh>
    {
        public static readonly MeshLoader Instance = new();

        protected override Mesh Build(string json, AssetLoadContext context) => MeshAsset.FromJson(json);
    }

    private sealed class RendererConfigurationLoader : JsonLoader<RendererConfiguration>
    {
        public static readonly RendererConfigurationLoader Instance = new();

        protected override RendererConfiguration Build(string json, AssetLoadContext context) => RendererConfigurationAsset.FromJson(json);
    }

    private sealed class LightProbesLoader : JsonLoader<LightProbes>
    {
        public static readonly LightProbesLoader Instance = new();

        protected override LightProbes Build(string json, AssetLoadContext context) => LightProbesAsset.FromJson(json);
    }

    private sealed class CubemapLoader : IAssetLoader
    {
        public static readonly CubemapLoader Instance = new();

        public Type AssetType => typeof(Cubemap);

        public object Decode(byte[] data, AssetLoadContext context) => Texture2D.DecodeImage(data);

        public EngineObject Create(object decoded, AssetLoadContext context)
        {
            // Decoded bottom row first, the order faces upload in (and the order the bake writes).
            var (width, height, texels) = ((int, int, byte[]))decoded;
            var cube = Cubemap.FromStrip(width, height, texels);
            cube.Name = context.Location;
            return cube;
        }
    }

    // Images are decoded, and their import settings read, on the worker; the main thread only wraps the texels.
    private sealed class TextureLoader : IAssetLoader
    {
        public static readonly TextureLoader Instance = new();

        public Type AssetType => typeof(Texture2D);

        public object Decode(byte[] data, AssetLoadContext context)
        {
            var settings = TextureAsset.ReadSettings(context.Settings?.GetRawText(), context.Location);
            return new DecodedTexture(Texture2D.DecodeImage(data), settings);
        }

        public EngineObject Create(object decoded, AssetLoadContext context)
        {
            var ((width, height, texels), settings) = (DecodedTexture)decoded;
            return TextureAsset.Create(width, height, texels, context.Location, settings);
        }

        private sealed record DecodedTexture((int Width, int Height, byte[] Texels) Image, TextureImport Settings);
    }
}
