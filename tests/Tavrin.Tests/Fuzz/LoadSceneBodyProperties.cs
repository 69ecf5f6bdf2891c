using System.Text.Json;
using CsCheck;
using Tavrin.Engine;
using Tavrin.Tests.Resources;
using Xunit;

namespace Tavrin.Tests.Fuzz;

/// <summary>
/// The "loadScene" body handler under random and spoilt bodies: it never throws, and each body is either
/// taken (the asset root is set and the start-up sequence begins) or refused with exactly one error to
/// the host naming the body, never both.
/// </summary>
public sealed class LoadSceneBodyProperties : HubTest
{
    private const string Refusal = "onError\tcheck your loadScene message not json: ";

    private static readonly Gen<string> Paths = Gen.Frequency(
        (3, Gen.Const("/srv/game")),
        (2, FuzzGen.Text),
        (1, Gen.Const("")));

    private static readonly Gen<string> Payloads = Paths.Select(path => JsonSerializer.Serialize(new { sceneInfo = new { scenePath = path } }));

    private static readonly Gen<string> Bodies = Gen.Frequency(
        (3, Payloads),
        (4, Payloads.SelectMany(FuzzGen.MutatedTimes)),
        (1, FuzzGen.Text),
        (1, Gen.OneOf(
            "{}", "null", "[]", "[1,2]", "5", "\"text\"", "{\"sceneInfo\":5}", "{\"sceneInfo\":[]}", "{\"sceneInfo\":null}",
            "{\"sceneInfo\":{\"scenePath\":5}}", "{\"sceneInfo\":{\"scenePath\":{}}}", "{\"sceneInfo\":{\"scenePath\":[\"a\"]}}",
            "{\"sceneInfo\":{\"scenePath\":true}}", "{\"sceneInfo\":{\"scenePath\":\"\\ud800\"}}", "{\"sceneInfo\":{\"scenePath\":1e999}}",
            "{\"sceneInfo\":{},\"sceneInfo\":{}}", "{\"SCENEINFO\":{\"SCENEPATH\":\"/x\"}}", "{\"sceneInfo\":{\"scenePath\":\"/x\"}} trailing",
            "\uFEFF{}", "{\"a\":" + new string('[', 100) + new string(']', 100) + "}")));

    [Fact]
    public void Every_body_is_taken_or_refused_with_one_clear_error_and_nothing_throws() =>
        Bodies.Sample(body =>
        {
            var resMgr = TavrinGame.resMgr!;
            resMgr.resParentPath = "unset";
            var before = Host.Calls.Count;

            resMgr.HandleLoadSceneMsg(body);

            var calls = Host.Calls.Skip(before).ToList();
            var refused = calls.Count == 1 && calls[0] == Refusal + body;
            var taken = calls.Count == 0 && resMgr.resParentPath != "unset";
            Assert.True(refused ^ taken, "body " + JsonSerializer.Serialize(body) + " gave " + string.Join(" | ", calls));
            if (refused)
            {
                Assert.Equal("unset", resMgr.resParentPath);
            }

            // A well-formed payload is always taken, with its path (or the data folder for none).
            if (TryReadPath(body, out var path))
            {
                Assert.True(taken, "payload " + body + " was refused");
                Assert.Equal(string.IsNullOrEmpty(path) ? Application.PersistentDataPath : path, resMgr.resParentPath);
            }
        }, iter: 400, threads: 1);

    // The payload as a strict reader sees it: an object whose sceneInfo is an object with a text scenePath.
    private static bool TryReadPath(string body, out string? path)
    {
        path = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("sceneInfo", out var info) || info.ValueKind != JsonValueKind.Object
                || !info.TryGetProperty("scenePath", out var scenePath) || scenePath.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            path = scenePath.GetString();
            return document.RootElement.EnumerateObject().Count() == 1 && info.EnumerateObject().Count() == 1;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
