/*
 * Checks when renderers are merged into instanced draws and that merging does not change the
 * picture. The usual path is to build a scene with instancing on, render it with a dump, read the
 * window, then switch the flag off on the same material, render again and compare the two images
 * byte for byte. The dump supplies the other half of the proof: an object's Instances holds the
 * size of its batch, or null when it was drawn alone.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Renderers sharing mesh, material and pass draw as one instanced draw when the material allows it.</summary>
public sealed class InstancingTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Lays out cubes that share one mesh and one material, six to a row; 24 make four rows and 6
    /// make a single one. The material is returned so that a test can switch instancing off later
    /// without rebuilding the scene.
    /// </summary>
    private Material BuildGrid(Shader shader, bool instancing, int count = 24)
    {
        var cam = AddCamera(position: new Vector3(0, 0, -6));
        cam.ClearFlags = CameraClearFlags.SolidColor;
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var material = new Material(shader) { Name = "Shared", Color = new Color(0.9f, 0.5f, 0.2f), EnableInstancing = instancing };
        var cube = BuiltinMeshes.Cube();
        for (var i = 0; i < count; i++)
        {
            // Integer division picks the row: cube 8 lands in column 2 of row 1, at (-0.5, -0.5,
            // 2). The rotation below also depends on the index, so an instance drawn with
            // another's matrix would change the image.
            var r = AddObject("cube" + i, cube, material, new Vector3((i % 6) - 2.5f, (i / 6) - 1.5f, i % 3));
            r.Transform.LocalScale = new Vector3(0.5f);
            r.Transform.LocalEulerAngles = new Vector3(i * 7, i * 13, 0);
        }

        return material;
    }

    [Theory]
    [InlineData(DepthPrimingMode.Disabled)]
    [InlineData(DepthPrimingMode.Forced)]
    public void An_instanced_grid_looks_like_the_same_grid_drawn_object_by_object(DepthPrimingMode priming)
    {
        Pipeline.DefaultRenderer.DepthPrimingMode = priming;
        var material = BuildGrid(BuiltinShaders.Lit, true);
        var dump = RenderDumped();
        var instanced = ReadWindow();
        material.EnableInstancing = false;
        Pipeline.RenderFrame();
        var single = ReadWindow();

        Assert.Equal(single, instanced);
        var passes = dump.Cameras.Single().Passes;
        var opaques = passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        Assert.Equal(24, opaques.Count);
        // One batch holds the whole grid, so all 24 objects report the same size.
        Assert.All(opaques, o => Assert.Equal(24, o.Instances));
        // Only the forced case is expected to have a depth prepass, and that pass must batch the
        // grid as well.
        if (priming == DepthPrimingMode.Forced)
        {
            Assert.All(passes.Single(p => p.Name == "DepthPrepass").Draws.Single().Objects, o => Assert.Equal(24, o.Instances));
        }
    }

    [Fact]
    public void Renderers_differing_only_in_colour_stay_one_instanced_draw_each_in_its_own_colour()
    {
        var material = BuildGrid(BuiltinShaders.Lit, true);
        Pipeline.RenderFrame();
        var untinted = ReadWindow();
        Color[] tints = [Color.White, new Color(1, 0, 0), new Color(0.2f, 1, 0.4f, 0.5f)];
        for (var i = 0; i < 24; i++)
        {
            // The colour is set on the renderer, not on the shared material; a material per tint
            // would split the batch.
            SceneObject.Find("cube" + i)!.GetComponent<MeshRenderer>()!.Color = tints[i % 3];
        }

        var opaques = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        var instanced = ReadWindow();
        material.EnableInstancing = false;
        Pipeline.RenderFrame();

        // One by one, consecutive draws of one program differ only in colour, so a skipped upload shows here.
        Assert.Equal(ReadWindow(), instanced);
        // Guards against both renders ignoring the tints, which would still make them equal.
        Assert.NotEqual(untinted, instanced);
        Assert.All(opaques, o => Assert.Equal(24, o.Instances));
        var byName = opaques.ToDictionary(o => o.Name, o => o.Color);
        // Cube 0 has the white tint, which the dump reports as no colour; cubes 1 and 2 show the
        // other two tints.
        Assert.Null(byName["cube0"]);
        Assert.Equal([1f, 0f, 0f, 1f], byName["cube1"]!);
        Assert.Equal([0.2f, 1f, 0.4f, 0.5f], byName["cube2"]!);
    }

    [Fact]
    public void Back_to_front_order_is_kept_by_batching_only_neighbours()
    {
        AddCamera(position: new Vector3(0, 0, -6));
        var red = new Material(BuiltinShaders.UnlitTransparent) { Name = "Red", Color = new Color(1, 0, 0, 0.5f), EnableInstancing = true };
        var blue = new Material(BuiltinShaders.UnlitTransparent) { Name = "Blue", Color = new Color(0, 0, 1, 0.5f), EnableInstancing = true };
        var quad = BuiltinMeshes.Cube();
        // Far to near: red, red, blue, red: the two far reds batch, the near red draws last on its own.
        float[] depths = [3, 2, 1, 0];
        Material[] materials = [red, red, blue, red];
        for (var i = 0; i < 4; i++)
        {
            // The flattened cubes stand 9, 8, 7 and 6 units from the camera at z -6, so index
            // order is also back to front order.
            AddObject("q" + i, quad, materials[i], new Vector3(0, 0, depths[i])).Transform.LocalScale = new Vector3(2, 2, 0.01f);
        }

        var objects = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawTransparentObjects").Draws.Single().Objects;
        Assert.Equal(["q0", "q1", "q2", "q3"], objects.Select(o => o.Name));
        // q0 and q1 form a batch of two. Merging q3 with them would draw the nearest red before
        // the blue and change the blended result.
        Assert.Equal([2, 2, null, null], objects.Select(o => o.Instances));
        var instanced = ReadWindow();
        red.EnableInstancing = blue.EnableInstancing = false;
        Pipeline.RenderFrame();
        Assert.Equal(ReadWindow(), instanced);
    }

    [Fact]
    public void A_shader_reading_the_object_matrix_outside_its_vertex_stage_draws_object_by_object()
    {
        var pass = new ShaderPass("Unlit", RenderState.Default, """
            void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }
            """, """
            out vec4 fragColor;
            void main() { fragColor = vec4(_ObjectToWorld[3].x > 0.0 ? 1.0 : 0.0, 1.0, 0.0, 1.0); }
            """);
        // The fragment stage reads the object's x position from the matrix, giving yellow for x
        // above 0 and green otherwise. One row of six cubes spans -2.5 to 2.5, so both colours
        // occur.
        BuildGrid(new Shader("Test/ObjectInFragment", [pass], []), true, 6);
        var objects = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        Assert.All(objects, o => Assert.Null(o.Instances));
        var px = ReadWindow();
        Assert.True(Enumerable.Range(0, px.Length / 4).Any(i => px[i * 4] == 255 && px[(i * 4) + 1] == 255), "objects right of centre are yellow");
    }

    [Fact]
    public void A_shader_reading_the_object_colour_in_its_fragment_stage_draws_object_by_object_in_each_colour()
    {
        var pass = new ShaderPass("Unlit", RenderState.Default, """
            void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }
            """, """
            out vec4 fragColor;
            void main() { fragColor = _ObjectColor; }
            """);
        var material = BuildGrid(new Shader("Test/ColourInFragment", [pass], []), true, 6);
        // Only cube 0 is tinted, so a single colour applied to all cubes would be wrong for some
        // of them.
        SceneObject.Find("cube0")!.GetComponent<MeshRenderer>()!.Color = new Color(1, 0, 0);
        var objects = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "DrawOpaqueObjects").Draws.Single().Objects;
        var drawn = ReadWindow();
        material.EnableInstancing = false;
        Pipeline.RenderFrame();

        Assert.All(objects, o => Assert.Null(o.Instances));
        Assert.Equal(ReadWindow(), drawn);
        // Red at 255 with green at 0 singles out the tinted cube, since a white pixel has green at
        // 255.
        Assert.True(Enumerable.Range(0, drawn.Length / 4).Any(i => drawn[i * 4] == 255 && drawn[(i * 4) + 1] == 0), "the red cube is red");
    }

    [Theory]
    [InlineData("""{ "name": "M", "shader": "Tavrin/Lit", "enableInstancing": true }""", true)]
    [InlineData("""{ "name": "M", "shader": "Tavrin/Lit" }""", false)]
    public void The_material_asset_carries_the_instancing_flag(string json, bool expected)
    {
        var material = MaterialAsset.FromJson(json);
        Assert.Equal(expected, material.EnableInstancing);
        // The copy constructor must carry the flag too, or copies of an instanced material would
        // fall back to single draws.
        Assert.Equal(expected, new Material(material).EnableInstancing);
    }
}
