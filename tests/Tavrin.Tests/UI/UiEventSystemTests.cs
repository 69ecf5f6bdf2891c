/*
 * Tests how queued pointer, wheel and key input reaches UI elements. Most tests build a small tree
 * on one canvas, queue input through the static Input class and call RunFrames, since queued input
 * takes effect only when a frame runs; the hit tests skip the queue and call UiEventSystem.Raycast
 * directly. Trigger, Button and ScrollView build the elements, and the list handed to Trigger
 * keeps the order of events for an exact comparison. xUnit makes a new instance for each test, so
 * each starts with its own canvas.
 */
using System.Numerics;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>Pointer input queued as the player queues it, applied by the frame's input step.</summary>
[Collection(GLCollection.Name)]
public sealed class UiEventSystemTests : EngineTest
{
    /// <summary>
    /// The middle of the 400 x 300 screen set in the constructor, so an element at zero offset with
    /// the default centre anchor lies under it. Change the two together.
    /// </summary>
    private static readonly Vector2 Centre = new(200, 150);
    private readonly Canvas canvas;

    public UiEventSystemTests()
    {
        Screen.SetSize(400, 300);
        canvas = UiKit.Canvas();
    }

    [Fact]
    public void Press_and_release_over_a_button_clicks_it_while_release_elsewhere_does_not()
    {
        var (button, image) = Button("Button", canvas.Transform, Vector2.Zero);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Input.QueuePointerDown(Input.MouseLeftId, Centre, PointerButton.Left);
        RunFrames(1);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.Tint);
        Input.QueuePointerUp(Input.MouseLeftId, Centre);
        RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(button.NormalColor, image.Tint);

        Input.QueuePointerDown(0, Centre, PointerButton.Touch);
        // (5, 5) lies outside the button, which spans 150 to 250 by 125 to 175, so the release
        // there must leave the count at 1. Down, move and up are queued together and must be
        // applied in order within one frame.
        Input.QueuePointerMove(0, new Vector2(5, 5));
        Input.QueuePointerUp(0, new Vector2(5, 5));
        RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_top_most_raycast_target_under_the_pointer_gets_it()
    {
        // Lower spans x 150 to 250 and Upper, added later and so on top, 175 to 275. Centre at x
        // 200 is in both, while x 160 is in Lower alone.
        var lower = UiKit.Add<UiImage>("Lower", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var upper = UiKit.Add<UiImage>("Upper", canvas.Transform, new Vector2(25, 0), new Vector2(100, 100));
        Assert.Same(upper, UiEventSystem.Instance.Raycast(Centre, out var camera));
        Assert.Null(camera);
        Assert.Same(lower, UiEventSystem.Instance.Raycast(Centre - new Vector2(40, 0), out _));
        upper.RaycastTarget = false;
        Assert.Same(lower, UiEventSystem.Instance.Raycast(Centre, out _));
        lower.SceneObject.SetActive(false);
        Assert.Null(UiEventSystem.Instance.Raycast(Centre, out _));
    }

    [Fact]
    public void Elements_clipped_away_by_a_scroll_view_are_not_hit()
    {
        var (scroll, content) = ScrollView();
        // The view covers y 100 to 200 with the content's top edge at 200, so Inside is centred at
        // y 180, in view, and Below at y -50, far under it.
        var inside = UiKit.Add<UiImage>("Inside", content.Transform, new Vector2(50, -20), new Vector2(40, 30), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        var below = UiKit.Add<UiImage>("Below", content.Transform, new Vector2(50, -250), new Vector2(40, 30), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        // No frame runs in this test, so layout has to be brought up to date by hand before
        // LocalToCanvas is read.
        UiSystem.UpdateCanvases();
        var insideAt = Vector2.Transform(Vector2.Zero, inside.UiRect.LocalToCanvas);
        var belowAt = Vector2.Transform(Vector2.Zero, below.UiRect.LocalToCanvas);
        Assert.Same(inside, UiEventSystem.Instance.Raycast(insideAt, out _));
        Assert.NotSame(below, UiEventSystem.Instance.Raycast(belowAt, out _));

        // Position 0 is the bottom: the content moves up by 300 - 100 = 200, which takes Below
        // from y -50 to 150, the middle of the view. Its matrix has to be read again after the
        // update.
        scroll.VerticalNormalizedPosition = 0;
        UiSystem.UpdateCanvases();
        Assert.Same(below, UiEventSystem.Instance.Raycast(Vector2.Transform(Vector2.Zero, below.UiRect.LocalToCanvas), out _));
    }

    [Fact]
    public void A_drag_taken_by_the_scroll_view_releases_the_button_without_a_click_and_scrolls()
    {
        var (scroll, content) = ScrollView();
        var (button, _) = Button("Row", content.Transform, new Vector2(60, -30), new Vector2(0, 1));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiSystem.UpdateCanvases();
        var at = Vector2.Transform(Vector2.Zero, button.UiRect.LocalToCanvas);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        Input.QueuePointerDown(Input.MouseLeftId, at, PointerButton.Left);
        RunFrames(1);
        Assert.True(button.IsPressed);
        // Three pixels stay under the distance at which a drag starts, so the button keeps its
        // press; the later 40-pixel move passes it and the scroll view takes over.
        Input.QueuePointerMove(Input.MouseLeftId, at + new Vector2(0, 3));
        RunFrames(1);
        Assert.True(button.IsPressed);
        Input.QueuePointerMove(Input.MouseLeftId, at + new Vector2(0, 40));
        RunFrames(1);
        Assert.False(button.IsPressed);
        Input.QueuePointerUp(Input.MouseLeftId, at + new Vector2(0, 40));
        RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.True(scroll.VerticalNormalizedPosition < 1, $"position {scroll.VerticalNormalizedPosition}");
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse_within_its_content()
    {
        var (scroll, _) = ScrollView();
        Input.QueueScroll(new Vector2(0, -2), Centre);
        RunFrames(1);
        // The content is 300 high in a 100-high view, so 200 units can scroll. Two wheel steps
        // move 60 of them, 30 each, and the position drops from 1 to 0.7.
        Assert.Equal(60f / 200f, 1 - scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(new Vector2(0, -2), Input.MouseScrollDelta);
        Input.QueueScroll(new Vector2(0, -20), Centre);
        RunFrames(1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // (5, 5) is outside the view. Five steps up would raise the position to 0.75 if they
        // reached it, so an unchanged 0 proves they did not, while Input still reports the delta.
        Input.QueueScroll(new Vector2(0, 5), new Vector2(5, 5));
        RunFrames(1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(new Vector2(0, 5), Input.MouseScrollDelta);
    }

    [Fact]
    public void A_focus_loss_ends_a_held_drag_with_up_and_end_drag_and_no_click()
    {
        var seen = new List<string>();
        // The trigger listens for every UiEventType, so the exact list below also proves that no
        // click or other event arrived.
        Trigger(UiKit.Add<UiImage>("Pad", canvas.Transform, Vector2.Zero, new Vector2(200, 200)).SceneObject, seen, prefix: "");

        Input.QueuePointerDown(3, Centre, PointerButton.Touch);
        Input.QueuePointerMove(3, Centre + new Vector2(30, 0));
        RunFrames(1);
        Assert.True(Input.IsPointerPressed(3));
        Input.QueueReleaseAll(keys: true);
        RunFrames(1);
        Assert.False(Input.IsPointerPressed(3));
        Assert.Equal(["PointerDown", "BeginDrag", "Drag", "PointerUp", "EndDrag"], seen);
        // GetTouch takes an index, not a pointer id: the touch with id 3 is at index 0. It stays
        // listed as Canceled for the frame that ended it and is gone in the next.
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        RunFrames(1);
        Assert.Equal(0, Input.TouchCount);
    }

    /// <summary>
    /// Each row pairs a scenario with all the events expected, in order. The text itself selects
    /// the setup and the switch branch, so rewording it in one place sends the row down the wrong
    /// path. No row holds a "P:" entry, because events that C lacks or can no longer take must not
    /// pass to its parent.
    /// </summary>
    public static TheoryData<string, string[]> Routing => new()
    {
        { "the child turns itself off in its down", ["C:PointerDown"] },
        { "the child drags inside the parent's trigger", ["C:PointerDown", "C:Drag", "C:PointerUp"] },
        { "the pressed object is turned off before the up", ["C:PointerDown"] },
        { "the pressed object is destroyed before the up", ["C:PointerDown"] },
        { "the pressed object's handler is destroyed before the up", ["C:PointerDown"] },
        { "the dragged object is turned off during the drag", ["C:PointerDown", "C:BeginDrag", "C:Drag"] },
        { "the up lands outside the pressed object", ["C:PointerDown", "C:PointerUp"] },
        { "the system cancels the touch", ["C:PointerDown", "C:PointerUp"] },
        { "the system cancels the touch during a drag", ["C:PointerDown", "C:BeginDrag", "C:Drag", "C:PointerUp", "C:EndDrag"] },
    };

    /// <summary>A child C inside a parent P that forwards every event type; C's handlers depend on the case.</summary>
    [Theory]
    [MemberData(nameof(Routing))]
    public void Up_and_end_drag_go_only_to_the_object_that_took_the_press_or_the_drag(string scenario, string[] expected)
    {
        var seen = new List<string>();
        var parent = UiKit.Add<UiImage>("P", canvas.Transform, Vector2.Zero, new Vector2(200, 200)).SceneObject;
        Trigger(parent, seen, prefix: "P:");
        var child = UiKit.Add<UiImage>("C", parent.Transform, Vector2.Zero, new Vector2(100, 100)).SceneObject;
        // P is 200 x 200 and C 100 x 100 around Centre. This point, 30 to the right, is still over
        // C; the offset of 80 used further down is over P alone.
        var dragged = Centre + new Vector2(30, 0);
        if (scenario == "the child drags inside the parent's trigger")
        {
            // A relay that takes down, drag and up but no begin or end of drag.
            var relay = child.AddComponent<UIEvent>();
            // C has no begin or end handler while P has both, so a drag event passed upwards would
            // show as "P:BeginDrag" or "P:EndDrag".
            relay.RegisterDown(_ => seen.Add("C:PointerDown"));
            relay.RegisterDrag(_ => seen.Add("C:Drag"));
            relay.RegisterUp(_ => seen.Add("C:PointerUp"));
        }
        else
        {
            var trigger = Trigger(child, seen, prefix: "C:");
            if (scenario == "the child turns itself off in its down")
            {
                // Enum.GetValues sorts by value, so entry 0 belongs to the lowest event type; this
                // case relies on that being the pointer down. The up then comes from the default
                // branch and finds C inactive.
                trigger.Triggers[0].Callback.AddListener(_ => child.SetActive(false));
            }
        }

        Input.QueuePointerDown(0, Centre, PointerButton.Touch);
        RunFrames(1);
        switch (scenario)
        {
            case "the child drags inside the parent's trigger":
                Input.QueuePointerMove(0, dragged);
                Input.QueuePointerUp(0, dragged);
                break;
            case "the pressed object is turned off before the up":
                child.SetActive(false);
                Input.QueuePointerUp(0, Centre);
                break;
            case "the pressed object is destroyed before the up":
                EngineObject.Destroy(child);
                RunFrames(1);
                Input.QueuePointerUp(0, Centre);
                break;
            case "the pressed object's handler is destroyed before the up":
                EngineObject.Destroy(child.GetComponent<UiEventTrigger>());
                RunFrames(1);
                Input.QueuePointerUp(0, Centre);
                break;
            case "the dragged object is turned off during the drag":
                Input.QueuePointerMove(0, dragged);
                // This frame records BeginDrag and Drag. With C then off, the next move, the up
                // and the end of the drag must all go unrecorded.
                RunFrames(1);
                child.SetActive(false);
                Input.QueuePointerMove(0, dragged + new Vector2(10, 0));
                Input.QueuePointerUp(0, dragged + new Vector2(10, 0));
                break;
            case "the up lands outside the pressed object":
                // Over the parent, which has a click handler of its own.
                Input.QueuePointerUp(0, Centre + new Vector2(80, 0));
                break;
            case "the system cancels the touch":
                Input.QueuePointerCancel(0, Centre);
                break;
            case "the system cancels the touch during a drag":
                Input.QueuePointerMove(0, dragged);
                Input.QueuePointerCancel(0, dragged);
                break;
            default:
                Input.QueuePointerUp(0, Centre);
                break;
        }

        RunFrames(1);
        Assert.Equal(expected, seen);
        Assert.False(Input.IsPointerPressed(0));
    }

    [Fact]
    public void Keys_and_the_mouse_answer_for_the_frame_they_changed_in()
    {
        Input.QueueKey(KeyCode.Space, true);
        Input.QueuePointerDown(Input.MouseLeftId, new Vector2(10, 20), PointerButton.Left);
        RunFrames(1);
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        // A mouse press also shows up as a touch, with id -1 and a zero delta in its first frame.
        Assert.Equal(new Touch(-1, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));
        RunFrames(1);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space) && Input.GetMouseButton(0));
        Input.QueueKey(KeyCode.Space, false);
        RunFrames(1);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    // Records every event type the trigger gets as PREFIX + type.
    private static UiEventTrigger Trigger(SceneObject obj, List<string> seen, string prefix)
    {
        var trigger = obj.AddComponent<UiEventTrigger>();
        foreach (var type in Enum.GetValues<UiEventType>())
        {
            var entry = new UiEventTrigger.Entry { EventId = type };
            entry.Callback.AddListener(_ => seen.Add(prefix + type));
            trigger.Triggers.Add(entry);
        }

        return trigger;
    }

    private (UiButton Button, UiImage Image) Button(string name, Transform parent, Vector2 position, Vector2? anchor = null)
    {
        var image = UiKit.Add<UiImage>(name, parent, position, new Vector2(100, 50), anchor);
        return (image.SceneObject.AddComponent<UiButton>(), image);
    }

    private (UiScrollView Scroll, UiRect Content) ScrollView()
    {
        var view = UiKit.Add<UiImage>("View", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var scroll = view.SceneObject.AddComponent<UiScrollView>();
        var content = UiKit.Rect("Content", view.Transform, Vector2.Zero, new Vector2(0, 300), new Vector2(0, 1), new Vector2(0, 1));
        // Rect sets both anchors to the top left. Moving AnchorMax to the right edge makes the
        // width follow the view, so a size of (0, 300) means 200 by 300.
        content.AnchorMax = new Vector2(1, 1);
        scroll.Content = content;
        return (scroll, content);
    }
}
