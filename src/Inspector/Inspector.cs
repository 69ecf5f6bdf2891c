using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>
/// The live inspector: JSON-RPC over HTTP and a WebSocket on the loopback addresses, behind a token new each run,
/// and its page. Requests are answered on the main thread in <see cref="BetweenFrames"/>.
/// </summary>
public sealed class Inspector : IDisposable
{
    private const int PortAttempts = 5;

    private readonly List<SocketSink> statsWatchers = [];
    private readonly InspectorOptions options;
    private readonly WebApplication app;

    private Inspector(InspectorOptions options, string token, WebApplication app, FrameCapture capture)
    {
        this.options = options;
        this.app = app;
        Token = token;
        Capture = capture;
        Gateway = new Gateway(this);
    }

    /// <summary>The page's address, token included.</summary>
    public Uri Address { get; private set; } = null!;

    internal string Token { get; }

    internal MainThreadQueue Queue { get; } = new();

    internal ObjectInspector Objects { get; } = new(new ObjectIds());

    internal FrameStats Stats { get; } = new();

    internal LogTail Log { get; } = new();

    internal FrameCapture Capture { get; }

    internal Gateway Gateway { get; }

    /// <summary>
    /// Starts listening and writes the one address line. Call on the main thread once the frame loop's renderer is
    /// set. A port that cannot be used is an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static Inspector Start(InspectorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
        {
            throw new InvalidOperationException("inspector: the port must be from 0 to 65535, not " + options.Port);
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        for (var attempt = 1; ; attempt++)
        {
            // Kestrel picks no shared free port for two addresses: a free one is found first, then both are bound to it.
            var port = options.Port == 0 ? FreePort() : options.Port;
            var capture = new FrameCapture(EngineLoop.Renderer ?? NoRenderer.Instance);
            Inspector? inspector = null;
            var app = Build(port, () => inspector!);
            inspector = new Inspector(options, token, app, capture);
            try
            {
                app.StartAsync().GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                inspector.Dispose();
                if (options.Port == 0 && attempt < PortAttempts)
                {
                    continue;
                }

                throw new InvalidOperationException("inspector: cannot listen on port " + port + ": " + e.Message, e);
            }

            EngineLoop.Renderer = capture;
            inspector.Address = new Uri("http://127.0.0.1:" + port + "/?token=" + token);
            options.AddressOutput.WriteLine("inspector: " + inspector.Address);
            options.AddressOutput.Flush();
            return inspector;
        }
    }

    /// <summary>
    /// Main thread, after each frame: records the frame's stats, answers what waits, streams to watchers. With no
    /// client this only records the frame, and allocates nothing.
    /// </summary>
    public void BetweenFrames(double intervalSeconds, double workSeconds)
    {
        Stats.Record(intervalSeconds, workSeconds);
        if (!Queue.IsEmpty)
        {
            Queue.Drain();
        }

        if (statsWatchers.Count == 0)
        {
            return;
        }

        statsWatchers.RemoveAll(static s => s.IsClosed);
        if (statsWatchers.Count > 0)
        {
            var message = Rpc.Notification("frame.stats", json => Stats.Write(json, 0));
            foreach (var sink in statsWatchers)
            {
                sink.Stream(message);
            }
        }
    }

    public void Dispose()
    {
        Queue.Close();
        if (EngineLoop.Renderer == Capture)
        {
            EngineLoop.Renderer = Capture.Inner is NoRenderer ? null : Capture.Inner;
        }

        Capture.Abandon();
        foreach (var sink in statsWatchers)
        {
            sink.Close();
        }

        try
        {
            app.StopAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopping is best effort: the process is on its way out.
        }

        ((IDisposable)app).Dispose();
        Stats.Dispose();
        Log.Dispose();
    }

    internal void WatchStats(SocketSink sink)
    {
        if (!statsWatchers.Contains(sink))
        {
            statsWatchers.Add(sink);
        }
    }

    // On the calling server thread, through the module's message hub, as the host's sender hands it over.
    internal JsonNode SendToHost(string key, string? message)
    {
        if (options.HostSendRefusal is { } refused)
        {
            throw new RpcException(RpcException.Refused, refused);
        }

        var hub = TavrinGame.message ?? throw new RpcException(RpcException.Refused, "the module is not running: no message hub");
        try
        {
            hub.OnResultMsg(key, message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            throw new RpcException(RpcException.Refused, "the module refused the message: " + e.Message);
        }

        return new JsonObject { ["delivered"] = true };
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static WebApplication Build(int port, Func<Inspector> inspector)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });

        // Standard output is the stdio host's, and Ctrl+C stays the player's: the web host logs to the console
        // log and brings no console lifetime.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ConsoleLogProvider());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Bodies are read up to the inspector's own limit, which answers with a JSON-RPC error.
            kestrel.Limits.MaxRequestBodySize = null;
            kestrel.Listen(IPAddress.Loopback, port);
            if (Socket.OSSupportsIPv6)
            {
                kestrel.Listen(IPAddress.IPv6Loopback, port);
            }
        });

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Run(context => inspector().Gateway.Handle(context));
        return app;
    }

    /// <summary>What the capture stands in front of when nothing renders.</summary>
    private sealed class NoRenderer : IFrameRenderer
    {
        public static readonly NoRenderer Instance = new();

        public void RenderFrame()
        {
        }
    }
}
