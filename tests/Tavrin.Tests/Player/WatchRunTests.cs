/*
 * Runs the player on a watched copy of the demo's content, edits files in that copy and checks the
 * player's lines and its final frame dump. A typical test copies the content, starts the player,
 * waits for the scene to load, then alternates an edit with a wait for the line that answers it.
 * Waiting consumes lines, so the order of the waits matters. Finish ends the process and completes
 * both the dump and the line list, which is why closing assertions follow it. One test polls the
 * inspector's log instead, and two expect the player to refuse to run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using StbImageWriteSharp;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tests.Inspector;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// <c>--watch</c>: the demo's content folder edited while the player runs. Good edits reach the frames in
/// place (the frame dump names what the last frame drew); broken ones are refused in one line naming the
/// file, the old version keeps playing, and the next good save is taken.
/// </summary>
[OwnProcesses]
public sealed class WatchRunTests : IDisposable
{
    /// <summary>
    /// The limit for a single wait, not for a whole test; Finish uses it again for the player's
    /// exit.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Just a path at this point. CopyDemoContent creates the folder, and a test that does not call
    /// it may leave none, hence the check in Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Material_texture_and_scene_edits_reach_the_running_game_and_the_data_directory_is_untouched()
    {
        var content = CopyDemoContent();
        using var player = WatchedPlayer.Start(content, _root);
        // An edit made before the first load has finished would mix the start's own progress lines
        // with those of the reload.
        player.WaitFor("Sorn scene progress 100%");

        // A burst of saves, as an editor makes them, builds once.
        for (var i = 1; i <= 5; i++)
        {
            // The edits form a chain: "Gold" to "Gold 1", "Gold 1" to "Gold 2" and so on, ending
            // with "Gold 4" to "Gold Edited". Edit asserts that the old text is there, so a lost
            // step shows at once.
            Edit(content, "materials/gold.material.json", i == 1 ? "\"Gold\"" : "\"Gold " + (i - 1) + "\"", i == 5 ? "\"Gold Edited\"" : "\"Gold " + i + "\"");
            Thread.Sleep(5);
        }

        player.WaitFor("tavrin-player: watch: reloaded materials/gold.material");

        // The dump is checked for the size below, so the picture's colour does not matter.
        File.WriteAllBytes(Path.Combine(content, "textures/fur-noise.png"), Png(32, 16));
        player.WaitFor("tavrin-player: watch: reloaded textures/fur-noise.png");

        Edit(content, "scenes/main.scene.json", "\"Cube B\"", "\"Cube Edited\"");
        player.WaitFor("tavrin-player: watch: reloaded scenes/main.scene; the scene loads again");
        // Everything up to the reload line has been consumed, so this progress line belongs to the
        // load after it.
        player.WaitFor("Sorn scene progress 100%");

        var dump = player.Finish();
        // Five saves, one line. Counted after Finish, because before it lines may still be waiting
        // unread.
        Assert.Single(player.Lines, l => l.StartsWith("tavrin-player: watch: reloaded materials/gold.material", StringComparison.Ordinal));
        Assert.Contains("\"Gold Edited\"", dump, StringComparison.Ordinal);
        Assert.Contains("\"Cube Edited\"", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("\"Cube B\"", dump, StringComparison.Ordinal);
        // The list must match exactly, so an entry still recorded at another size would add a
        // second pair and fail.
        Assert.Equal([(32, 16)], TextureSizes(dump, "textures/fur-noise.png"));
        Assert.False(Directory.Exists(Path.Combine(_root, "data", "DefaultPackage")));
        // Three reloads have been built by now on top of the first build, yet one directory may
        // remain.
        Assert.Single(Directory.GetDirectories(Path.Combine(_root, "cache", "watch")));

        // The scene's video showcase is made again with the scene, and nothing feeds the one that went.
        Assert.Equal(2, player.Lines.Count(l => l.Contains("Sorn video showcase ready", StringComparison.Ordinal)));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Template_and_shader_edits_reach_the_running_game()
    {
        var content = CopyDemoContent();
        using var player = WatchedPlayer.Start(content, _root);
        player.WaitFor("Sorn ball from pool");

        // The scene loads again and the game's load takes the ball out of the pool of the new template.
        Edit(content, "templates/ball.template.json", "\"name\": \"Ball\"", "\"name\": \"Ball Edited\"");
        player.WaitFor("tavrin-player: watch: reloaded templates/ball.template; the scene loads again");
        player.WaitFor("Sorn ball from pool");

        Edit(content, "shaders/mask-echo.shader.json", "\"cull\": \"Off\"", "\"cull\": \"Front\"");
        player.WaitFor("tavrin-player: watch: reloaded shaders/mask-echo.shader");

        var dump = player.Finish();
        Assert.Contains("\"name\": \"Ball Edited\"", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("\"name\": \"Ball\",", dump, StringComparison.Ordinal);
        // Culls lists distinct values, so one draw still recorded with "Off" would add a second
        // entry and fail.
        Assert.Equal(["Front"], Culls(dump, "Video Echo"));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_watch_lines_are_on_the_console_log_that_the_inspector_shows()
    {
        var content = CopyDemoContent();
        using var player = new InspectedPlayer(true, "--watch", content);
        // Looks for the same texts as the other tests, but in the log the inspector returns
        // instead of on standard error.
        Until(() => Logged(player).Any(m => m.Contains("Sorn scene progress 100%", StringComparison.Ordinal)), player);
        Edit(content, "materials/gold.material.json", "\"Gold\"", "\"Gold Logged\"");
        Until(() => Logged(player).Any(m => m.StartsWith("tavrin-player: watch: reloaded materials/gold.material", StringComparison.Ordinal)), player);
    }

    /// <summary>
    /// Polls because the inspector's log has to be asked for. The condition is tested before the
    /// clock, so one that already holds returns without a sleep, and one that never holds fails
    /// after 60 seconds with the player's errors.
    /// </summary>
    private static void Until(Func<bool> condition, InspectedPlayer player)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "not in the inspector's log in time:\n" + player.Errors);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Asks the inspector anew on every call. A null message becomes an empty string, so callers
    /// can search it without a check.
    /// </summary>
    private static IEnumerable<string> Logged(InspectedPlayer player)
        => player.Result("log.tail").GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("message").GetString() ?? string.Empty).ToList();

    [Fact]
    public void Each_broken_edit_keeps_what_played_says_which_file_and_the_next_good_save_is_taken()
    {
        var content = CopyDemoContent();
        using var player = WatchedPlayer.Start(content, _root);
        player.WaitFor("Sorn scene progress 100%");
        var material = Path.Combine(content, "materials/gold.material.json");
        var good = File.ReadAllText(material);

        // A row gives the file, its broken content and a part of the expected refusal. Null
        // content stands for the file's own text with a faulty statement put into its GLSL.
        foreach (var (file, broken, says) in new[]
        {
            ("materials/gold.material.json", "{ \"name\": \"Gold Broken\", ", "is not valid JSON"),
            ("materials/gold.material.json", "{ \"name\": \"Gold Broken\", \"shader\": \"Tavrin/Lit\", \"textures\": { \"_MainTex\": \"textures/none.png\" } }", "names nothing in the package"),
            ("textures/fur-noise.png", "not an image", "is not an image the engine reads"),
            ("scenes/main.scene.json", "{ \"name\": ", "is not valid JSON"),
            ("scenes/main.scene.json", "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Tavrin.Engine.Rendering.MeshRenderer\", \"fields\": { \"mesh\": \"Cube\", \"materials\": [ { \"$asset\": \"materials/none.material\" } ] } } ] } ] }", "materials/none.material"),
            ("shaders/screenshadow.shader.json", null, "pass \"ScreenShadow\""),
        })
        {
            var path = Path.Combine(content, file);
            // Kept as bytes because the texture is not text and has to be restored exactly.
            var before = File.ReadAllBytes(path);
            File.WriteAllText(path, broken ?? BreakGlsl(Encoding(before)));
            // Takes the next watch line whatever it says, so the previous row must have consumed
            // its own reload line. A broken file that was accepted would give a "reloaded" line
            // here and fail the check below.
            var line = player.WaitFor("tavrin-player: watch: ");
            Assert.True(line.Contains(path, StringComparison.Ordinal) && line.Contains(says, StringComparison.Ordinal), line);
            // The && binds tighter than the ||, so this covers the shader row and the scene with
            // broken JSON, but not the material with broken JSON.
            if (broken is null || says == "is not valid JSON" && file.StartsWith("scenes/", StringComparison.Ordinal))
            {
                // The compiler's and the parser's line.
                Assert.Matches("(line|LineNumber:) [0-9]+", line);
            }

            File.WriteAllBytes(path, before);
            // Shows that the good version is taken again, and uses up this row's last expected
            // line before the next row waits.
            player.WaitFor("tavrin-player: watch: reloaded");
        }

        File.WriteAllText(material, good.Replace("\"Gold\"", "\"Gold Taken\"", StringComparison.Ordinal));
        player.WaitFor("tavrin-player: watch: reloaded materials/gold.material");

        var dump = player.Finish();
        Assert.Contains("\"Gold Taken\"", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("Gold Broken", dump, StringComparison.Ordinal);
    }

    [Fact]
    public void The_renderer_configuration_cubemap_and_probe_bake_reload_in_place_and_a_broken_configuration_keeps_the_features_that_ran()
    {
        var content = CopyDemoContent();
        // The file lies beside the content folder, not in it. WriteAllText creates no folders, so
        // the copy above, which creates the root, has to come first.
        var renderer = Path.Combine(_root, "renderer.json");
        var good = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "renderer.json"));
        File.WriteAllText(renderer, good);
        using var player = WatchedPlayer.Start(content, _root, "--renderer", renderer);
        player.WaitFor("Sorn scene progress 100%");

        Edit(content, "lighting/sky.cubemap.bake.json", "\"size\": 32", "\"size\": 16");
        player.WaitFor("tavrin-player: watch: reloaded lighting/sky.cubemap");
        Edit(content, "lighting/probes.bake.json", "\"intensity\": 0.2", "\"intensity\": 0.6");
        player.WaitFor("tavrin-player: watch: reloaded lighting/probes.lightprobes");

        // Shell fur out, the screen shadow first; written as an editor does, to a new file renamed over the old.
        var lines = good.Split('\n').Where(l => !l.Contains("\"Shell Fur\"", StringComparison.Ordinal)).ToList();
        // This edit by lines relies on one feature per line and on ScreenShadow being the last, so
        // that its line has no comma and the line before it has one.
        var screenShadow = lines.FindIndex(l => l.Contains("\"ScreenShadow\" }", StringComparison.Ordinal));
        // This line is about to end the array, where a comma would make the JSON invalid. From A,
        // B, ScreenShadow the steps make ScreenShadow, A, B.
        lines[screenShadow - 1] = lines[screenShadow - 1].TrimEnd().TrimEnd(',');
        var moved = lines[screenShadow];
        lines.RemoveAt(screenShadow);
        lines.Insert(lines.FindIndex(l => l.Contains("\"features\"", StringComparison.Ordinal)) + 1, moved + ",");
        var edited = string.Join('\n', lines);
        File.WriteAllText(renderer + ".tmp", edited);
        File.Move(renderer + ".tmp", renderer, overwrite: true);
        var line = player.WaitFor("tavrin-player: watch: reloaded the renderer configuration renderer.json");
        // ScreenShadow leads the reported features, as it now leads the file's list.
        Assert.Contains("(features: ScreenShadow, CMShadowCaster, LightDirection, Multi-Pass Fur DepthNormals", line, StringComparison.Ordinal);

        // The file is not restored between the rows, so the second refusal follows directly on the
        // first.
        foreach (var (broken, says) in new[]
        {
            ("{ \"features\": [ ", "is not valid JSON"),
            (edited.Replace("\"Vask.Renderer.LightDirectionFeature\"", "\"Vask.Renderer.NoSuchFeature\"", StringComparison.Ordinal), "no renderer feature type named \"Vask.Renderer.NoSuchFeature\""),
        })
        {
            File.WriteAllText(renderer, broken);
            var refused = player.WaitFor("tavrin-player: watch: ");
            Assert.True(refused.StartsWith("tavrin-player: watch: " + renderer + ": ", StringComparison.Ordinal) && refused.Contains(says, StringComparison.Ordinal), refused);
        }

        // Quotes are part of the search text, so the feature's name matches but the type name
        // "Vask.Renderer.LightDirectionFeature" does not. The new name then tells this reload from
        // the earlier one.
        File.WriteAllText(renderer, edited.Replace("\"LightDirection\"", "\"Light Direction Taken\"", StringComparison.Ordinal));
        player.WaitFor("tavrin-player: watch: reloaded the renderer configuration renderer.json (features: ScreenShadow, CMShadowCaster, Light Direction Taken");

        var dump = JsonNode.Parse(player.Finish())!;
        // Pass names of the first camera in the dump's first frame. FurRenderer must be missing
        // after the edit, while passes of features that stayed must still be there.
        var passes = dump["frames"]![0]!["cameras"]![0]!["passes"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).ToList();
        Assert.DoesNotContain("FurRenderer", passes);
        Assert.Contains("Fur ForwardLit", passes);
        Assert.Contains("ScreenShadow", passes);
        Assert.Single(player.Lines, l => l.StartsWith("tavrin-player: watch: reloaded the renderer configuration", StringComparison.Ordinal) && l.Contains("Light Direction Taken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_build_that_fails_ends_the_run_with_2_and_one_line()
    {
        var content = CopyDemoContent();
        // Broken before the player starts, so there is no earlier version to go on playing, and
        // the run ends with 2 instead of a refusal line.
        File.WriteAllText(Path.Combine(content, "materials/gold.material.json"), "{");

        var result = PlayerProcess.Run(["--headless", "--frames", "30", "--watch", content, "--cache-dir", Path.Combine(_root, "cache"), "--data-dir", Path.Combine(_root, "data")]);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("tavrin-player: --watch '" + content + "' cannot be built: " + Path.Combine(content, "materials/gold.material.json") + ": is not valid JSON", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_renderer_configuration_that_is_not_there_ends_the_run_with_2_before_it_starts()
    {
        var missing = Path.Combine(_root, "missing.json");

        var result = PlayerProcess.Run(["--headless", "--frames", "30", "--renderer", missing, "--cache-dir", Path.Combine(_root, "cache"), "--data-dir", Path.Combine(_root, "data")]);

        Assert.Equal(2, result.ExitCode);
        // Contains on a collection looks for an equal element, so the whole line has to match, not
        // a part of it.
        Assert.Contains("tavrin-player: --renderer '" + missing + "': no such file", result.ErrorLines);
    }

    /// <summary>
    /// Inside this class the simple name Encoding means this method, so the framework's type is
    /// written in full.
    /// </summary>
    private static string Encoding(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    // A statement that is no GLSL, put in front of the first stage's main.
    private static string BreakGlsl(string shader)
    {
        // The text is the whole shader JSON. The inserted statement has no quote or line break, so
        // the JSON stays valid and the GLSL compiler is what objects. Without a "void main" the
        // index is -1 and the slice throws.
        var at = shader.IndexOf("void main", StringComparison.Ordinal);
        return shader[..at] + "float broken = ;" + shader[at..];
    }

    private static void Edit(string content, string file, string from, string to)
    {
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Without this a text that is gone from the demo would be replaced nowhere, and the test
        // would fail later for want of a reload line. Replace then changes every occurrence, not
        // just the first.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    // The cull modes the dump records for the draws of a material, each once.
    private static List<string> Culls(string dump, string material)
    {
        var culls = new List<string>();
        EachObject(JsonNode.Parse(dump), item =>
        {
            // Objects without a material or a cull state are skipped through the null checks.
            // GetValue throws if "material" holds something other than a string.
            if (item["material"]?.GetValue<string>() == material && item["state"]?["cull"]?.GetValue<string>() is { } cull && !culls.Contains(cull))
            {
                culls.Add(cull);
            }
        });
        return culls;
    }

    // The sizes the dump records for the texture, each once.
    private static List<(int, int)> TextureSizes(string dump, string name)
    {
        var sizes = new List<(int, int)>();
        EachObject(JsonNode.Parse(dump), item =>
        {
            // The name alone is not enough: an object that has the name but lacks a width or
            // height is passed over.
            if (item["name"]?.GetValue<string>() == name && item["width"] is { } width && item["height"] is { } height
                && !sizes.Contains((width.GetValue<int>(), height.GetValue<int>())))
            {
                sizes.Add((width.GetValue<int>(), height.GetValue<int>()));
            }
        });
        return sizes;
    }

    /// <summary>
    /// Walks the tree depth first and visits an object before its children, so callers need not
    /// know where in the dump a draw or texture is recorded. Null and plain values end the descent.
    /// </summary>
    private static void EachObject(JsonNode? node, Action<JsonObject> visit)
    {
        if (node is JsonObject item)
        {
            visit(item);
            foreach (var (_, value) in item)
            {
                EachObject(value, visit);
            }
        }
        else if (node is JsonArray list)
        {
            foreach (var value in list)
            {
                EachObject(value, visit);
            }
        }
    }

    private static byte[] Png(int width, int height)
    {
        // Four bytes per texel, so 32 by 16 takes 2048 bytes. The fill sets alpha to 200 along
        // with the colours.
        var texels = new byte[width * height * 4];
        Array.Fill(texels, (byte)200);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Gives the test its own content to edit, so the demo's files stay as they are for other
    /// tests. Works once per test, since File.Copy throws on a file that exists.
    /// </summary>
    private string CopyDemoContent()
    {
        var content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(DemoFiles.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(DemoFiles.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return content;
    }

    /// <summary>A player run on --watch that the test talks to through its standard error lines.</summary>
    private sealed class WatchedPlayer : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's output callback on another thread and drained by the test's
        /// thread, hence the blocking collection.
        /// </summary>
        private readonly BlockingCollection<string> lines = [];
        /// <summary>
        /// Touched by the test's thread alone, so it needs no lock. Lines move here as they are
        /// taken from the queue.
        /// </summary>
        private readonly List<string> seen = [];
        private readonly string dump;

        private WatchedPlayer(Process process, string dump)
        {
            this.process = process;
            this.dump = dump;
            // Attached before reading begins, so no early line is lost. Null data marks the end of
            // the stream and is not a line.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lines.Add(line);
                }
            };
            process.BeginErrorReadLine();
            // Standard output is not used, but it is redirected and must be drained, or a full
            // pipe would block the player.
            process.BeginOutputReadLine();
        }

        public static WatchedPlayer Start(string content, string root, params string[] more)
        {
            var dump = Path.Combine(root, "dump.json");
            // Redirecting the streams requires UseShellExecute to be false.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
            string[] arguments =
            [
                PlayerProcess.PlayerDll, "--headless", "--width", "320", "--height", "180", "--watch", content,
                "--cache-dir", Path.Combine(root, "cache"), "--data-dir", Path.Combine(root, "data"), "--frame-dump", dump, .. more,
            ];
            foreach (var argument in arguments)
            {
                // ArgumentList does the quoting, so paths with spaces arrive whole.
                start.ArgumentList.Add(argument);
            }

            return new WatchedPlayer(Process.Start(start) ?? throw new InvalidOperationException("The player did not start."), dump);
        }

        /// <summary>The next standard error line that starts with <paramref name="prefix"/>.</summary>
        public string WaitFor(string prefix)
        {
            // One deadline for the whole call: lines that do not match use up the time as well.
            var until = DateTime.UtcNow + Wait;
            // Once the deadline has passed the timeout is zero, which still takes lines already
            // queued but waits for no new ones.
            while (lines.TryTake(out var line, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
            {
                // Lines passed over are consumed too, so a later wait cannot find them. Waits must
                // therefore follow the order in which the player writes.
                seen.Add(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return line;
                }
            }

            throw new TimeoutException("no line starting with '" + prefix + "'; the player said:\n" + string.Join('\n', seen));
        }

        /// <summary>Every line read so far (all of them, once the run has finished).</summary>
        public IReadOnlyList<string> Lines => seen;

        /// <summary>Ends the run as Ctrl+C does and returns the last frame's dump.</summary>
        public string Finish()
        {
            // Sends the signal through the system's kill command and waits for that command, not
            // yet for the player.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            Assert.True(process.WaitForExit(Wait), "the player did not end");
            // The wait with a timeout can return before the last output callbacks have run. This
            // one waits for them, so that no line is added after the queue is closed below.
            process.WaitForExit();
            // Without this the enumeration in the next step would block for further lines instead
            // of ending.
            lines.CompleteAdding();
            seen.AddRange(lines.GetConsumingEnumerable());
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + ":\n" + string.Join('\n', seen));
            // Read after the exit, when the player can no longer be writing it.
            return File.ReadAllText(dump);
        }

        public void Dispose()
        {
            // Still running when a test failed before Finish. The kill and the wait come before
            // the test class deletes the folder the player works in.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
            lines.Dispose();
        }
    }
}
