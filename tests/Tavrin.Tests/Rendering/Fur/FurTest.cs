using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>Fur scenes drawn with the demo package's own fur shaders and noise texture.</summary>
public abstract class FurTest : RenderTest
{
    private readonly Texture2D noise;

    protected FurTest(GLFixture gl)
        : base(gl)
    {
        noise = TextureAsset.FromBytes(File.ReadAllBytes(Path.Combine(DemoFiles.Content, "textures", "fur-noise.png")), "fur-noise");
    }

    protected void Install(string rendererJson) => Reinstall(RendererConfigurationAsset.FromJson(rendererJson));

    protected StandardRenderer Renderer => Pipeline.DefaultRenderer;

    protected T Feature<T>()
        where T : RendererFeature => Renderer.Features.OfType<T>().Single();

    protected Material ShellFur(int queue = 2000) => FurMaterial("shell-fur.shader.json", queue, new Color(0.92f, 0.7f, 0.42f), new Color(0.45f, 0.27f, 0.12f));

    protected Material MultiPassFur(int queue = 2000) => FurMaterial("multipass-fur.shader.json", queue, new Color(0.55f, 0.62f, 0.72f), new Color(0.22f, 0.25f, 0.34f));

    protected static MeshRenderer Creature(string name, Material material, Vector3 position, int layer = 0)
    {
        var r = AddObject(name, BuiltinMeshes.Sphere(), material, position, layer);
        r.Transform.LocalScale = new Vector3(1.4f);
        return r;
    }

    protected static Camera FurCamera(string name = "Camera") => AddCamera(name, new Vector3(0, 0.6f, -2.6f), Vector3.Zero);

    protected static PassRecord? Pass(FrameDump dump, string name, int camera = 0) =>
        dump.Cameras.ElementAt(camera).Passes.SingleOrDefault(p => p.Name == name);

    protected static float Global(DrawRecord draw, string name) => (float)draw.Globals[name];

    private Material FurMaterial(string file, int queue, Color root, Color tip)
    {
        var shader = ShaderAsset.FromJson(File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", file)));
        var m = new Material(shader) { Name = shader.Name, RenderQueue = queue };
        m.SetVector("_Color", root.ToVector4());
        m.SetVector("_TipColor", tip.ToVector4());
        m.SetFloat("_FurLength", 0.2f);
        m.SetFloat("_Density", 24f);
        m.SetFloat("_Thickness", 0.5f);
        m.SetVector("_Gravity", new Vector4(0, -1, 0, 0.6f));
        m.SetTexture("_NoiseTex", noise);
        return m;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            noise.Dispose();
        }

        base.Dispose(disposing);
    }
}
