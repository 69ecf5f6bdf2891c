using System.Numerics;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.HotUpdate;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// The showcase's walker from the demo's game assemblies, steered by keys and the joystick through the
/// engine's input queue: input held across a pause does not steer afterwards.
/// </summary>
[Collection(GLCollection.Name)]
public sealed class ShowcaseWalkerTests : EngineTest
{
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Type WalkerType = LoadWalkerType();
    private readonly FSVjoy joy;
    private readonly Component walker;

    public ShowcaseWalkerTests()
    {
        joy = UiKit.Joystick(out _, out _);
        walker = new SceneObject("Walker").AddComponent(WalkerType);
        WalkerType.GetField("joystick")!.SetValue(walker, joy);
        WalkerType.GetField("limit")!.SetValue(walker, 1000f);
        RunFrames(1);
    }

    private Vector3 Position => walker.SceneObject.Transform.Position;

    protected override void Dispose(bool disposing)
    {
        TavrinGame.Root = null;
        base.Dispose(disposing);
    }

    [Fact]
    public void Keys_and_the_joystick_held_at_a_pause_steer_again_only_once_pressed_anew()
    {
        // W walks forward (+z without a main camera), the joystick pushed right walks +x.
        Input.QueueKey(KeyCode.W, down: true);
        Input.QueuePointerDown(0, Centre, PointerButton.Touch);
        RunFrames(1);
        Input.QueuePointerMove(0, Centre + new Vector2(150, 0));
        RunFrames(10);
        var before = Position;
        Assert.True(before.X > 0.1f && before.Z > 0.1f, $"walked to {before}");

        // What the showcase's pause does.
        WalkerType.GetMethod("DropHeldInput")!.Invoke(walker, null);

        // Both are still held, and the finger keeps dragging: nothing moves.
        Input.QueuePointerMove(0, Centre + new Vector2(120, 10));
        RunFrames(10);
        Assert.Equal(before, Position);
        Assert.True(Input.GetKey(KeyCode.W));

        // Pressed anew, each steers again.
        Input.QueueKey(KeyCode.W, down: false);
        Input.QueuePointerUp(0, Centre);
        RunFrames(1);
        Input.QueueKey(KeyCode.W, down: true);
        RunFrames(5);
        var walked = Position;
        Assert.True(walked.Z > before.Z && walked.X == before.X, $"W again: {before} -> {walked}");
        Input.QueueKey(KeyCode.W, down: false);
        Input.QueuePointerDown(0, Centre, PointerButton.Touch);
        RunFrames(1);
        Input.QueuePointerMove(0, Centre + new Vector2(150, 0));
        RunFrames(5);
        Assert.True(Position.X > walked.X, $"joystick again: {walked} -> {Position}");
    }

    private static Type LoadWalkerType()
    {
        Assembly? game = null;
        foreach (var name in new[] { "Sorn.Core", "Sorn.Avatar", "Sorn.Camera", "Sorn.Game" })
        {
            Assert.True(HotUpdateRuntime.TryLoadAssembly(DemoFiles.Assembly(name), out game, out var error), error);
        }

        return game!.GetType("Sorn.JoystickWalker", throwOnError: true)!;
    }
}
