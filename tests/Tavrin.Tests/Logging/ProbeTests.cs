/*
 * Runs two timing components at a simulated 60 frames per second and checks when they refresh,
 * counting frames rather than measuring real time. One writes the frame rate to a text element,
 * the other samples the render time of the camera it is attached to.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;

namespace Tavrin.Tests.Logging;

public sealed class ProbeTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void The_frame_rate_text_refreshes_once_a_second_at_a_steady_60()
    {
        var canvas = UiKit.Canvas();
        var text = UiKit.Text("FPS", canvas.Transform, string.Empty, Vector2.Zero, new Vector2(100, 30));
        var probe = text.SceneObject.AddComponent<GameFPS>();
        var changes = new List<(int Frame, string Text)>();
        for (var frame = 1; frame <= 250; frame++)
        {
            RunFrames(1, 1f / 60f);
            // Emptied after each refresh, so a refresh to the same value shows too.
            if (text.Text.Length > 0)
            {
                changes.Add((frame, text.Text));
                text.Text = string.Empty;
            }
        }

        // Four windows end by frame 244 at the latest, and a fifth could not end before frame 300,
        // so 250 frames give exactly four.
        Assert.Equal(4, changes.Count);
        for (var i = 0; i < changes.Count; i++)
        {
            // Sixty sixtieths may add up to a hair under a second, so a window is 60 or 61 frames.
            Assert.InRange(changes[i].Frame, 60 * (i + 1), 61 * (i + 1));
            Assert.InRange(float.Parse(changes[i].Text, System.Globalization.CultureInfo.InvariantCulture), 59.5f, 60.5f);
            Assert.Matches(@"^\d+\.\d\d$", changes[i].Text);
        }

        Assert.Equal(60f, probe.Fps, 0);
    }

    [Fact]
    public void The_render_time_of_its_camera_is_sampled_about_every_121_renders_and_other_cameras_do_not_count()
    {
        var measured = AddCamera("Measured");
        var other = AddCamera("Other");
        other.Depth = 1;
        var probe = measured.SceneObject.AddComponent<RenderTimestampPerCamera>();
        var samples = new List<int>();
        var counted = 0;
        for (var frame = 1; frame <= 400; frame++)
        {
            RunFrames(1, 1f / 60f);
            if (frame < 100)
            {
                Assert.Equal(0.0, probe.stamp);
            }

            // Counted, not compared: two renders may take the very same time.
            if (probe.SampleCount != counted)
            {
                counted = probe.SampleCount;
                samples.Add(frame);
            }
        }

        var last = probe.stamp;

        // At about 121 renders per sample, 400 frames give samples near 121, 242 and 363. If the
        // other camera counted too, they would come about twice as often.
        Assert.True(samples.Count == 3, "samples at " + string.Join(", ", samples));
        Assert.InRange(samples[0], 120, 122);
        Assert.InRange(samples[1] - samples[0], 120, 122);
        Assert.True(probe.stamp > 0);

        probe.Enabled = false;
        // 130 frames are longer than one sampling interval, so a probe that was still running
        // would have taken another sample.
        RunFrames(130, 1f / 60f);
        Assert.Equal(last, probe.stamp);
    }
}
