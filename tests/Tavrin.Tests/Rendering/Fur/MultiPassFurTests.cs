/*
 * Draws furry creatures offscreen and checks what the fur colour pass submits: which shells, with
 * which globals, from which queues and layers, and under which depth state. A test installs a
 * renderer configuration from JSON, adds cameras and creatures, then renders a frame whose dump
 * lists the passes per camera, and the assertions read the colour pass out of that dump. The
 * multisampling test compares window pixels instead, rendering one scene under two priming modes
 * through a helper that reinstalls the configuration.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>The multi-pass fur colour pass: its shells, its globals and its depth state across cameras.</summary>
public sealed class MultiPassFurTests(GLFixture gl) : FurTest(gl)
{
    private const string ColourPass = "Fur ForwardLit";

    [Fact]
    public void Thirteen_shells_are_drawn_before_the_opaques_with_their_layer_globals()
    {
        Install("""{ "features": [ { "type": "MultiPassFur" } ] }""");
        FurCamera();
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        var dump = RenderDumped();
        var pass = Pass(dump, ColourPass)!;

        Assert.Equal(250, pass.Event);
        // Compares real positions in the camera's pass list, not event numbers. FindIndex gives -1
        // when there is no opaque pass, so a missing one fails here too.
        Assert.True(dump.Cameras.First().Passes.IndexOf(pass) < dump.Cameras.First().Passes.FindIndex(p => p.Name == "DrawOpaqueObjects"));
        Assert.Equal(13, pass.Draws.Count);
        for (var i = 0; i < 13; i++)
        {
            var draw = pass.Draws[i];
            Assert.Equal("UniversalForwardFur", Assert.Single(draw.Tags));
            Assert.Equal((2000, 3000), (draw.QueueMin, draw.QueueMax));
            Assert.Null(draw.StateOverride);
            // Shells are submitted in layer order: draw 0 carries layer 0 and draw 12 carries
            // layer 12, while the total stays 13.
            Assert.Equal(i, Global(draw, "_CURRENT_LAYER"));
            Assert.Equal(13f, Global(draw, "_TOTAL_LAYER"));
        }
    }

    [Fact]
    public void Only_queues_2000_to_3000_on_the_layer_mask_are_drawn()
    {
        Install("""{ "features": [ { "type": "MultiPassFur", "settings": { "settings": { "ShellAmount": 2, "filterSettings": { "LayerMask": 1 } } } } ] }""");
        // The camera sees all layers, so only the feature's own LayerMask of 1 (bit 0) can drop
        // the creature on layer 4, whose bit is 16.
        FurCamera().CullingMask = -1;
        Creature("2000", MultiPassFur(2000), new Vector3(-0.6f, 0, 0));
        Creature("3000", MultiPassFur(3000), new Vector3(0.6f, 0, 0));
        Creature("3001", MultiPassFur(3001), new Vector3(0, 0.6f, 0));
        Creature("1999", MultiPassFur(1999), new Vector3(0, -0.6f, 0));
        Creature("Layer 4", MultiPassFur(), new Vector3(0, 0, 0.6f), layer: 4);

        var pass = Pass(RenderDumped(), ColourPass)!;

        Assert.All(pass.Draws, d => Assert.Equal(["2000", "3000"], d.Objects.Select(o => o.Name).Order()));
    }

    [Fact]
    public void Forced_priming_tests_Equal_on_the_base_camera_and_an_overlay_that_keeps_depth_writes_LessEqual_from_then_on()
    {
        Install("""{ "depthPriming": "Forced", "features": [ { "type": "MultiPassFur" } ] }""");
        var main = FurCamera();
        var overlay = FurCamera("Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.ClearDepth = false;
        main.Stack.Add(overlay);
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        var first = RenderDumped();
        var second = RenderDumped();

        Assert.All(Pass(first, ColourPass, 0)!.Draws, d => Assert.Equal((false, "Equal"), (d.StateOverride!.DepthWrite, d.StateOverride.DepthTest)));
        Assert.All(Pass(first, ColourPass, 1)!.Draws, d => Assert.Equal((true, "LessEqual"), (d.StateOverride!.DepthWrite, d.StateOverride.DepthTest)));
        // The next frame's base camera is back on Equal, so the state chosen for the overlay does
        // not leak across frames.
        Assert.All(Pass(second, ColourPass, 0)!.Draws, d => Assert.Equal("Equal", d.StateOverride!.DepthTest));
    }

    [Theory]
    [InlineData("Forced", "Deferred")]
    [InlineData("Auto", "Forward")]
    [InlineData("Disabled", "Forward")]
    public void Without_forced_priming_on_the_forward_path_the_shader_keeps_its_own_depth_state(string priming, string path)
    {
        Install($$"""{ "depthPriming": "{{priming}}", "renderingPath": "{{path}}", "features": [ { "type": "MultiPassFur" } ] }""");
        var main = FurCamera();
        // The camera asks for a depth texture, so the Auto case is tried with depth in demand and
        // must still leave the shader's state alone.
        main.RequiresDepthTexture = true;
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        var dump = RenderDumped();

        // Shows that the configured path really took effect; otherwise the Deferred case could
        // pass while rendering forward.
        Assert.Equal(path == "Deferred", Pass(dump, "GBufferPass") is not null);
        Assert.All(Pass(dump, ColourPass)!.Draws, d => Assert.Null(d.StateOverride));
        Assert.All(Pass(dump, ColourPass)!.Draws, d => Assert.Equal((true, "LessEqual"), (d.Objects[0].State.DepthWrite, d.Objects[0].State.DepthTest)));
    }

    /// <summary>
    /// The renderer does not prime a multisampled camera that needs normals (its depth cannot pair with the
    /// normals target), so the shells must not test Equal against a depth that holds no fur there.
    /// </summary>
    [Fact]
    public void A_multisampled_camera_that_needs_normals_shows_the_same_fur_with_priming_forced_as_without()
    {
        var cam = FurCamera();
        cam.AllowMsaa = true;
        cam.MsaaSamples = 4;
        cam.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        Creature("Fuzz", MultiPassFur(), Vector3.Zero);

        var primed = RenderWithNormalsReader("Forced");
        var unprimed = RenderWithNormalsReader("Disabled");

        var differing = 0;
        // Steps four bytes a pixel and takes the worst of red, green and blue; alpha is not
        // compared.
        for (var p = 0; p < primed.Length; p += 4)
        {
            var worst = Math.Max(Math.Abs(primed[p] - unprimed[p]), Math.Max(Math.Abs(primed[p + 1] - unprimed[p + 1]), Math.Abs(primed[p + 2] - unprimed[p + 2])));
            differing += worst > 8 ? 1 : 0;
        }

        // Integer arithmetic for under 1 % of the pixels: a 128 x 96 window has 12288, which gives
        // 122, so up to 121 may differ.
        Assert.True(differing < primed.Length / 4 / 100, $"{differing} pixels differ");
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    private byte[] RenderWithNormalsReader(string priming)
    {
        Install($$"""
            { "depthPriming": "{{priming}}", "features": [ { "type": "ListFeature" },
              { "type": "MultiPassFurDepthNormals" }, { "type": "MultiPassFurDepth" }, { "type": "MultiPassFur" } ] }
            """);
        // The reader's Normal input is what makes the camera need normals. It is added after
        // Install because the feature is looked up in the renderer just installed.
        Feature<ListFeature>().Passes.Add(new RecordingPass("Reader", RenderPassEvent.AfterTransparents, [], PassInput.Normal));
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        return ReadWindow();
    }
}
