using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Engine.Interop.Jni;

namespace Tavrin.Player.Hosts;

/// <summary>Selects the Java backend for the chosen host before the first frame, and lets it finish at exit.</summary>
internal sealed class PlayerHost
{
    // At exit, input already piped in still gets delivered; an interactive terminal is not waited for.
    private static readonly TimeSpan InputGrace = TimeSpan.FromSeconds(3);

    private readonly StdioHost? stdio;
    private readonly bool jvm;

    private PlayerHost(StdioHost? stdio, bool jvm)
    {
        this.stdio = stdio;
        this.jvm = jvm;
    }

    /// <summary>Starts the host; a host that cannot start is an <see cref="InvalidOperationException"/>.</summary>
    public static PlayerHost Start(HostKind kind, int maxLineBytes = InputLines.DefaultMaxLineBytes)
    {
        switch (kind)
        {
            case HostKind.Stdio:
                var output = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
                var host = new StdioHost(Console.OpenStandardInput(), output, Console.Error, maxLineBytes);
                var backend = new InProcessJavaBackend();
                backend.Register(host);
                JavaVm.Use(backend);
                host.Start();
                return new PlayerHost(host, jvm: false);
            case HostKind.Jvm:
                string classes = Path.Combine(AppContext.BaseDirectory, "host-java");
                if (!Directory.Exists(classes))
                {
                    throw new InvalidOperationException("the Java host was not built (no JDK at build time): " + classes);
                }

                try
                {
                    JavaVm.Use(JniJavaBackend.Start(new JniOptions { ClassPath = [classes] }));
                    using JavaClass proxy = JavaVm.OpenClass(StdioHost.ProxyClass);
                    proxy.CallStatic("startStdio", (long)maxLineBytes);
                }
                catch (JavaException error)
                {
                    throw new InvalidOperationException("the JVM host could not start: " + error.Message, error);
                }

                return new PlayerHost(null, jvm: true);
            default:
                JavaVm.Use(NoJavaBackend.Instance);
                return new PlayerHost(null, jvm: false);
        }
    }

    /// <summary>Gives piped input that has been read in full the chance to be delivered before exit.</summary>
    public void Finish()
    {
        if (!Console.IsInputRedirected)
        {
            return;
        }

        if (stdio is { LoadFinished: true })
        {
            stdio.WaitForInputEnd(InputGrace);
        }
        else if (jvm)
        {
            try
            {
                using JavaClass proxy = JavaVm.OpenClass(StdioHost.ProxyClass);
                proxy.CallStatic<bool>("awaitInputDone", (long)InputGrace.TotalMilliseconds);
            }
            catch (JavaException error)
            {
                Console.Error.WriteLine("tavrin-player: the JVM host could not finish its input: " + error.Message);
            }
        }
    }
}
