/*
 * Starts the player as a child process and lets a test drive it over the inspector's JSON-RPC. The
 * constructor blocks until the address line arrives on standard error, then takes the URL and
 * token from it for the HTTP client. Post sends a raw body, Call wraps a method in a request,
 * Result unwraps the answer, and the finding and waiting helpers poll through Result. Output is
 * collected by event handlers on other threads, so both buffers are read and written under their
 * locks. Dispose ends the process before it removes the temporary directory.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavrin.Tests.Player;

namespace Tavrin.Tests.Inspector;

/// <summary>
/// A headless player kept running while a test talks to it: started with the given options, it is ready once
/// its inspector line (if any) is on standard error, and is killed with its children at the end.
/// </summary>
internal sealed partial class InspectedPlayer : IDisposable
{
    /// <summary>
    /// The limit for the address line and for each polling helper separately, not for a whole test.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(2);

    private readonly Process process;
    private readonly StringBuilder errors = new();
    private readonly StringBuilder output = new();
    private readonly string root = Directory.CreateTempSubdirectory("tavrin-inspect-").FullName;
    /// <summary>
    /// Completed from the handler that reads standard error. Running continuations asynchronously
    /// keeps waiting code from executing on that reader's thread and holding up further lines.
    /// </summary>
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Returns only once the inspector listens, or at once after the start when inspect is false.
    /// The extra arguments follow the fixed ones on the command line.
    /// </summary>
    public InspectedPlayer(bool inspect = true, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PlayerProcess.PlayerDll);
        // Data and cache go under this instance's own temporary root, so players that run side by
        // side or one after another share no saved state.
        foreach (var argument in new[] { "--headless", "--data-dir", Path.Combine(root, "data"), "--cache-dir", Path.Combine(root, "cache") })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (inspect)
        {
            // The port in use is not known here; it is read back from the address line.
            start.ArgumentList.Add("--inspect");
            start.ArgumentList.Add("0");
        }

        // Makes SDL use its offscreen video driver, so no display is needed.
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        process = Process.Start(start) ?? throw new InvalidOperationException("The player did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream. Failing the task here ends the constructor's wait
            // with the collected errors instead of after two minutes. If the address has already
            // arrived, TrySetException does nothing, so a normal exit is harmless.
            if (e.Data is null)
            {
                address.TrySetException(new InvalidOperationException("The player ended before its inspector listened:\n" + Errors));
                return;
            }

            lock (errors)
            {
                errors.AppendLine(e.Data);
            }

            if (AddressLine().Match(e.Data) is { Success: true } match)
            {
                address.TrySetResult(match.Groups[1].Value);
            }
        };
        // Reading starts only after both handlers are attached, so no early line is missed, the
        // address line included.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (inspect)
        {
            Url = new Uri(address.Task.WaitAsync(StartTimeout).GetAwaiter().GetResult());
            // Cuts the prefix off the query: "?token=ab12" gives "ab12". The pattern allows no
            // other query parameter, so the rest is the token alone.
            Token = Url.Query["?token=".Length..];
            // Redirects are not followed, so a test can see the redirect response and its cookie
            // itself. The base address keeps scheme, host and port but drops the token, which each
            // request has to bring along.
            Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(Url.GetLeftPart(UriPartial.Authority)), Timeout = TimeSpan.FromSeconds(60) };
        }
        else
        {
            // There is no base address in this case, so Post and the helpers built on it throw.
            // Url and Token keep their initial values.
            Http = new HttpClient();
        }
    }

    /// <summary>The address line's URL, token included.</summary>
    public Uri Url { get; } = new("http://127.0.0.1/");

    public string Token { get; } = string.Empty;

    public HttpClient Http { get; }

    public int ProcessId => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// The lock is needed because a reader thread may be appending at the same moment, and
    /// StringBuilder does not support that.
    /// </summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>What the player wrote on standard output so far (the stdio host's lines).</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits until standard output has a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            // An exited player writes nothing more, so the wait ends early, with both streams in
            // the message.
            if (watch.Elapsed > StartTimeout || HasExited)
            {
                throw new TimeoutException("no output line with " + text + ":\n" + Output + "\n" + Errors);
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>POSTs <paramref name="body"/> to /rpc with the token, and returns the response.</summary>
    public HttpResponseMessage Post(string body, string? token = null)
    {
        // A token passed in replaces the player's own. The caller owns the response and has to
        // dispose it.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/rpc") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? Token);
        return Http.Send(request);
    }

    /// <summary>Calls <paramref name="method"/> and returns the whole answer (result or error).</summary>
    public JsonElement Call(string method, object? parameters = null)
    {
        // Null parameters are sent as an empty object. Call("scene.list") posts
        // {"jsonrpc":"2.0","id":1,"method":"scene.list","params":{}}; the @ only lets the keyword
        // be used as a name and is not sent.
        var body = JsonSerializer.Serialize(new { jsonrpc = "2.0", id = 1, method, @params = parameters ?? new { } });
        using var response = Post(body);
        using var json = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        // The document gives its memory back when it is disposed on return, so the element handed
        // out must be a clone.
        return json.RootElement.Clone();
    }

    /// <summary>The result of <paramref name="method"/>; an error answer fails the test.</summary>
    public JsonElement Result(string method, object? parameters = null)
    {
        var answer = Call(method, parameters);
        return answer.TryGetProperty("result", out var result) ? result : throw new InvalidOperationException(method + ": " + answer);
    }

    /// <summary>The id of the first object named <paramref name="name"/> in the tree.</summary>
    public int FindObject(string name)
    {
        // The scene loads over the first frames.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartTimeout)
        {
            foreach (var scene in Result("object.tree").EnumerateArray())
            {
                if (Find(scene.GetProperty("roots"), name) is { } id)
                {
                    return id;
                }
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("no object named " + name);
    }

    /// <summary>The id of the component of type <paramref name="type"/> on object <paramref name="id"/>.</summary>
    public int FindComponent(int id, string type)
        => Result("object.get", new { id }).GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == type).GetProperty("id").GetInt32();

    /// <summary>Polls until the game has run <paramref name="frames"/> more frames.</summary>
    public int WaitFrames(int frames)
    {
        // With the last frame at 10 and frames at 2, this returns at the first poll that sees 12
        // or more. The returned number can be higher, as frames go on between polls.
        var first = LastFrame();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartTimeout)
        {
            var now = LastFrame();
            if (now >= first + frames)
            {
                return now;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("the game ran no frames");
    }

    public void Dispose()
    {
        Http.Dispose();
        try
        {
            // Waiting after the kill matters: a process still running could be writing below the
            // root while it is deleted.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }

        process.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    /// <summary>
    /// Takes the first sample as the frame reached. With no samples yet it gives 0, so a wait begun
    /// before the first frame counts from there.
    /// </summary>
    private int LastFrame()
    {
        var samples = Result("frame.stats").GetProperty("samples");
        return samples.GetArrayLength() == 0 ? 0 : samples[0].GetProperty("frame").GetInt32();
    }

    /// <summary>
    /// Searches depth first: a node is tested before its children, and its children before its next
    /// sibling. Null means no match in this subtree, so an id of 0 would still count as found.
    /// </summary>
    private static int? Find(JsonElement nodes, string name)
    {
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.GetProperty("name").GetString() == name)
            {
                return node.GetProperty("id").GetInt32();
            }

            if (Find(node.GetProperty("children"), name) is { } id)
            {
                return id;
            }
        }

        return null;
    }

    /// <summary>
    /// Must match the whole line. Group 1 is the complete URL, with any port and a token of 32
    /// lowercase hex digits; a change to the player's wording here would leave the constructor
    /// waiting.
    /// </summary>
    [GeneratedRegex(@"^inspector: (http://127\.0\.0\.1:\d+/\?token=[0-9a-f]{32})$")]
    private static partial Regex AddressLine();
}
