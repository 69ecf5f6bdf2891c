/*
 * Draws five cubes through a custom pass under different sorting criteria and reads their order
 * from the frame dump. The pass calls DrawRenderers with the sorting under test, and the dump
 * lists the objects of that draw in the order they were drawn.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Draw order: queue first, then distance in the sorting's direction, ties in collection order.</summary>
public sealed class DrawOrderTests(GLFixture gl) : RenderTest(gl)
{
    private static readonly ShaderTagId UnlitTag = new(BuiltinShaders.UnlitTag);

    /// <summary>
    /// Along the view from z = -10, the distances are -2 for straddling, 10 for both ties, 15 for
    /// q1000 and 30 for far. Opaque sorting goes up and transparent goes down, but queue 1000 comes
    /// first in both despite its distance. With None, the order is that in which the objects were
    /// added.
    /// </summary>
    [Theory]
    [InlineData(SortingCriteria.CommonOpaque, new[] { "q1000", "straddling", "tie-a", "tie-b", "far" })]
    [InlineData(SortingCriteria.CommonTransparent, new[] { "q1000", "far", "tie-a", "tie-b", "straddling" })]
    [InlineData(SortingCriteria.None, new[] { "far", "tie-a", "tie-b", "straddling", "q1000" })]
    public void Objects_draw_in_queue_then_distance_order(SortingCriteria sorting, string[] expected)
    {
        var feature = new ListFeature();
        Pipeline.DefaultRenderer.AddFeature(feature);
        feature.Passes.Add(new RecordingPass("ordered", RenderPassEvent.AfterOpaques, [])
        {
            OnExecute = (ctx, data) =>
            {
                var drawing = RenderPass.CreateDrawingSettings(UnlitTag, ref data, sorting);
                var filter = new FilteringSettings(RenderQueueRange.All);
                ctx.DrawRenderers(data.CullResults, ref drawing, ref filter);
            },
        });
        AddCamera(position: new Vector3(0, 0, -10), lookAt: Vector3.Zero);
        AddObject("far", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(0, 0, 20));
        // Placed evenly on either side of the view axis, so both ties have the same distance and
        // keep their collection order in both directions.
        AddObject("tie-a", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(-1, 0, 0));
        AddObject("tie-b", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(1, 0, 0));
        // Its centre lies behind the camera while its bounds reach into view: a negative distance.
        AddObject("straddling", BuiltinMeshes.Cube(), Unlit(Color.White), new Vector3(0, 0, -12)).Transform.LocalScale = new Vector3(8);
        var early = Unlit(Color.White, "q1000");
        early.RenderQueue = 1000;
        AddObject("q1000", BuiltinMeshes.Cube(), early, new Vector3(0, 0, 5));

        var draw = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "ordered").Draws.Single();
        Assert.Equal(expected, draw.Objects.Select(o => o.Name));
    }
}
