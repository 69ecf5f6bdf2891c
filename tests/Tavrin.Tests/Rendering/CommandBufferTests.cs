/*
 * Records one command buffer that mixes global values, mesh and geometry draws, a temporary
 * target, a scissor and a sample, then replays it inside a render pass and reads the frame dump.
 * The value of _FUR_OFFSET changes before each draw, so the values captured with the draws show
 * whether recorded order was kept. The same buffer is then cleared, refilled and executed again
 * within the pass, which shows that nothing recorded earlier is replayed.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

public sealed class CommandBufferTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Commands_of_different_kinds_run_in_the_order_recorded_and_a_cleared_buffer_runs_only_what_came_after()
    {
        var shader = new Shader("Test/Offset", [new ShaderPass("Offset", RenderState.Default,
            "void main() { gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0); }",
            "out vec4 c; uniform float _FUR_OFFSET; void main() { c = vec4(_FUR_OFFSET); }")]);
        var material = new Material(shader) { Name = "offset" };
        using var mesh = BuiltinMeshes.Sphere();
        using var geometry = new GeometryBuffer { Name = "quad" };
        // Four all-zero vertices are enough, because the test looks at the recorded draw and not
        // at pixels. The six indices form two triangles and match the count passed to
        // DrawGeometry.
        geometry.SetData(new float[4 * GeometryBuffer.FloatsPerVertex], 4 * GeometryBuffer.FloatsPerVertex, [0, 1, 2, 0, 2, 3], 6);
        var offset = ShaderGlobals.PropertyToId("_FUR_OFFSET");
        var temporary = ShaderGlobals.PropertyToId("_Scratch");
        var feature = new ListFeature { Name = "List" };
        // DefaultRenderer is read after Reinstall, so the feature goes onto the renderer that
        // draws the frame.
        Reinstall();
        Pipeline.DefaultRenderer.AddFeature(feature);
        feature.Passes.Add(new RecordingPass("mixed", RenderPassEvent.AfterSkybox, [])
        {
            OnExecute = (ctx, data) =>
            {
                var cmd = CommandBufferPool.Get("mixed");
                cmd.BeginSample("outer");
                cmd.SetGlobalFloat(offset, 0.25f);
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material);
                cmd.GetTemporaryRT(temporary, 16, 16, 24);
                cmd.SetGlobalFloat(offset, 0.5f);
                cmd.SetRenderTarget(RenderTargetId.FromId(temporary));
                cmd.ClearRenderTarget(false, true, Color.Red);
                cmd.EnableScissorRect(new RectInt(0, 0, 8, 8));
                cmd.DrawGeometry(geometry, 0, 6, Matrix4x4.Identity, material);
                cmd.DisableScissorRect();
                cmd.SetRenderTarget(RenderTargetId.CameraColor);
                cmd.ReleaseTemporaryRT(temporary);
                cmd.SetGlobalFloat(offset, 0.75f);
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material);
                cmd.EndSample("outer");
                ctx.ExecuteCommandBuffer(cmd);
                // Without this, the second execution would replay the first three draws and the
                // dump would hold seven draws instead of four.
                cmd.Clear();
                cmd.SetGlobalFloat(offset, 1f);
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material);
                ctx.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        });
        AddCamera();

        var pass = RenderDumped().Cameras.Single().Passes.Single(p => p.Name == "mixed");
        Assert.Equal(["mesh", "geometry", "mesh", "mesh"], pass.Draws.Select(d => d.Kind));
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], pass.Draws.Select(d => (float)d.Globals["_FUR_OFFSET"]));
        // Target lines are cut down to "target" and the format suffix of the temporary is dropped,
        // so the comparison rests on the order of commands and not on how targets are described.
        Assert.Equal(
            ["begin sample outer", "get temporary _Scratch 16x16", "target", "clear color=True depth=False", "target", "release temporary _Scratch", "end sample outer"],
            pass.Commands.Select(c => c.StartsWith("target", StringComparison.Ordinal) ? "target" : c.Replace(" Default depth 24", string.Empty, StringComparison.Ordinal)));
        Assert.Equal(0, Pipeline.Context.TemporaryCount);
    }
}
