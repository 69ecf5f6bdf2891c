/*
 * Checks the engine clock: how many fixed steps a run of frames yields, how the time scale affects
 * the readings, and how a very long frame is limited. The frame length is passed in, so results do
 * not depend on real time.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Engine;

public class TimeTests : EngineTest
{
    private sealed class FixedClock : ScriptComponent
    {
        public List<float> Seen { get; } = [];

        protected override void FixedUpdate() => Seen.Add(Time.FixedTime);
    }

    [Theory]
    [InlineData(0.02f, 5, 5)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.01f, 10, 5)]
    public void Fixed_steps_catch_up_with_the_frame_clock(float frameDelta, int frames, int expectedSteps)
    {
        var clock = new SceneObject("clock").AddComponent<FixedClock>();
        EngineLoop.RunFrame(0f); // start the component
        // Steps follow total time, not the number of frames: 4 frames of 0.05 s make 0.2 s, hence
        // 10 steps of 0.02 s.
        RunFrames(frames, frameDelta);
        Assert.Equal(expectedSteps, clock.Seen.Count);
        for (var i = 0; i < clock.Seen.Count; i++)
        {
            Assert.Equal(0.02f * (i + 1), clock.Seen[i], 5);
        }
    }

    [Fact]
    public void Time_scale_slows_scaled_time_only_and_frames_count_from_one()
    {
        Time.TimeScale = 0.5f;
        RunFrames(1, 0.1f);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, Time.TimeSinceStart, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void A_stalled_frame_is_capped()
    {
        RunFrames(1, 10f);
        // The 10 s passed in must be cut to the maximum, even in the unscaled reading.
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
    }
}
