using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Hosting;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>
/// Input a host hands the library, in its own units from the top left at a pixel scale of 2, reaches the
/// module's UI and joystick in drawable pixels from the bottom left.
/// </summary>
public sealed class HostInputTests : HostedTest
{
    private readonly uint surface;
    private readonly TavrinView view;
    private readonly UiButton button;
    private readonly FSVjoy joy;
    private int clicks;

    public HostInputTests(GLFixture fixture)
        : base(fixture)
    {
        // 128 x 96 view pixels; the host's units are half that.
        surface = NewTexture(128, 96);
        view = Start(Options(128, 96) with { SurfaceTexture = surface, PixelScale = 2f });
        // The joystick finds its camera below the hub's root, which the launch sets in its first frame.
        Frame();
        var root = TavrinGame.Root = new SceneObject("Root").Transform;
        (button, joy) = UiKit.ButtonAndJoystick(root);
        button.OnClick.AddListener(() => clicks++);
        Frame();
    }

    [Fact]
    public void A_mouse_click_in_host_units_reaches_the_button_at_its_drawable_position()
    {
        view.Input.PointerDown(-1, 10, 40);
        Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector2(20, 16), Tavrin.Engine.Input.MousePosition);
        view.Input.PointerUp(-1, 11, 39);
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_finger_drag_moves_the_joystick_and_a_cancel_ends_it_without_a_click()
    {
        view.Input.PointerDown(7_000_000_000, 48, 24);
        Frame();
        Assert.True(Tavrin.Engine.Input.IsPointerPressed(0));
        view.Input.PointerMove(7_000_000_000, 58, 24);
        Frame();
        Assert.True(joy.X > 0, $"X = {joy.X}");
        Assert.Equal(0f, joy.Y, 4);

        view.Input.PointerCancel(7_000_000_000, 58, 24);
        Frame();
        Assert.False(Tavrin.Engine.Input.IsPointerPressed(0));
        Assert.Equal(TouchPhase.Canceled, Tavrin.Engine.Input.GetTouch(0).Phase);
        Assert.Equal((0f, 0f), (joy.X, joy.Y));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Keys_and_the_mouse_drag_are_released_together()
    {
        view.Input.Key(KeyCode.W, down: true);
        view.Input.PointerDown(-1, 48, 24);
        Frame();
        view.Input.MouseMove(43, 19);
        Frame();
        Assert.True(Tavrin.Engine.Input.GetKey(KeyCode.W));
        Assert.True(joy.X < 0 && joy.Y > 0, $"X = {joy.X}, Y = {joy.Y}");

        view.Input.ReleaseAll(keys: true);
        Frame();
        Assert.False(Tavrin.Engine.Input.AnyKey);
        Assert.False(Tavrin.Engine.Input.GetMouseButton(0));
        Assert.Equal((0f, 0f), (joy.X, joy.Y));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            view.Dispose();
            Api.DeleteTexture(surface);
        }

        base.Dispose(disposing);
    }

    private void Frame() => Assert.Equal(FrameResult.Ran, view.RunFrame(1f / 60f));
}
