/*
 * Checks host message delivery by running each random session twice: RunSession sends it through
 * the real escaping, line reader, sender and hub, while Model works out the expected result with
 * plain collections. The test then compares four outcomes: messages received, scene bodies, calls
 * made on the host and refused duplicates. The hub and the recording host outlive a session, so
 * RunSession clears the hub first and counts only later host calls. For the same reason the
 * samples run on one thread.
 */
using System.Text;
using CsCheck;
using Tavrin.Engine.Interop;
using Tavrin.Player.Hosts;
using Tavrin.Tests.Bridge;
using Xunit;

namespace Tavrin.Tests.Fuzz;

/// <summary>
/// Random host sessions through the whole way in: host lines in pieces, the line reader, the codec, the
/// host's sender and the message hub. Every message reaches game logic exactly once, in the order the
/// hub promises, except the refusals it names: other keys before "loadScene" and a second pending body
/// for one key.
/// </summary>
[Collection(Interop.JavaHostCollection.Name)]
public sealed class HostDeliveryProperties : BridgeTest
{
    // "e\u0301" and "é" tie in the culture order yet are two keys.
    private static readonly string[] Keys = ["loadScene", "checkUpdate", "download", "LoadScene", "avatar", "Zoom", "setFGVideo", "a", "é", "e\u0301", "a\u00AD", ""];

    private readonly RecordingHost _host = UseRecordingHost();

    public HostDeliveryProperties() => Launch();

    /// <summary>
    /// Four keys in five come from the short list, so repeated keys and real "loadScene" messages
    /// turn up often; the rest are random text.
    /// </summary>
    private static readonly Gen<(string Key, string Body)> Messages =
        Gen.Select(Gen.Frequency((4, Gen.OneOf(Keys)), (1, FuzzGen.Text)), FuzzGen.Text);

    [Fact]
    public void No_message_is_lost_or_duplicated_beyond_the_refusals_the_hub_names() =>
        Gen.Select(Messages.Array[0, 14], Gen.Int[0, 14], Gen.Int[1, 7].Array[0, 4]).Sample((messages, readyAt, chunks) =>
        {
            var (received, bodies, calls, duplicates) = RunSession(messages, readyAt, chunks);
            var model = Model(messages, readyAt);

            Assert.Equal(model.Received, received);
            Assert.Equal(model.LoadSceneBodies, bodies);
            Assert.Equal(model.Calls, calls);
            Assert.Equal(model.Duplicates, duplicates);
        }, iter: 150, threads: 1);

    private (List<string> Received, List<string?> Bodies, List<string> Calls, int Duplicates) RunSession((string Key, string Body)[] messages, int readyAt, int[] chunks)
    {
        // A fresh hub for each session, registered with the host as at start-up.
        Hub.Clear();
        Hub.StartRegisterNative();
        RunFrames(1);
        // Registration makes host calls of its own, so only calls after this count belong to the
        // session.
        var mark = _host.Calls.Count;
        var received = new List<string>();
        var bodies = new List<string?>();
        Hub.OnReceiveNativeMessage += (key, body) => received.Add(key + "=" + body);
        Hub.OnHandlerLoadSceneMessage += bodies.Add;

        var text = new StringBuilder();
        foreach (var (key, body) in messages)
        {
            text.Append(HostLines.Escape(key)).Append('\t').Append(HostLines.Escape(body)).Append('\n');
        }

        var reader = new InputLines(new ChunkedStream(Encoding.UTF8.GetBytes(text.ToString()), chunks));
        var duplicates = 0;
        var index = 0;
        while (reader.Next() is { } line)
        {
            // With readyAt 2 the hub is made ready just before the third message is sent.
            if (index++ == readyAt)
            {
                Hub.CanHandleMessage();
            }

            var (key, body) = HostLines.Parse(line);
            try
            {
                // Only the "same key" refusal is counted; an exception with another message
                // escapes and fails the sample.
                _host.Send(key, body);
            }
            catch (JavaException error) when (error.Message.Contains("same key", StringComparison.Ordinal))
            {
                duplicates++;
            }
        }

        // The loop never reached readyAt. With three messages index ends at 3, so readyAt 3 or
        // more is handled here, while readyAt 2 was handled inside the loop.
        if (index <= readyAt)
        {
            Hub.CanHandleMessage();
        }

        RunFrames(1);
        return (received, bodies, [.. _host.Calls.Skip(mark)], duplicates);
    }

    /// <summary>
    /// Example: loadScene, a=1, a=2 with readyAt 3 gives one scene body, then a=1 pending, then one
    /// duplicate, and "a=1" is received when the hub becomes ready.
    /// </summary>
    private static (List<string> Received, List<string?> LoadSceneBodies, List<string> Calls, int Duplicates) Model((string Key, string Body)[] messages, int readyAt)
    {
        var received = new List<string>();
        var bodies = new List<string?>();
        var calls = new List<string>();
        // The comparer decides both the order in which pending messages are released and which
        // keys count as the same.
        var pending = new SortedDictionary<string, string>(PendingKeyOrder.ForCurrentCulture());
        var duplicates = 0;
        var sceneAccepted = false;
        var ready = false;
        // The extra round past the last message lets a late readyAt still release what is pending.
        for (var i = 0; i <= messages.Length; i++)
        {
            if (i == Math.Min(readyAt, messages.Length))
            {
                ready = true;
                received.AddRange(pending.Select(p => p.Key + "=" + p.Value));
            }

            if (i == messages.Length)
            {
                break;
            }

            var (key, body) = messages[i];
            // Being ready is not enough: until a scene is accepted, messages still take the
            // refusal branch below.
            if (sceneAccepted && ready)
            {
                received.Add(key + "=" + body);
            }
            else if (sceneAccepted)
            {
                // TryAdd keeps the first body, so a refused duplicate never replaces it.
                if (!pending.TryAdd(key, body))
                {
                    duplicates++;
                }
            }
            else
            {
                // The match is case-sensitive, so "LoadScene" gets the error. A second "loadScene"
                // never comes here and is treated as an ordinary key.
                switch (key)
                {
                    case "loadScene": bodies.Add(body); sceneAccepted = true; break;
                    case "checkUpdate": calls.Add("onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated"); break;
                    case "download": calls.Add("onReceiveUnityMessage\tcb_download\tdownload message has been deprecated"); break;
                    default: calls.Add("onError\t" + Message.NotLoadedError); break;
                }
            }
        }

        return (received, bodies, calls, duplicates);
    }
}
