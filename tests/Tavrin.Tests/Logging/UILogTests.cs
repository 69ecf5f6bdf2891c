/*
 * Drives the on-screen log panel through a small real canvas: the constructor wires a UILog to a
 * text and two buttons, and the tests then log lines or invoke the buttons' click events. Lines
 * arrive either through the global ConsoleLog or through the console's own Log methods, and both
 * end up in Buffer, which the text element mirrors. Each line opens with a bracketed time that
 * varies, so AssertOneLine strips it before comparing the rest. Tests that compare exact content
 * clear the console first.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Tavrin.Tests.UI;
using Xunit;

namespace Tavrin.Tests.Logging;

[Collection(GLCollection.Name)]
public sealed partial class UILogTests : EngineTest
{
    private readonly UILog console;
    private readonly UiText text;
    private readonly UiButton clear;
    private readonly UiButton show;

    public UILogTests()
    {
        Screen.SetSize(800, 600);
        var canvas = UiKit.Canvas();
        var panel = UiKit.Rect("Panel", canvas.Transform, new Vector2(0, -40), new Vector2(400, 300), new Vector2(0, 1), new Vector2(0.5f, 1));
        // The panel stays inactive until the console has its text and buttons, so its start-up
        // does not run with those fields still null.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<UiScrollView>();
        text = UiKit.Text("Lines", panel.Transform, "old", Vector2.Zero, new Vector2(380, 280), 12);
        clear = UiKit.Add<UiImage>("Clear", canvas.Transform, new Vector2(300, 0), new Vector2(60, 30)).SceneObject.AddComponent<UiButton>();
        show = UiKit.Add<UiImage>("Show", canvas.Transform, new Vector2(300, 100), new Vector2(60, 30)).SceneObject.AddComponent<UiButton>();
        console = panel.SceneObject.AddComponent<UILog>();
        console.log_text = text;
        console.clearBtn = clear;
        console.showBtn = show;
        panel.SceneObject.SetActive(true);
        // One frame lets start-up finish before a test clicks or logs.
        RunFrames(1);
    }

    /// <summary>
    /// Accepts any text between the brackets, because the time follows the current culture's long
    /// format.
    /// </summary>
    [GeneratedRegex(@"^\[[^\]]+\] ")]
    private static partial Regex TimePrefix();

    /// <summary>
    /// Warnings, errors and exceptions are coloured and followed by their stack text "s"; plain
    /// logs and assertions get neither.
    /// </summary>
    public static TheoryData<LogType, string> Lines => new()
    {
        { LogType.Warning, "<color=yellow>w</color>\ns\n" },
        { LogType.Error, "<color=red>w</color>\ns\n" },
        { LogType.Exception, "<color=red>w</color>\ns\n" },
        { LogType.Log, "w\n" },
        { LogType.Assert, "w\n" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_logged_on_the_main_thread_is_added_with_its_time_and_markup(LogType type, string expected)
    {
        Clear();
        ConsoleLog.Write(type, "w", "s");
        AssertOneLine(expected);
        Assert.Equal(console.Buffer, text.Text);
        Assert.Same(console, UILog.Instance);
    }

    [Fact]
    public void Labels_are_blue_an_empty_label_still_counts_and_none_means_no_label()
    {
        // Null leaves the label out, while an empty string still writes a pair of colour tags with
        // nothing between them.
        Clear();
        console.LogQwel("x");
        AssertOneLine("<color=blue>【Qwel Log】</color>x\n");
        Clear();
        console.Log("x", string.Empty);
        AssertOneLine("<color=blue></color>x\n");
        Clear();
        console.Log(42, null);
        AssertOneLine("42\n");
    }

    [Fact]
    public void The_buffer_starts_over_only_once_it_holds_more_than_5000_characters()
    {
        // The limit is tested before the new line is added. At exactly 5000 characters "next" is
        // appended, giving two line breaks; at 5001 the old content is dropped and "next" stands
        // alone.
        Clear();
        Fill(5000);
        console.Log("next", null);
        Assert.Equal(2, console.Buffer.Count(c => c == '\n'));

        Clear();
        Fill(5001);
        console.Log("next", null);
        AssertOneLine("next\n");
    }

    [Fact]
    public void The_show_button_slides_the_panel_between_half_widths_and_clear_empties_both()
    {
        // The panel was built at x = 0 and is 400 wide, so start-up has already moved it to +200.
        // Each click flips the sign of x and leaves y at -40.
        var rect = console.UiRectOf();
        Assert.Equal(new Vector2(200, -40), rect.AnchoredPosition);
        show.OnClick.Invoke();
        Assert.Equal(new Vector2(-200, -40), rect.AnchoredPosition);
        show.OnClick.Invoke();
        Assert.Equal(new Vector2(200, -40), rect.AnchoredPosition);

        console.Log("kept?", null);
        clear.OnClick.Invoke();
        Assert.Equal(string.Empty, console.Buffer);
        Assert.Equal(string.Empty, text.Text);
    }

    [Fact]
    public void A_destroyed_console_stops_listening()
    {
        // The C# object outlives its destruction, so Buffer can still be read to show that the
        // later line did not arrive.
        EngineObject.DestroyImmediate(console.SceneObject);
        Assert.Null(UILog.Instance);
        ConsoleLog.Log("after");
        Assert.DoesNotContain("after", console.Buffer, StringComparison.Ordinal);
    }

    private void Clear() => clear.OnClick.Invoke();

    // Reaches the exact length with one unlabelled line: the time prefix and the line break count.
    private void Fill(int length)
    {
        // The prefix length depends on the culture, so it is measured. With "[13:45:10] " it is
        // 11, and Fill(5000) logs 5000 - 11 - 1 = 4988 letters.
        var prefix = TimePrefix().Match("[" + DateTime.Now.ToString("T", System.Globalization.CultureInfo.CurrentCulture) + "] ").Length;
        console.Log(new string('a', length - prefix - 1), null);
        // The limit test turns on a single character, so a wrong fill must fail here rather than
        // mislead later.
        Assert.Equal(length, console.Buffer.Length);
    }

    private void AssertOneLine(string expected)
    {
        var buffer = console.Buffer;
        var prefix = TimePrefix().Match(buffer);
        Assert.True(prefix.Success, "no time prefix: " + buffer);
        // Comparing everything after the first prefix also catches a second line that should not
        // be there.
        Assert.Equal(expected, buffer[prefix.Length..]);
    }
}

/// <summary>
/// Shortens the lookup of the UiRect beside a component; the component's object must have one, as
/// the null result is not checked.
/// </summary>
internal static class UILogTestExtensions
{
    public static UiRect UiRectOf(this Component component) => component.SceneObject.GetComponent<UiRect>()!;
}
