/*
 * Checks the way from shader source and asset JSON to compiled programs, materials, meshes and
 * textures, including how each step fails. Shader tests call GetProgram on a pass directly or
 * render a frame and look at pixels, logs or the dump. Keywords and global values live in the
 * static ShaderGlobals, so they affect every shader that declares or reads them, not one material.
 * Asset loaders report bad content with ContentFormatException, while faulty GLSL shows up only
 * when a program is requested.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

public sealed class ShaderAndMaterialTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Declares none of the names it uses, so the matrices and inPosition have to be supplied when
    /// the pass composes the full source.
    /// </summary>
    private const string Vertex = "void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }";

    /// <summary>
    /// Draws white without _TINT and the material colour with it. Each call builds a new shader, so
    /// its variant count starts afresh. _OTHER is declared but no source line tests it.
    /// </summary>
    private static Shader KeywordShader() => new("Test/Keywords", [new ShaderPass("Unlit", RenderState.Default, Vertex, """
        out vec4 c;
        uniform vec4 _Color;
        void main() {
        #ifdef _TINT
            c = _Color;
        #else
            c = vec4(1.0);
        #endif
        }
        """, ["_TINT", "_OTHER"])]);

    [Fact]
    public void Each_keyword_set_is_one_variant_compiled_once_and_unrelated_keywords_make_no_variant()
    {
        var pass = KeywordShader().Passes[0];
        var plain = pass.GetProgram(Device);
        // The pass does not list this keyword, so enabling it must lead to the same program and
        // not to a needless second compile.
        ShaderGlobals.EnableKeyword("_UNRELATED");
        Assert.Same(plain, pass.GetProgram(Device));
        ShaderGlobals.EnableKeyword("_TINT");
        var tinted = pass.GetProgram(Device);
        Assert.NotSame(plain, tinted);
        ShaderGlobals.DisableKeyword("_TINT");
        Assert.Same(plain, pass.GetProgram(Device));
        ShaderGlobals.EnableKeyword("_TINT");
        Assert.Same(tinted, pass.GetProgram(Device));
        // Five requests gave two programs, one with _TINT and one without. Switching the keyword
        // off and on again found the earlier ones.
        Assert.Equal(2, pass.VariantCount);
        Assert.Contains("#define _TINT", pass.Compose(1, false), StringComparison.Ordinal);
    }

    [Fact]
    public void Keywords_choose_what_is_drawn()
    {
        AddCamera();
        // Green has no red, so the red channel alone tells the variants apart: 1 for the white
        // one, 0 for the tinted one. Pixel (64, 48) is the middle of the 128 by 96 window, where
        // the camera looks at the cube.
        var mat = new Material(KeywordShader()) { Color = new Color(0, 1, 0) };
        AddObject("quad", BuiltinMeshes.Cube(), mat, Vector3.Zero);
        Pipeline.RenderFrame();
        Assert.Equal(1f, PixelAt(ReadWindow(), 64, 48).R, 0.01f);
        ShaderGlobals.EnableKeyword("_TINT");
        Pipeline.RenderFrame();
        Assert.Equal(0f, PixelAt(ReadWindow(), 64, 48).R, 0.01f);
    }

    // The log's lines are those of the source as written, past a #version line and an include.
    [Theory]
    [InlineData("void main() { gl_Position = vec4(undefinedThing); }", "void main() {}", "vertex", 1)]
    [InlineData(Vertex, "out vec4 c; void main() { c = nope; }", "fragment", 1)]
    [InlineData(Vertex, "#version 330 core\n#include \"Tavrin/Lighting\"\nout vec4 c;\nvoid main() { c = nope; }", "fragment", 4)]
    public void Compile_errors_name_the_shader_and_carry_the_log(string vertex, string fragment, string stage, int line)
    {
        var shader = new Shader("Test/Broken", [new ShaderPass("Unlit", RenderState.Default, vertex, fragment)]);
        var e = Assert.Throws<ShaderCompileException>(() => shader.Passes[0].GetProgram(Device));
        Assert.Contains("\"Test/Broken\"", e.Message, StringComparison.Ordinal);
        Assert.Equal(stage, e.Stage);
        // In the last row the faulty name stands on the fourth source line, so the log must start
        // with "0:4(" whatever text is placed before the source. The prefix also depends on the
        // form in which the GL driver writes its messages.
        Assert.StartsWith("0:" + line + "(", e.Log, StringComparison.Ordinal);
        // The failure is remembered: the first request throws and the next returns null. Callers
        // therefore have to expect null for a pass that is known to be broken.
        Assert.Null(shader.Passes[0].GetProgram(Device));
    }

    [Fact]
    public void A_broken_shader_in_the_scene_is_logged_once_and_the_frame_still_renders()
    {
        AddCamera();
        var broken = new Shader("Test/BrokenInScene", [new ShaderPass("Unlit", RenderState.Default, Vertex, "void main() { oops }")]);
        AddObject("bad", BuiltinMeshes.Cube(), new Material(broken), Vector3.Zero);
        AddObject("good", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(1.5f, 0, 0));
        var dump = RenderDumped();
        // The second frame meets the broken shader again, so a single log entry shows that the
        // error is not repeated for each frame.
        Pipeline.RenderFrame();
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text.Contains("Test/BrokenInScene", StringComparison.Ordinal));
        var drawn = dump.Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        // The broken object is left out of the draw, and the good one beside it is still drawn.
        Assert.Equal(["good"], drawn.Select(o => o.Name));
    }

    [Fact]
    public void Material_properties_exist_when_declared_or_set_and_instances_leave_the_shared_material_alone()
    {
        var shared = Unlit(Color.Red, "Shared");
        Assert.True(shared.HasProperty("_MainTex"));
        Assert.False(shared.HasProperty("_MaskMap1"));
        // A declared property exists even while its value is null, so HasProperty does not tell
        // whether a texture has been assigned.
        Assert.Null(shared.GetTexture("_MainTex"));
        shared.SetFloat("_Gloss", 0.25f);
        shared.SetVector("_V", new Vector4(1, 2, 3, 4));
        shared.SetMatrix("_M", Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.True(shared.HasProperty("_Gloss"));
        Assert.Equal(0.25f, shared.GetFloat("_Gloss"));
        Assert.Equal(new Vector4(1, 2, 3, 4), shared.GetVector("_V"));
        // System.Numerics keeps the translation in the fourth row, so M43 holds the z offset, 3.
        Assert.Equal(3f, shared.GetMatrix("_M").M43);
        Assert.Equal(RenderQueue.Geometry, shared.RenderQueue);

        var a = AddObject("a", BuiltinMeshes.Cube(), shared, Vector3.Zero);
        var b = AddObject("b", BuiltinMeshes.Cube(), shared, Vector3.One);
        // The first read of Material gives the renderer its own copy, and later reads return that
        // copy. It also takes the place of the shared material in this renderer's slot, while b
        // keeps the shared one.
        var own = a.Material!;
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(own, a.SharedMaterials[0]);
    }

    [Fact]
    public void Global_state_by_name_and_id_is_one_store()
    {
        var id = ShaderGlobals.PropertyToId("_Test_Global");
        Assert.Equal(id, ShaderGlobals.PropertyToId("_Test_Global"));
        ShaderGlobals.SetFloat("_Test_Global", 3f);
        // Written by name and read by id, and the colour below the other way round, so both forms
        // must lead to the same entry.
        Assert.Equal(3f, ShaderGlobals.GetFloat(id));
        ShaderGlobals.SetColor(id, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), ShaderGlobals.GetColor("_Test_Global"));
        ShaderGlobals.SetKeyword("_K", true);
        Assert.True(ShaderGlobals.IsKeywordEnabled("_K"));
        Assert.Contains("_K", ShaderGlobals.EnabledKeywords());
    }

    [Fact]
    public void Shader_assets_read_passes_states_keywords_and_properties()
    {
        // The vertex source is an array of lines and the fragment source a single string; both
        // forms must load. Giving a blend pair also turns blending on, and "RGB" leaves alpha out
        // of the write mask.
        var shader = ShaderAsset.FromJson("""
            { "name": "Test/FromJson", "queue": 3000,
              "properties": [ { "name": "_Color", "type": "Color", "default": [1, 0, 0, 1] } ],
              "passes": [ { "tag": "Unlit", "keywords": ["_A"], "blend": ["SrcAlpha", "OneMinusSrcAlpha"],
                            "zwrite": false, "ztest": "Always", "cull": "Off", "colorMask": "RGB",
                            "vertex": ["void main()", "{ gl_Position = vec4(inPosition, 1.0); }"],
                            "fragment": "out vec4 c; uniform vec4 _Color; void main() { c = _Color; }" } ] }
            """);
        var pass = shader.Passes[0];
        Assert.Equal(3000, shader.RenderQueue);
        Assert.Equal(new RenderState(true, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off, ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue), pass.State);
        Assert.Equal(["_A"], pass.Keywords);
        // The default in the property list must reach a new material without anyone setting the
        // colour.
        Assert.Equal(Color.Red, new Material(shader).Color);
        Assert.NotNull(pass.GetProgram(Device));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through a missing part, to an unknown enum value.
    /// The message must name the missing key or the bad value, so that the asset's author can find
    /// it.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "name": "X" }""", "\"passes\"")]
    [InlineData("""{ "name": "X", "passes": [ { "tag": "A", "vertex": "v" } ] }""", "\"fragment\"")]
    [InlineData("""{ "name": "X", "passes": [ { "tag": "A", "ztest": "Sideways", "vertex": "v", "fragment": "f" } ] }""", "Sideways")]
    public void Bad_shader_assets_fail_with_a_clear_error(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => ShaderAsset.FromJson(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Material_mesh_and_texture_assets_load()
    {
        var tex = new Texture2D(2, 2);
        // The callback turns a texture path into a texture. A null result is an error and not an
        // empty slot, as the "missing.png" case below shows. The colour has only three numbers, so
        // its alpha must be filled in to equal Color.Green.
        var material = MaterialAsset.FromJson(
            """{ "name": "M", "shader": "Tavrin/Unlit", "queue": 2100, "colors": { "_Color": [0, 1, 0] }, "floats": { "_F": 2 }, "textures": { "_MainTex": "t.png" } }""",
            loc => loc == "t.png" ? tex : null);
        Assert.Equal((2100, Color.Green, 2f), (material.RenderQueue, material.Color, material.GetFloat("_F")));
        Assert.Same(tex, material.MainTexture);
        Assert.Throws<ContentFormatException>(() => MaterialAsset.FromJson("""{ "name": "M", "shader": "No/Such" }"""));
        Assert.Throws<ContentFormatException>(() => MaterialAsset.FromJson("""{ "name": "M", "shader": "Tavrin/Unlit", "textures": { "_MainTex": "missing.png" } }""", _ => null));

        var mesh = MeshAsset.FromJson("""{ "name": "Tri", "positions": [0,0,0, 1,0,0, 0,1,0], "submeshes": [[0, 2, 1], [0, 1, 2]] }""");
        Assert.Equal(2, mesh.SubMeshCount);
        // The corners span 0 to 1 in x and y and stay at 0 in z, so the middle of the box is (0.5,
        // 0.5, 0).
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Bounds.Center);
        // Three numbers make one vertex, so indices 1 and 2 point past the end and the mesh must
        // be refused.
        Assert.Throws<ContentFormatException>(() => MeshAsset.FromJson("""{ "name": "Bad", "positions": [0,0,0], "triangles": [0, 1, 2] }"""));

        // Encoding the small texture gives valid PNG bytes without a file on disk. The filter and
        // wrap modes come from the separate settings JSON, which may be left out, as in the last
        // call.
        var png = tex.EncodeToPNG();
        var loaded = TextureAsset.FromBytes(png, "t", """{ "filter": "Point", "wrap": "Clamp" }""");
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp, 2), (loaded.FilterMode, loaded.WrapMode, loaded.Width));
        Assert.Throws<ContentFormatException>(() => TextureAsset.FromBytes([1, 2, 3], "junk"));
    }
}
