/*
 * Sends requests to one running player and checks the status codes, JSON-RPC errors and results
 * that come back. The player comes from the class fixture and is shared by the tests, so a test
 * that changes the scene puts it back, and requests that are refused must leave the game running.
 * The access tests build their HTTP messages by hand to control token, cookie, Host and Origin,
 * while the others go through the player's Call, Result and Post helpers.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Tavrin.Tests.Inspector;

/// <summary>The inspector of a running player, over plain HTTP: who gets in, and bad requests that leave the game running.</summary>
public sealed class InspectorServerRunTests(InspectedPlayerFixture fixture) : IClassFixture<InspectedPlayerFixture>
{
    /// <summary>
    /// The fixture starts the player on first use, so the first test to read this also bears the
    /// start-up time.
    /// </summary>
    private InspectedPlayer Player => fixture.Player;

    [Fact]
    public async Task A_missing_or_wrong_token_gets_401_and_nothing_else()
    {
        // Has the length of a real token, so it is refused for its value and not for its shape.
        var wrong = new string('0', 32);
        var cases = new List<HttpRequestMessage>
        {
            new(HttpMethod.Get, "/"),
            new(HttpMethod.Get, "/?token=" + wrong),
            new(HttpMethod.Get, "/app.js"),
            new(HttpMethod.Post, "/rpc") { Content = new StringContent("{}") },
            new(HttpMethod.Get, "/ws"),
        };
        var bearer = new HttpRequestMessage(HttpMethod.Post, "/rpc") { Content = new StringContent("{}") };
        bearer.Headers.Authorization = new("Bearer", wrong);
        cases.Add(bearer);
        // The cookie alone is not enough for /rpc from another page: it needs the page's own Origin.
        var crossSite = new HttpRequestMessage(HttpMethod.Post, "/rpc") { Content = new StringContent("{}") };
        // The cookie holds the right token, which leaves the foreign Origin as the only reason for
        // a 401.
        crossSite.Headers.Add("Cookie", "tavrin-inspector=" + Player.Token);
        crossSite.Headers.Add("Origin", "http://evil.example");
        cases.Add(crossSite);

        foreach (var request in cases)
        {
            using var response = Player.Http.Send(request);
            // Assert.True is used for its message, which names the failing request; comparing the
            // codes alone would not tell which case it was.
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, request.Method + " " + request.RequestUri + ": " + response.StatusCode);
            // The refusal must also have an empty body, so it gives away nothing about the page or
            // the method.
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }

        // The right token sets the page's cookie and leaves the address bar.
        using var page = Player.Http.Send(new HttpRequestMessage(HttpMethod.Get, "/?token=" + Player.Token));
        // Visible as 303 only because the player's client does not follow redirects.
        Assert.Equal(HttpStatusCode.SeeOther, page.StatusCode);
        var cookie = Assert.Single(page.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_foreign_host_header_or_socket_origin_is_refused()
    {
        foreach (var host in new[] { "evil.example", "evil.example:" + Player.Url.Port, "10.0.0.1", "2130706433" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/rpc") { Content = new StringContent("""{"jsonrpc":"2.0","id":1,"method":"scene.list"}""") };
            // Changes only the header; the connection still goes to the client's base address. The
            // token sent is the right one, so the 421 expected below can come only from the host
            // name.
            request.Headers.Host = host;
            request.Headers.Authorization = new("Bearer", Player.Token);
            using var response = Player.Http.Send(request);
            Assert.True(response.StatusCode == HttpStatusCode.MisdirectedRequest, host + ": " + response.StatusCode);
        }

        using var socket = new System.Net.WebSockets.ClientWebSocket();
        // As with /rpc, the cookie is valid and only the Origin is foreign. The handshake is
        // expected to fail with 403, not with the 401 given for a missing token.
        socket.Options.SetRequestHeader("Cookie", "tavrin-inspector=" + Player.Token);
        socket.Options.SetRequestHeader("Origin", "http://evil.example");
        var refused = await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(
            () => socket.ConnectAsync(new Uri("ws://127.0.0.1:" + Player.Url.Port + "/ws"), CancellationToken.None));
        // The status may be named in the outer or the inner exception, so both messages are
        // searched.
        Assert.Contains("403", refused.Message + refused.InnerException?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Oversized_malformed_and_unknown_requests_get_errors_and_the_game_goes_on()
    {
        var before = Player.WaitFrames(1);
        // The padding alone is 1,048,576 characters, so the whole body is over 1 MiB. It is still
        // well-formed JSON with a known method, so the error is due to its size.
        var oversized = """{"jsonrpc":"2.0","id":1,"method":"scene.list","params":{"pad":" """ + new string('x', 1024 * 1024) + "\"}}";
        // The codes are those of JSON-RPC: -32700 for text that does not parse, -32600 for an
        // invalid request, -32601 for an unknown method, -32602 for bad parameters. A body without
        // a method parses but is no valid request, hence -32600 and not -32601. The watch method
        // exists, yet a plain POST to it gets the server-defined -32000.
        var cases = new (string Body, int Code)[]
        {
            (oversized, -32600),
            ("{\"jsonrpc\":\"2.0\",\"id\":1,", -32700),
            ("\u00ff\u00fe not json", -32700),
            ("""{"jsonrpc":"2.0","id":1,"method":"no.such"}""", -32601),
            ("""{"jsonrpc":"2.0","id":1}""", -32600),
            ("""{"jsonrpc":"2.0","id":1,"method":"object.get","params":[1]}""", -32602),
            ("""{"jsonrpc":"2.0","id":1,"method":"object.get","params":{"id":"one"}}""", -32602),
            ("""{"jsonrpc":"2.0","id":1,"method":"frame.stats+watch"}""", -32000),
        };
        foreach (var (body, code) in cases)
        {
            using var response = Player.Post(body);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // The message shows at most 60 characters of the body, which keeps the oversized one
            // from flooding the test log.
            Assert.True(code == answer.RootElement.GetProperty("error").GetProperty("code").GetInt32(), body[..Math.Min(60, body.Length)] + " -> " + answer.RootElement);
        }

        // Frames must still advance after all the bad requests. WaitFrames returns a number at
        // least 2 above the one it starts from, or throws if the game has stopped.
        Assert.True(Player.WaitFrames(2) > before);
        Assert.False(Player.HasExited, Player.Errors);
    }

    [Fact]
    public void Component_set_changes_a_member_and_explains_a_wrong_type_a_missing_member_and_a_read_only_one()
    {
        var creature = Player.FindObject("Shell Fur Creature");
        // component.set takes the id of the component, not of the object that carries it, so the
        // Transform's own id is looked up first.
        var transform = Player.Result("object.get", new { id = creature }).GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == "Transform").GetProperty("id").GetInt32();

        var cases = new (string Member, object Value, string Error)[]
        {
            ("LocalPosition", "up", "Transform.LocalPosition (Vector3): needs an array of numbers, not a string"),
            ("LocalPosition", new[] { 1, 2 }, "Transform.LocalPosition (Vector3): needs 3 numbers"),
            ("Nowhere", 1, "Transform has no field or property 'Nowhere'"),
            ("LossyScale", new[] { 1, 1, 1 }, "Transform.LossyScale is read-only"),
        };
        foreach (var (member, value, error) in cases)
        {
            var answer = Player.Call("component.set", new { id = transform, member, value });
            Assert.Equal(-32602, answer.GetProperty("error").GetProperty("code").GetInt32());
            // The texts are compared whole, so a change of wording in the inspector has to be made
            // here too.
            Assert.Equal(error, answer.GetProperty("error").GetProperty("message").GetString());
        }

        var scale = Player.Result("component.set", new { id = transform, member = "LocalScale", value = new[] { 1, 1.5, 1 } });
        // Compares raw JSON, so the number format counts as well: 1 and not 1.0. The value 1.5 is
        // exact in binary and comes back without rounding digits.
        Assert.Equal("[1,1.5,1]", scale.GetProperty("value").GetRawText());
        // Other tests use the same player, so the creature gets a scale of 1 back.
        Player.Result("component.set", new { id = transform, member = "LocalScale", value = new[] { 1, 1, 1 } });
    }

    [Fact]
    public void A_dumped_frame_gives_each_pass_its_time_and_the_work_outside_passes_none()
    {
        // The id is not needed; the call waits until the scene has loaded, so that the dumped
        // frame has the creature's fur pass in it.
        Player.FindObject("Shell Fur Creature");
        var cameras = Player.Result("frame.dump").GetProperty("frames")[0].GetProperty("cameras").EnumerateArray().ToList();
        var passes = cameras.SelectMany(c => c.GetProperty("passes").EnumerateArray()).ToList();
        // A pass without a time lacks the property altogether, so presence is tested, not a zero
        // value.
        var timed = passes.Where(p => p.TryGetProperty("cpuMs", out _)).ToList();
        // Also makes sure the list is not empty, since Assert.All below would pass on an empty
        // one.
        Assert.Contains(timed, p => p.GetProperty("name").GetString() == "FurRenderer");
        Assert.All(timed, p => Assert.InRange(p.GetProperty("cpuMs").GetDouble(), 0, 10_000));
        // The camera's own setup belongs to no queued pass: no time is claimed for it.
        Assert.All(passes.Where(p => p.GetProperty("name").GetString() == "Camera"), p => Assert.False(p.TryGetProperty("cpuMs", out _)));
    }

    [Fact]
    public void The_discovery_document_lists_every_method_and_object_get_types_the_values()
    {
        var methods = Player.Result("rpc.discover").GetProperty("methods").EnumerateArray().Select(m => m.GetProperty("name").GetString()).ToList();
        // Compares order as well as names, so a method added to the inspector has to be entered
        // here in its place.
        Assert.Equal(
            ["rpc.discover", "scene.list", "object.tree", "object.get", "component.set", "object.setActive", "object.destroy", "frame.dump", "frame.screenshot", "frame.stats", "frame.stats+watch", "log.tail", "log.tail+watch", "host.send"],
            methods);

        var creature = Player.Result("object.get", new { id = Player.FindObject("Shell Fur Creature") });
        var kinds = creature.GetProperty("components").EnumerateArray()
            .SelectMany(c => c.GetProperty("members").EnumerateArray())
            .Select(m => m.GetProperty("kind").GetString()).ToHashSet();
        // The first set is the required minimum; the creature may show further kinds without
        // failing the test.
        Assert.Superset(new HashSet<string?> { "vector3", "number", "reference", "list" }, kinds);
    }
}
