/*
 * Checks the order in which a view calls its extensions, and the inspector as a real extension
 * reached over HTTP. The first test uses Recording objects that write into one shared list, so the
 * list shows the order across all of them. The second starts the same options twice and sends a
 * request while frames run, then another after the stop. Both reuse extension objects across
 * starts, which means an extension has to be able to start again after Stopping.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tavrin.Engine;
using Tavrin.Hosting;
using Tavrin.Inspector;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>A host's tools on the view: started with it, told after each frame, stopped with it; the inspector is one.</summary>
public sealed class ViewExtensionTests(GLFixture fixture) : HostedTest(fixture)
{
    [Fact]
    public void Extensions_start_with_the_view_hear_each_frame_and_stop_last_first_and_one_that_fails_fails_the_start()
    {
        var calls = new List<string>();
        var first = new Recording("a", calls);
        var second = new Recording("b", calls);
        var view = Start(Options() with { Extensions = [first, second] });
        Assert.Same(view, first.View);
        view.RunFrame(1f / 60f);
        view.RunFrame(1f / 60f);
        view.Stop();
        // Starts and frames go in the order of the options and stops in reverse, so an extension
        // can rely on those before it until it has stopped.
        Assert.Equal(["a started", "b started", "a frame", "b frame", "a frame", "b frame", "b stopping", "a stopping"], calls);
        Assert.All(first.Work, w => Assert.True(w > 0));

        calls.Clear();
        var failing = new Recording("c", calls) { Refusal = "c: port taken" };
        var error = Assert.Throws<TavrinStartException>(() => TavrinView.Start(Options() with { Extensions = [first, failing] }));
        Assert.Equal(StartFailure.Extension, error.Failure);
        Assert.Equal("c: port taken", error.Message);
        // The failing extension gets no Stopping call, since it never finished starting; the one
        // started before it is stopped.
        Assert.Equal(["a started", "c started", "a stopping"], calls);
        Assert.Null(TavrinView.Running);
        Assert.Null(SceneObject.Find("GameLaunch"));

        // The same options start again, with new tools' lifetimes.
        calls.Clear();
        Start(Options() with { Extensions = [first] }).Stop();
        Assert.Equal(["a started", "a stopping"], calls);
    }

    [Fact]
    public void A_host_asks_for_the_inspector_in_its_start_options_and_it_listens_only_while_the_view_runs()
    {
        using var addressLines = new StringWriter();
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read from the running inspector.
        var options = Options().WithInspector(new InspectorOptions { Port = 0, AddressOutput = addressLines });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var addresses = new List<Uri>();
        for (var start = 0; start < 2; start++)
        {
            var view = Start(options);
            var address = ((InspectorExtension)options.Extensions[0]).Running!.Address;
            addresses.Add(address);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "/rpc"))
            {
                Content = new StringContent("{\"jsonrpc\":\"2.0\",\"id\":1,\"method\":\"frame.stats\",\"params\":{}}", Encoding.UTF8, "application/json"),
            };
            // The address carries its token as a query, so "?token=abc" gives "abc". The relative
            // "/rpc" above drops that query, which is why the token goes into the header.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", address.Query["?token=".Length..]);
            // The view runs on this thread, with the context current on it; the request waits on another.
            HttpResponseMessage? response = null;
            var sender = new Thread(() => response = http.Send(request));
            sender.Start();
            // The frames run while the request waits, until its thread ends. The pauses alone make
            // 600 frames last 3 seconds; after that, Join waits for the client's own 30 second
            // limit at most.
            for (var frame = 0; frame < 600 && sender.IsAlive; frame++)
            {
                view.RunFrame(1f / 60f);
                Thread.Sleep(5);
            }

            sender.Join();
            using var reader = new StreamReader(response!.Content.ReadAsStream());
            using var json = JsonDocument.Parse(reader.ReadToEnd());
            Assert.True(json.RootElement.GetProperty("result").GetProperty("samples").GetArrayLength() > 0, json.RootElement.ToString());
            view.Stop();
            Assert.Null(((InspectorExtension)options.Extensions[0]).Running);
            using var late = new HttpRequestMessage(HttpMethod.Get, address);
            // Nothing listens at the old address after the stop, so the connection itself fails
            // and there is no response to examine.
            Assert.Throws<HttpRequestException>(() => http.Send(late));
        }

        // A second start gets a new address, so one kept from an earlier run is no longer valid.
        Assert.NotEqual(addresses[0], addresses[1]);
        Assert.Equal(2, addressLines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Writes each call into a list that several instances share, which is what makes their
    /// relative order visible.
    /// </summary>
    private sealed class Recording(string name, List<string> calls) : IViewExtension
    {
        public TavrinView? View { get; private set; }

        public List<double> Work { get; } = [];

        public string? Refusal { get; init; }

        public void Started(TavrinView view)
        {
            calls.Add(name + " started");
            View = view;
            // The start is recorded before the refusal is thrown, so a failed extension still
            // shows up in the list as started.
            if (Refusal is not null)
            {
                throw new InvalidOperationException(Refusal);
            }
        }

        public void FrameEnded(double intervalSeconds, double workSeconds)
        {
            calls.Add(name + " frame");
            Work.Add(workSeconds);
        }

        public void Stopping() => calls.Add(name + " stopping");
    }
}
