/*
 * Builds the table of JSON-RPC methods: name, summary, parameter and result schemas, and handler.
 * A handler runs on the calling server thread, reads its parameters there, and queues the part
 * that touches scenes, stats or log for the main thread, which drains the queue between frames.
 * Frame captures take two steps, because the queued part only registers a request that the next
 * rendered frame completes. The same table feeds rpc.discover, so the published description and
 * the dispatch cannot drift apart.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>The inspector's methods. Everything that touches the game runs on the main thread, between frames.</summary>
internal static class InspectorMethods
{
    /// <summary>
    /// Schemas are kept as JSON text and parsed only by Discover, so a malformed one shows up when
    /// rpc.discover is called. This one serves for plain integers such as counts too.
    /// </summary>
    private const string Id = """{"type":"integer"}""";
    private const string AnyObject = """{"type":"object"}""";

    public static Dictionary<string, RpcMethod> Create(Inspector inspector)
    {
        var queue = inspector.Queue;
        var objects = inspector.Objects;
        var methods = new Dictionary<string, RpcMethod>(StringComparer.Ordinal);
        // Dictionary.Add throws on a name already present, so a duplicate method fails while the
        // inspector is being constructed.
        void Add(RpcMethod method) => methods.Add(method.Name, method);

        // The handler holds the dictionary itself and reads it when called, so it also lists the
        // methods added below and its own entry. It needs no queue, as it touches nothing of the
        // game.
        Add(new("rpc.discover", "This document: the methods with their parameters and results (OpenRPC).", [], AnyObject,
            (_, _) => Task.FromResult<JsonNode?>(Discover(methods))));
        Add(new("scene.list", "The loaded scenes.", [], """{"type":"array"}""",
            (_, _) => Node(queue.Run(objects.Scenes))));
        Add(new("object.tree", "Each scene's objects: ids, names, active flags, component type names and children.",
            [new("scene", Id, false, "Only the scene with this handle.")], """{"type":"array"}""",
            (p, _) =>
            {
                // Read before anything is queued, here and in the handlers below: a bad parameter
                // fails the call without waiting for a frame. Null when no scene is named.
                var scene = p.IntOrNull("scene");
                return Node(queue.Run(() => objects.Tree(scene)));
            }));
        Add(new("object.get", "An object and every component's fields and properties, with typed values.",
            [new("id", Id, true, "The object's id (or one of its components').")], AnyObject,
            (p, _) =>
            {
                var id = p.Int("id");
                return Node(queue.Run(() => objects.Get(id)));
            }));
        Add(new("component.set", "Sets a component's field or property; answers the member as read back.",
            [
                new("id", Id, true, "The component's id."),
                new("member", """{"type":"string"}""", true, "The field or property name."),
                new("value", "{}", true, "Numbers, true/false, strings, enum names, [x, y, z] vectors, [r, g, b, a] colours, {\"$ref\": id} or null."),
            ],
            AnyObject,
            (p, _) =>
            {
                var id = p.Int("id");
                var member = p.String("member");
                var value = p.Value("value");
                return Node(queue.Run(() => objects.Set(id, member, value)));
            }));
        Add(new("object.setActive", "Activates or deactivates an object.",
            [new("id", Id, true, "The object's id."), new("active", """{"type":"boolean"}""", true, "The new active flag.")], AnyObject,
            (p, _) =>
            {
                var id = p.Int("id");
                var active = p.Bool("active");
                return Node(queue.Run(() =>
                {
                    objects.SetActive(id, active);
                    // Echoes the requested flag; unlike component.set, nothing is read back from
                    // the object.
                    return new JsonObject { ["id"] = id, ["active"] = active };
                }));
            }));
        Add(new("object.destroy", "Destroys an object or a component at the end of the next frame.",
            [new("id", Id, true, "The object's or component's id.")], AnyObject,
            (p, _) =>
            {
                var id = p.Int("id");
                return Node(queue.Run(() =>
                {
                    objects.Destroy(id);
                    // Says that Destroy returned without an error, not that the object is already
                    // gone.
                    return new JsonObject { ["id"] = id, ["destroyed"] = true };
                }));
            }));
        // Start, not Run: the queued step only hands a completion source to the capture, and
        // RenderFrame completes it one frame later. With no render pipeline the dump keeps waiting
        // until there is one or the inspector stops.
        Add(new("frame.dump", "What the next frame renders: cameras, their passes in order and every draw, as --frame-dump writes it.", [], AnyObject,
            (_, _) => queue.Start<JsonNode?>(inspector.Capture.RequestDump)));
        // Waits like the dump, and both can be taken from the same frame. With no render pipeline
        // it is answered with an error at the next frame instead of waiting on.
        Add(new("frame.screenshot", "The next frame as a PNG image (base64), with its size.", [],
            """{"type":"object","properties":{"width":{"type":"integer"},"height":{"type":"integer"},"png":{"type":"string","contentEncoding":"base64"}}}""",
            (_, _) => queue.Start<JsonNode?>(inspector.Capture.RequestScreenshot)));
        Add(new("frame.stats", "The last frames, oldest first: interval and work time, per camera render time and draws, draws, collection counts.",
            [new("frames", Id, false, "How many frames (1 to 600; 1 by default).")], """{"type":"object","properties":{"samples":{"type":"array"}}}""",
            (p, _) =>
            {
                // Out-of-range numbers are clamped, not refused: 0 becomes 1 and 1000 becomes 600.
                var frames = Math.Clamp(p.IntOrNull("frames") ?? 1, 1, FrameStats.Capacity);
                return Node(queue.Run(() => Json(json =>
                {
                    json.WriteStartObject();
                    json.WriteStartArray("samples");
                    // Counts down from the oldest wanted frame to 0, the newest. Asking for 5 with
                    // 3 recorded writes back 2, 1, 0; with none recorded the loop starts at -1 and
                    // the array stays empty. Count is read here, on the main thread, so no frame
                    // is recorded between this and the writes.
                    for (var back = Math.Min(frames, inspector.Stats.Count) - 1; back >= 0; back--)
                    {
                        inspector.Stats.Write(json, back);
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                })));
            }));
        Add(new("frame.stats+watch", "Streams each frame's stats as a \"frame.stats\" notification while the WebSocket stays open.", [],
            """{"type":"object","properties":{"watching":{"type":"boolean"}}}""",
            (_, socket) =>
            {
                // Null when the call came by POST to /rpc, where there is no connection to stream
                // to; refused before anything is queued.
                var sink = socket ?? throw new RpcException(RpcException.Refused, "frame.stats+watch streams over the WebSocket (/ws)");
                return Node(queue.Run(() =>
                {
                    // Queued because BetweenFrames walks the watcher list on the main thread. A
                    // sink already in the list is not added again, so watching twice does not
                    // double the stream.
                    inspector.WatchStats(sink);
                    return new JsonObject { ["watching"] = true };
                }));
            }));
        Add(new("log.tail", "The last console-log lines, oldest first.",
            [
                new("count", Id, false, "How many lines (1 to 1000; 200 by default)."),
                new("types", """{"type":"array","items":{"enum":["Error","Assert","Warning","Log","Exception"]}}""", false, "Only lines of these types."),
            ],
            """{"type":"object","properties":{"entries":{"type":"array"}}}""",
            (p, _) =>
            {
                // Clamped like the frame count above, with 200 when the parameter is absent.
                var count = Math.Clamp(p.IntOrNull("count") ?? 200, 1, LogTail.Capacity);
                var types = Types(p);
                return Node(queue.Run(() => Json(json =>
                {
                    json.WriteStartObject();
                    json.WritePropertyName("entries");
                    inspector.Log.Write(json, count, types);
                    json.WriteEndObject();
                })));
            }));
        Add(new("log.tail+watch", "Streams each new console-log line as a \"log.tail\" notification while the WebSocket stays open.",
            [new("types", """{"type":"array"}""", false, "Only lines of these types.")],
            """{"type":"object","properties":{"watching":{"type":"boolean"}}}""",
            (p, socket) =>
            {
                var sink = socket ?? throw new RpcException(RpcException.Refused, "log.tail+watch streams over the WebSocket (/ws)");
                // Checked on the server thread, so an unknown type name is refused before the sink
                // is registered.
                var types = Types(p);
                return Node(queue.Run(() =>
                {
                    inspector.Log.Watch(sink, types);
                    return new JsonObject { ["watching"] = true };
                }));
            }));
        // The one method that acts on the game without the queue: SendToHost calls the module's
        // message hub on the server thread. A refusal is thrown straight from the handler, not
        // through a task.
        Add(new("host.send", "Delivers a host message to the module as the host's sender does (refused while a session is recorded or replayed).",
            [new("key", """{"type":"string"}""", true, "The message key."), new("message", """{"type":"string"}""", false, "The message body (its JSON text).")],
            """{"type":"object","properties":{"delivered":{"type":"boolean"}}}""",
            (p, _) => Task.FromResult<JsonNode?>(inspector.SendToHost(p.String("key"), p.StringOrNull("message")))));
        return methods;
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant: a Task&lt;JsonObject&gt; cannot be returned as a
    /// Task&lt;JsonNode?&gt;. Awaiting it and returning the result converts it, and an exception
    /// from the queued work passes through unchanged.
    /// </summary>
    private static async Task<JsonNode?> Node<T>(Task<T> work)
        where T : JsonNode?
        => await work.ConfigureAwait(false);

    /// <summary>
    /// Lets code that writes to a Utf8JsonWriter serve handlers that must return a node: the bytes
    /// are written to a buffer, then parsed.
    /// </summary>
    private static JsonNode? Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read: that flushes its last bytes,
        // without which the parse would see cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            write(json);
        }

        return JsonNode.Parse(buffer.WrittenSpan);
    }

    /// <summary>
    /// Null when the parameter is absent, which differs from an empty list: that gives an empty
    /// array.
    /// </summary>
    private static LogType[]? Types(RpcParams p)
    {
        if (p.Strings("types") is not { } names)
        {
            return null;
        }

        var types = new LogType[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Case counts, so "error" is refused. TryParse also accepts digits, so IsDefined is
            // needed to turn away a number that belongs to no log type.
            if (!Enum.TryParse(names[i], ignoreCase: false, out types[i]) || !Enum.IsDefined(types[i]))
            {
                throw RpcException.Params("Invalid params: \"types\" takes Error, Assert, Warning, Log or Exception, not '" + names[i] + "'");
            }
        }

        return types;
    }

    /// <summary>
    /// Builds the document anew on each call and parses every schema again: a JsonNode can have
    /// only one parent, so a parsed schema could not be shared between methods or answers.
    /// </summary>
    private static JsonObject Discover(Dictionary<string, RpcMethod> methods)
    {
        var list = new JsonArray();
        foreach (var method in methods.Values)
        {
            var parameters = new JsonArray();
            foreach (var p in method.Params)
            {
                parameters.Add(new JsonObject
                {
                    ["name"] = p.Name,
                    ["description"] = p.Description,
                    ["required"] = p.Required,
                    ["schema"] = JsonNode.Parse(p.Schema),
                });
            }

            list.Add(new JsonObject
            {
                ["name"] = method.Name,
                ["summary"] = method.Summary,
                ["paramStructure"] = "by-name",
                ["params"] = parameters,
                ["result"] = new JsonObject { ["name"] = "result", ["schema"] = JsonNode.Parse(method.ResultSchema) },
            });
        }

        return new JsonObject
        {
            ["openrpc"] = "1.3.2",
            ["info"] = new JsonObject { ["title"] = "Tavrin inspector", ["version"] = typeof(Inspector).Assembly.GetName().Version?.ToString(3) },
            ["methods"] = list,
        };
    }
}
