using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Engine.Interop.Jni;
using Tavrin.Hosting.Host;

namespace Tavrin.Player.Hosts;

/// <summary>
/// Serves the chosen host to the module before the first frame (the stdio host and the Java host both through
/// the host channel), and lets it finish at exit.
/// </summary>
internal sealed class PlayerHost
{
    // At exit, input already piped in still gets delivered; an interactive terminal is not waited for.
    private static readonly TimeSpan InputGrace = TimeSpan.FromSeconds(3);

    private readonly StdioHost? stdio;
    private readonly JavaHost? jvm;
    private readonly bool session;
    private readonly JavaBackend backend;

    private PlayerHost(JavaBackend backend, StdioHost? stdio, JavaHost? jvm, bool session = false)
    {
        this.backend = backend;
        this.stdio = stdio;
        this.jvm = jvm;
        this.session = session;
    }

    /// <summary>
    /// Starts the host; a host that cannot start is an <see cref="InvalidOperationException"/>. A
    /// <paramref name="session"/> (stdio only) sees every call; a recording holds the input for it, a
    /// replay feeds its own messages and standard input is not read.
    /// </summary>
    public static PlayerHost Start(HostKind kind, int maxLineBytes = InputLines.DefaultMaxLineBytes, HostSession? session = null)
    {
        switch (kind)
        {
            case HostKind.Stdio:
                var output = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                var host = new StdioHost(Console.OpenStandardInput(), output, Console.Error, maxLineBytes)
                {
                    Session = session,
                    HoldInput = session is SessionRecording,
                };
                var served = Serve(host.Channel);
                session?.Attach(host);
                if (session is not SessionReplay)
                {
                    host.Start();
                }

                return new PlayerHost(served, host, null, session is not null);
            case HostKind.Jvm:
                string classes = Path.Combine(AppContext.BaseDirectory, "host-java");
                if (!Directory.Exists(classes))
                {
                    throw new InvalidOperationException("the Java host was not built (no JDK at build time): " + classes);
                }

                JavaHost java;
                try
                {
                    java = new JavaHost(JniJavaBackend.Start(new JniOptions { ClassPath = [classes] }));
                    java.StartStdio(maxLineBytes);
                }
                catch (JavaException error)
                {
                    throw new InvalidOperationException("the JVM host could not start: " + error.Message, error);
                }

                return new PlayerHost(Serve(java.Channel), null, java);
            default:
                JavaVm.Use(NoJavaBackend.Instance);
                return new PlayerHost(NoJavaBackend.Instance, null, null);
        }
    }

    /// <summary>The module stops to start again (a code reload): the host stays, its input waits for the new start.</summary>
    public void Restarting() => stdio?.Restarting();

    /// <summary>The new start's Java side is this host again (the reset forgot it).</summary>
    public void Restarted() => JavaVm.Use(backend);

    // The module reaches its host through the Java interop layer, under the host proxy's class name.
    private static InProcessJavaBackend Serve(HostChannel channel)
    {
        var backend = new InProcessJavaBackend();
        backend.Register(channel);
        JavaVm.Use(backend);
        return backend;
    }

    /// <summary>Gives piped input that has been read in full the chance to be delivered before exit.</summary>
    public void Finish()
    {
        // A session's messages are delivered between frames only; once the frames end, so does its input.
        if (session || !Console.IsInputRedirected)
        {
            return;
        }

        if (stdio is { LoadFinished: true })
        {
            stdio.WaitForInputEnd(InputGrace);
        }
        else if (jvm is not null)
        {
            try
            {
                jvm.WaitForInputEnd(InputGrace);
            }
            catch (JavaException error)
            {
                Console.Error.WriteLine("tavrin-player: the JVM host could not finish its input: " + error.Message);
            }
        }
    }
}
