using System.Text.RegularExpressions;
using Tavrin.Engine.Rendering;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Compiles a shader's passes the way a draw would, and says in the shader's own lines why one fails.</summary>
internal static partial class ShaderCheck
{
    /// <summary>
    /// Compiles each pass with all its keywords on and with none (once, for a pass without keywords), then
    /// frees the programs; adds one text per failing pass to <paramref name="failures"/>. Returns the variants compiled.
    /// </summary>
    public static int Compile(Shader shader, GraphicsDevice device, List<string> failures)
    {
        var compiled = 0;
        foreach (var pass in shader.Passes)
        {
            var count = pass.Keywords.Count;
            var all = count == 32 ? uint.MaxValue : (1u << count) - 1;
            var withAll = Compile(shader, pass, all, device);
            var withNone = all == 0 ? withAll : Compile(shader, pass, 0, device);
            compiled += (withAll is null ? 1 : 0) + (all != 0 && withNone is null ? 1 : 0);
            var tag = "pass \"" + pass.Tag + "\"";
            if (withAll is not null && withAll == withNone)
            {
                failures.Add(tag + ": " + withAll);
                continue;
            }

            if (withAll is not null)
            {
                failures.Add(tag + " with all its keywords (" + string.Join(' ', pass.Keywords) + "): " + withAll);
            }

            if (withNone is not null)
            {
                failures.Add(tag + " with none of its keywords: " + withNone);
            }
        }

        device.ProcessReleases();
        return compiled;
    }

    // The failure, or null when the variant compiles and links.
    private static string? Compile(Shader shader, ShaderPass pass, uint keywords, GraphicsDevice device)
    {
        try
        {
            var program = device.CompileProgram(shader.Name, pass.Tag, pass.Compose(keywords, vertex: true), pass.Compose(keywords, vertex: false));
            device.Release(GpuResourceKind.Program, program.Handle);
            return null;
        }
        catch (ShaderCompileException e)
        {
            if (e.Stage != "link")
            {
                return e.Stage + " stage: " + Lines(e.Log);
            }

            // The device puts the pass in front of a link log; the problem names it already.
            var log = e.Log;
            var prefix = "pass \"" + pass.Tag + "\": ";
            return "the stages do not link: " + Lines(log.StartsWith(prefix, StringComparison.Ordinal) ? log[prefix.Length..] : log);
        }
    }

    // Compilers start each message with the source string and line ("0:12(5): " or "0(12) : "); string 0
    // is the pass's own source, any other an engine include.
    private static string Lines(string log)
    {
        var lines = new List<string>();
        foreach (var raw in log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var match = MessageStart().Match(raw);
            if (!match.Success)
            {
                lines.Add(raw);
                continue;
            }

            var where = match.Groups["string"].Value == "0" ? "line " + match.Groups["line"].Value : "line " + match.Groups["line"].Value + " of an engine include";
            lines.Add(where + ": " + match.Groups["text"].Value);
        }

        return lines.Count == 0 ? "(the compiler gave no reason)" : string.Join("; ", lines);
    }

    [GeneratedRegex(@"^(?<string>\d+)(?::(?<line>\d+)\(\d+\)|\((?<line>\d+)\)) ?: ?(?<text>.*)$")]
    private static partial Regex MessageStart();
}
