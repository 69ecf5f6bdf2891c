/*
 * Drives a joystick with queued pointer events and checks its base, its knob and the values it
 * reports. The constructor builds the joystick and runs a frame before each test; Press, Drag and
 * Release each queue one event for pointer 0 and run one frame to deliver it. Those three together
 * form one gesture, so their order matters. The last test puts a UIEvent relay on the same object
 * and checks its callbacks with the same gestures.
 */
using System.Numerics;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;

namespace Tavrin.Tests.Components;

/// <summary>The joystick driven by pointer input through the event system, on a canvas of the UI camera.</summary>
[Collection(GLCollection.Name)]
public sealed class FSVjoyTests : EngineTest
{
    /// <summary>
    /// The pointer position that matches an anchored position of zero; offsets from it map one to
    /// one onto anchored units.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private readonly FSVjoy joy;
    private readonly UiRect plane;
    private readonly UiRect point;

    public FSVjoyTests()
    {
        joy = UiKit.Joystick(out plane, out point);
        RunFrames(1);
    }

    protected override void Dispose(bool disposing)
    {
        // Root is static, and one test replaces it, so it is cleared before the next test can see
        // it.
        TavrinGame.Root = null;
        base.Dispose(disposing);
    }

    [Fact]
    public void A_press_moves_the_base_under_the_finger_and_a_drag_moves_the_knob_clamped_to_the_distance()
    {
        Press(Centre + new Vector2(100, -50));
        Assert.Equal(new Vector2(100, -50), plane.AnchoredPosition);

        // The finger is (300, 0) from the moved base, so the knob stops at 150, and X is 150 / 150
        // = 1.
        Drag(Centre + new Vector2(400, -50));
        Assert.Equal(new Vector2(150, 0), point.AnchoredPosition);
        Assert.Equal((1f, 0f), (joy.X, joy.Y));

        // Now the offset is (30, 40), of length 50 and within the limit: X and Y are fractions of
        // 150, while Direction is the unit vector (30, 40) / 50.
        Drag(Centre + new Vector2(130, -10));
        AssertNear(new Vector2(30, 40), point.AnchoredPosition);
        Assert.Equal(30 / 150f, joy.X, 5);
        Assert.Equal(40 / 150f, joy.Y, 5);
        AssertNear(new Vector2(0.6f, 0.8f), joy.Direction);

        Release(Centre + new Vector2(130, -10));
        Assert.Equal(Vector2.Zero, plane.AnchoredPosition);
        Assert.Equal(Vector2.Zero, point.AnchoredPosition);
        Assert.Equal((0f, 0f, Vector2.Zero), (joy.X, joy.Y, joy.Direction));
    }

    [Fact]
    public void A_drag_after_reset_input_changes_nothing_until_the_next_press()
    {
        Press(Centre);
        joy.ResetInput();
        // The finger is still down, but the reset ended its gesture, so this move must not reach
        // the knob.
        Drag(Centre + new Vector2(60, 0));
        Assert.Equal((Vector2.Zero, 0f), (point.AnchoredPosition, joy.X));
        Release(Centre + new Vector2(60, 0));

        Press(Centre);
        Drag(Centre + new Vector2(60, 0));
        // 60 / 150 = 0.4.
        Assert.Equal(0.4f, joy.X, 5);
    }

    [Fact]
    public void Area_scale_and_rest_position_are_set_by_the_game_and_the_scene_size_stays_otherwise()
    {
        var area = joy.SceneObject.GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(800, 600), area.SizeDelta);
        joy.ChangeArea(400, 300);
        // ChangeArea also places the area at half its new size: (400, 300) gives (200, 150).
        Assert.Equal((new Vector2(400, 300), new Vector2(200, 150)), (area.SizeDelta, area.AnchoredPosition));
        joy.ChangePlaneScale(2);
        Assert.Equal(new Vector3(2), plane.LocalScale);
        joy.ChangePlanePos(10, 20);
        Assert.Equal(new Vector2(10, 20), plane.AnchoredPosition);
        // The position set by ChangePlanePos becomes the rest position, so a reset keeps it
        // instead of going back to zero.
        joy.ResetInput();
        Assert.Equal(new Vector2(10, 20), plane.AnchoredPosition);
    }

    [Fact]
    public void Without_the_ui_camera_the_joystick_fails_to_start_with_a_clear_error()
    {
        // This root has no UIMgr/UICamera below it; the failure is expected in the log of the
        // first frame, not as an exception in the test.
        TavrinGame.Root = new SceneObject("Empty Root").Transform;
        var obj = new SceneObject("Lonely");
        obj.AddComponent<FSVjoy>();
        RunFrames(1);
        Assert.Contains(LogTexts, t => t.Contains("UIMgr/UICamera", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_registration_replaces_the_relay_callback()
    {
        var relay = joy.SceneObject.AddComponent<UIEvent>();
        var calls = new List<string>();
        relay.RegisterDrag(_ => calls.Add("first"));
        relay.RegisterDrag(_ => calls.Add("second"));
        relay.RegisterDown(e => calls.Add("down " + (e is not null)));
        relay.RegisterUp(_ => calls.Add("up"));
        Press(Centre);
        Drag(Centre + new Vector2(50, 0));
        Release(Centre + new Vector2(50, 0));
        // One move gives one drag, heard only by the second callback, and the down callback
        // receives event data that is not null.
        Assert.Equal(["down True", "second", "up"], calls);

        relay.Clear();
        Press(Centre);
        Release(Centre);
        // Still the three calls from before Clear: the new press and release added none.
        Assert.Equal(3, calls.Count);
    }

    private static void Press(Vector2 at)
    {
        Input.QueuePointerDown(0, at, PointerButton.Touch);
        RunFrames(1);
    }

    private static void Drag(Vector2 to)
    {
        Input.QueuePointerMove(0, to);
        RunFrames(1);
    }

    private static void Release(Vector2 at)
    {
        Input.QueuePointerUp(0, at);
        RunFrames(1);
    }

    /// <summary>
    /// Compares by distance, since the components come from floating-point arithmetic and may
    /// differ slightly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.001f, $"expected {expected}, got {actual}");
}
