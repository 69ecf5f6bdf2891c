using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.Startup;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>The engine started without the module: its lighting include stands on its own.</summary>
public sealed class EngineOnlyLightingTests : RenderTest
{
    // The main-light shadow term as grey: white where nothing shadows.
    private const string Json = """
        { "name": "Test/ShadowTerm", "passes": [ { "tag": "ForwardLit", "keywords": ["_RECEIVE_CMSHADOWS"],
          "vertex": ["out vec3 vN;", "out vec3 vW;",
                     "void main() { vec4 w = _ObjectToWorld * vec4(inPosition, 1.0); vW = w.xyz;",
                     "  vN = mat3(_ObjectToWorld) * inNormal; gl_Position = _MatrixVP * w; }"],
          "fragment": ["#include \"Tavrin/Lighting\"", "#include \"Tavrin/LightTerms\"", "in vec3 vN;", "in vec3 vW;", "out vec4 fragColor;",
                       "void main() { fragColor = vec4(vec3(MainLightShadow(vW, normalize(vN))), 1.0); }"] } ] }
        """;

    public EngineOnlyLightingTests(GLFixture gl)
        : base(gl)
    {
        // The engine alone: the module's registrations go with the reset, and so does the window's size.
        TavrinStartup.Reset();
        EngineStartup.Start();
        Graphics.SetDevice(gl.Device);
        Screen.SetSize(128, 96);
        Reinstall();
    }

    [Fact]
    public void Without_the_module_the_lighting_include_compiles_and_nothing_shadows()
    {
        var ground = AddObject("Ground", BuiltinMeshes.Plane(), new Material(ShaderAsset.FromJson(Json)), Vector3.Zero);
        AddCamera("Camera", new Vector3(0, 3, -3), Vector3.Zero);
        // A map whose every texel is nearer the light than the ground: a receiver of it is all in shadow.
        ShaderGlobals.EnableKeyword("_RECEIVE_CMSHADOWS");
        ShaderGlobals.SetTexture("_ShadowMapTexture", Texture2D.BlackTexture);
        // Seen from above: the ground's x and z across the map, its height as the map's depth.
        var fromAbove = new Matrix4x4(1, 0, 0, 0, 0, 0, 0.1f, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        ShaderGlobals.SetMatrix("_WorldToShadow", fromAbove);
        ShaderGlobals.SetFloat("_ShadowDepthBias", 0.001f);

        Pipeline.RenderFrame();
        Assert.Equal(1f, PixelAt(ReadWindow(), 64, 48).R);
        Assert.DoesNotContain(BuiltinShaders.Lit.Passes, p => p.Tag == CMShadowCasterPass.shaderTagId.Name);

        // The same source with the module's code in receives the shadow.
        LightingShaders.Register();
        ground.SharedMaterial = new Material(ShaderAsset.FromJson(Json));
        Pipeline.RenderFrame();
        Assert.Equal(0f, PixelAt(ReadWindow(), 64, 48).R);
        Assert.Contains(BuiltinShaders.Lit.Passes, p => p.Tag == CMShadowCasterPass.shaderTagId.Name);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }
}
