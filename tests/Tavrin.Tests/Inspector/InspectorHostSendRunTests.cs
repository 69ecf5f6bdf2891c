/*
 * Sends host messages through the inspector and looks for their effect on the player's standard
 * output, where the stdio host writes its lines. One test expects delivery and an answer, the
 * other a refusal while a session is being recorded. Each starts its own player, because the
 * options differ.
 */
using Xunit;

namespace Tavrin.Tests.Inspector;

/// <summary>host.send hands a message to the module as the host's own sender does, except in recorded sessions.</summary>
public sealed class InspectorHostSendRunTests
{
    [Fact]
    public void A_message_sent_through_the_inspector_reaches_the_game_which_answers_the_host()
    {
        using var player = new InspectedPlayer(true, "--host", "stdio");
        // The host has to have reported this line before messages are sent.
        player.WaitForOutput("unityLoadFinish");
        Assert.True(player.Result("host.send", new { key = "loadScene", message = "{}" }).GetProperty("delivered").GetBoolean());
        Assert.True(player.Result("host.send", new { key = "getSceneInfo", message = "{}" }).GetProperty("delivered").GetBoolean());
        // Held until the game code is loaded, then answered on the host's channel.
        player.WaitForOutput("onReceiveUnityMessage\tsceneInfoResp\t{\"sceneName\":\"Main\"");
    }

    [Fact]
    public void A_message_is_refused_while_a_session_is_recorded()
    {
        var session = Path.Combine(Path.GetTempPath(), "tavrin-inspect-session-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // Declared inside the try, so the player is ended before the finally block deletes the
            // file it records to.
            using var player = new InspectedPlayer(true, "--record", session);
            var answer = player.Call("host.send", new { key = "getSceneInfo", message = "{}" });
            Assert.Contains("host.send is refused while a session is recorded or replayed", answer.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
            // Gives a message that got through despite the error two frames to be answered, so
            // that the missing answer means something.
            player.WaitFrames(2);
            Assert.DoesNotContain("sceneInfoResp", player.Output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(session);
        }
    }
}
