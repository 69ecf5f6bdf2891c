/*
 * Pushes mouse, finger, key and window events onto SDL's queue and checks how they reach the
 * engine's Input, a button and a joystick. The Push helpers fill in one event each; Pump then
 * hands the queued events to SdlInput.Handle and runs one frame, after which a test can look at
 * the result. A gesture therefore needs a Pump between its steps. The constructor builds the
 * controls under TavrinGame.Root, which is static, so Dispose has to clear it again.
 */
using System.Numerics;
using SDL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Hosting.Input;
using Tavrin.Hosting.Window;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;
using static SDL.SDL3;

namespace Tavrin.Tests.Player;

/// <summary>Events pushed onto SDL's real queue (offscreen window), polled and translated as the player does.</summary>
public sealed unsafe class SdlInputTests : RenderTest
{
    private readonly UiButton button;
    private readonly FSVjoy joy;
    /// <summary>
    /// Raised by the button's listener. It starts at zero in each test, as xUnit makes a new
    /// instance.
    /// </summary>
    private int clicks;

    public SdlInputTests(GLFixture gl)
        : base(gl)
    {
        // The fixture's window is 128 x 96 drawable pixels.
        var root = new SceneObject("GameLaunch");
        TavrinGame.Root = root.Transform;
        (button, joy) = UiKit.ButtonAndJoystick(root.Transform);
        button.OnClick.AddListener(() => clicks++);
        // Takes whatever is already queued out of the way before the test pushes its own events,
        // and the frame after it lets the new controls run once.
        Drain();
        RunFrames(1);
    }

    protected override void Dispose(bool disposing)
    {
        TavrinGame.Root = null;
        base.Dispose(disposing);
    }

    [Fact]
    public void A_mouse_click_reaches_the_button_at_its_drawable_position()
    {
        // Window y runs down: y = 80 is 16 pixels above the bottom, inside the button's left half.
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 20, 80);
        Pump();
        Assert.True(button.IsPressed);
        // The window counts y from the top and Input from the bottom: 96 - 80 = 16, while x stays
        // 20.
        Assert.Equal(new Vector2(20, 16), Input.MousePosition);
        // The release is two pixels away from the press and must still count as one click.
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, 22, 78);
        Pump();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_UP, 1, TouchPhase.Ended)]
    [InlineData(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 0, TouchPhase.Canceled)]
    public void A_finger_lifted_over_the_button_clicks_it_and_one_the_system_cancels_does_not(SDL_EventType end, int expectedClicks, TouchPhase phase)
    {
        // Finger positions are fractions of the window: 20 / 128 is pixel 20 across and 0.5 is
        // half the height.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 20 / 128f, 0.5f);
        Pump();
        Assert.True(button.IsPressed);
        PushFinger(end, 20 / 128f, 0.5f);
        Pump();
        Assert.Equal(expectedClicks, clicks);
        Assert.False(button.IsPressed);
        Assert.False(Input.IsPointerPressed(0));
        // The lifted touch can still be read in this frame, and its phase is what tells a lift
        // from a cancel.
        Assert.Equal(phase, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Finger_drags_move_the_joystick_and_a_focus_loss_releases_the_held_drag()
    {
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 96 / 128f, 0.5f);
        Pump();
        // From pixel 96 to pixel 116 the finger moves 20 to the right at the same height, so X
        // grows and Y stays zero.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 116 / 128f, 0.5f);
        Pump();
        Assert.True(joy.X > 0, $"X = {joy.X}");
        Assert.Equal(0f, joy.Y, 4);
        Assert.True(Input.IsPointerPressed(0));

        var focus = default(SDL_Event);
        focus.window.type = SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST;
        focus.window.windowID = Gl.WindowId;
        SDL_PushEvent(&focus);
        Pump();
        Assert.False(Input.IsPointerPressed(0));
        Assert.Equal(0f, joy.X);

        // The finger's own late lift changes nothing more.
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_UP, 116 / 128f, 0.5f);
        Pump();
        // The whole drag took place on the joystick, so neither the forced release nor the late
        // lift may click the button.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_mouse_drag_moves_the_joystick_and_leaving_the_window_ends_it()
    {
        PushButton(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, 96, 48);
        Pump();
        // Ten pixels left and ten up, as window y runs down, so X becomes negative and Y positive.
        PushMotion(86, 38);
        Pump();
        Assert.True(joy.X < 0 && joy.Y > 0, $"X = {joy.X}, Y = {joy.Y}");

        var leave = default(SDL_Event);
        leave.window.type = SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE;
        leave.window.windowID = Gl.WindowId;
        SDL_PushEvent(&leave);
        Pump();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal((0f, 0f), (joy.X, joy.Y));
    }

    [Theory]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_HIDDEN)]
    [InlineData(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED)]
    public void Keys_and_pointers_held_when_the_window_goes_away_are_released(SDL_EventType gone)
    {
        // Two keys and a finger are held together, so that the one window event has to release
        // both kinds of input.
        PushKey(SDL_Keycode.SDLK_W, down: true);
        PushKey(SDL_Keycode.SDLK_LEFT, down: true);
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 96 / 128f, 0.5f);
        Pump();
        PushFinger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 116 / 128f, 0.5f);
        Pump();
        Assert.True(Input.GetKey(KeyCode.W) && Input.GetKey(KeyCode.LeftArrow) && joy.X > 0);

        var ev = default(SDL_Event);
        ev.window.type = gone;
        ev.window.windowID = Gl.WindowId;
        SDL_PushEvent(&ev);
        Pump();
        Assert.False(Input.AnyKey);
        // The release must show as a key-up in this frame, so code waiting for the key to be
        // lifted is not left hanging.
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.IsPointerPressed(0));
        Assert.Equal((0f, 0f), (joy.X, joy.Y));

        // A key pressed again afterwards is held again.
        PushKey(SDL_Keycode.SDLK_W, down: true);
        Pump();
        // A key-down is reported only for a key that was not held, so this also confirms the
        // release above.
        Assert.True(Input.GetKeyDown(KeyCode.W));
    }

    /// <summary>
    /// Starts from a zeroed event and sets only the fields for a key. SDL copies the event into its
    /// queue, so passing the address of a local is enough. The push returns false when it fails or
    /// a filter drops the event, and the assert then shows SDL's error.
    /// </summary>
    private void PushKey(SDL_Keycode key, bool down)
    {
        var ev = default(SDL_Event);
        ev.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        ev.key.windowID = Gl.WindowId;
        ev.key.key = key;
        ev.key.down = down;
        Assert.True(SDL_PushEvent(&ev), SDL_GetError());
    }

    private void PushMotion(float x, float y)
    {
        var ev = default(SDL_Event);
        ev.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        ev.motion.windowID = Gl.WindowId;
        // The same mouse id as in PushButton, so a press and the motion after it come from one
        // mouse.
        ev.motion.which = (SDL_MouseID)1;
        ev.motion.x = x;
        ev.motion.y = y;
        Assert.True(SDL_PushEvent(&ev), SDL_GetError());
    }

    private void PushButton(SDL_EventType type, float x, float y)
    {
        var ev = default(SDL_Event);
        ev.button.type = type;
        ev.button.windowID = Gl.WindowId;
        ev.button.which = (SDL_MouseID)1;
        ev.button.button = (byte)SDL_BUTTON_LEFT;
        // Derived from the type, so the flag and the event type can't disagree; any type but the
        // button-down one means released.
        ev.button.down = type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
        ev.button.x = x;
        ev.button.y = y;
        Assert.True(SDL_PushEvent(&ev), SDL_GetError());
    }

    /// <summary>
    /// Here x and y run from 0 to 1 across the window, unlike the pixel positions that PushButton
    /// and PushMotion take.
    /// </summary>
    private void PushFinger(SDL_EventType type, float x, float y)
    {
        var ev = default(SDL_Event);
        ev.tfinger.type = type;
        ev.tfinger.windowID = Gl.WindowId;
        ev.tfinger.touchID = (SDL_TouchID)7;
        // Fixed ids make a down, a motion and an up belong to the same finger.
        ev.tfinger.fingerID = (SDL_FingerID)42;
        ev.tfinger.x = x;
        ev.tfinger.y = y;
        Assert.True(SDL_PushEvent(&ev), SDL_GetError());
    }

    /// <summary>
    /// Input is handled first and the frame runs after it, so the controls have seen the events by
    /// the time a test asserts. Events pushed without a Pump between them arrive in the same frame.
    /// </summary>
    private static void Pump()
    {
        Drain();
        RunFrames(1);
    }

    /// <summary>
    /// Static, so one instance serves all the tests of this class.
    /// </summary>
    private static readonly ViewInput ViewInputs = new();

    private static void Drain()
    {
        SDL_Event ev;
        // Polls until the queue is empty, so nothing is carried over to a later Pump.
        while (SDL_PollEvent(&ev))
        {
            SdlInput.Handle(ev, ViewInputs);
        }
    }
}
