/*
 * Times one log call on a UI console that Setup has filled almost to its limit. Setup builds a
 * canvas with a console panel and logs into it, and the benchmark keeps adding labelled lines to
 * that same console, so its buffer carries over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Bench;

/// <summary><see cref="UILog.Log(string, string)"/> on a console whose buffer is at the 5000-character limit (it starts over past it).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class UILogBenchmark
{
    private UILog console = null!;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLog.Output = null;
        BenchReset.All();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("Console");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<UiRect>().SizeDelta = new Vector2(600, 300);
        panel.AddComponent<UiText>();
        console = panel.AddComponent<UILog>();
        // Stops at the first length of 4,900 or more, so the measured calls soon reach the limit.
        // The loop ends only because each call lengthens the buffer.
        while (console.Buffer.Length < 4900)
        {
            console.Log("a line of the kind the game logs, about this long", null);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchReset.All();

    [Benchmark]
    public void LogAtTheLimit() => console.Log("a line of the kind the game logs, about this long", "label");
}
