using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Tavrin.Hosting.Input;
using Tavrin.Hosting.Window;

namespace Tavrin.Hosting;

/// <summary>
/// The module running inside a host: started into the host's GL context or a window of its own, driven one
/// frame per <see cref="RunFrame"/> call, stopped cleanly, and started again. One runs per process at a time
/// (the module's hub is static). Main thread: the thread that started it, with its context current.
/// <para>
/// On a host's context, each frame first forgets the device's cached GL state and puts back what the device
/// relies on (unpack and pack alignment 1, no pixel buffers bound, depth test on, stencil test off, additive
/// blend equation, no sampler objects), so the host may change any state between frames. A frame leaves
/// behind: framebuffer 0 bound for drawing and reading, no program, no vertex array, texture unit 0 active,
/// unpack and pack alignment 1; blend, depth test, depth writes, cull, scissor, colour mask and viewport as
/// the frame's last draw set them. The device takes the context's debug output while it runs.
/// </para>
/// </summary>
public sealed class TavrinView : IFrameRenderer, IDisposable
{
    private static readonly Lock Gate = new();
    private static TavrinView? running;

    private readonly TavrinViewOptions options;
    private readonly OwnWindow? window;
    private readonly GL gl;
    private readonly GLDevice device;
    private readonly RenderPipeline pipeline;
    private readonly IViewExtension[] extensions;
    private int extensionsStarted;
    private TextureSurface? surface;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;
    private int width;
    private int height;
    private bool stopped;

    private TavrinView(TavrinViewOptions options, OwnWindow? window, GL gl, GLDevice device, int maxViewSize)
    {
        this.options = options;
        this.window = window;
        this.gl = gl;
        this.device = device;
        MaxViewSize = maxViewSize;
        extensions = [.. options.Extensions];
        device.ErrorReported += static message => ConsoleLog.LogError(message);
        pipeline = RenderPipeline.Install(device, RendererConfigurationFile.Load(options.RendererConfiguration));
        EngineLoop.Renderer = this;
        if (window is not null)
        {
            EngineLoop.AddEndOfFrameHook(new PresentHook(window));
        }
    }

    /// <summary>The instance running in this process, or null.</summary>
    public static TavrinView? Running => running;

    /// <summary>Input from the host, in its own coordinates.</summary>
    public ViewInput Input { get; } = new();

    /// <summary>The render pipeline (frame dumps).</summary>
    public RenderPipeline Pipeline => pipeline;

    /// <summary>The largest width or height in pixels the device can render a view at.</summary>
    public int MaxViewSize { get; }

    /// <summary>The view's size in pixels: what the module reads as the screen's size.</summary>
    public (int Width, int Height) ViewSize => (width, height);

    /// <summary>View pixels per unit of the host's input coordinates.</summary>
    public float PixelScale { get; private set; } = 1f;

    /// <summary>GL objects the module's device made and has not deleted; after <see cref="Stop"/>, what it left behind.</summary>
    public int LiveGLObjects => device.LiveObjects;

    /// <summary>Seconds between the starts of the last two frames that ran.</summary>
    public double LastFrameInterval { get; private set; }

    /// <summary>The module asked to quit (the host decides when to stop).</summary>
    public bool QuitRequested => stopped ? StoppedQuitRequested : Application.QuitRequested;

    /// <summary>The exit code the module asked for (kept after <see cref="Stop"/>).</summary>
    public int ExitCode => stopped ? StoppedExitCode : Application.ExitCode;

    /// <summary>The module's start-up chain is still running (its steps each wait for a frame).</summary>
    public static bool StartingUp => TavrinGame.StartingUp;

    /// <summary>A frame run now would make progress: a routine to resume or a load to finish.</summary>
    public static bool HasWorkReady => EngineLoop.HasWorkReady;

    private bool StoppedQuitRequested { get; set; }

    private int StoppedExitCode { get; set; }

    /// <summary>
    /// Starts the module: checks the options, opens the window or takes the host's context, starts the device,
    /// the pipeline and the engine, and builds the first scene with the launch component. Fails with a
    /// <see cref="TavrinStartException"/>, leaving nothing started.
    /// </summary>
    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up and its failures only.")]
    public static TavrinView Start(TavrinViewOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (Gate)
        {
            if (running is not null)
            {
                throw new TavrinStartException(StartFailure.AlreadyRunning, "Tavrin is already running in this process: stop it before starting it again");
            }

            CheckOptions(options);
            var view = Open(options);
            running = view;
            return view;
        }
    }

    /// <summary>
    /// Runs one whole engine frame (input, fixed steps, updates, routines, package work, rendering, end of frame),
    /// with <paramref name="deltaSeconds"/> as its frame time, or the time measured since the last frame.
    /// The own window's events are handled first. Nothing waits unless <paramref name="waitWhilePaused"/>: then
    /// a paused own window waits up to a tenth of a second for an event.
    /// </summary>
    public FrameResult RunFrame(float? deltaSeconds = null, bool waitWhilePaused = false)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        var entered = clock.Elapsed.TotalSeconds;
        options.Context?.MakeCurrent();
        var idle = Application.IsPaused && !Application.RunInBackground;
        if (window is not null && !window.PumpEvents(Input, wait: idle && waitWhilePaused))
        {
            return FrameResult.Closed;
        }

        if (idle)
        {
            last = clock.Elapsed.TotalSeconds;
            return FrameResult.Paused;
        }

        // The host may have drawn with the context since the last frame.
        device.ResumeAfterOthers();
        options.Observer?.InputHandled();
        for (var i = 0; i < extensionsStarted; i++)
        {
            extensions[i].FrameStarting();
        }

        var now = clock.Elapsed.TotalSeconds;
        LastFrameInterval = now - last;
        EngineLoop.RunFrame(deltaSeconds ?? (float)LastFrameInterval);
        last = now;
        if (extensionsStarted > 0)
        {
            var work = clock.Elapsed.TotalSeconds - entered;
            for (var i = 0; i < extensionsStarted; i++)
            {
                extensions[i].FrameEnded(LastFrameInterval, work);
            }
        }

        if (options.Context is not null)
        {
            LeaveToHost();
        }

        return FrameResult.Ran;
    }

    /// <summary>
    /// The view's new size in pixels, its pixel scale, and on a texture surface the texture of that size
    /// frames go into from now on (0 keeps the one it has). Any time between frames; the own window follows
    /// its own size.
    /// </summary>
    public void Resize(int width, int height, float pixelScale = 1f, uint surfaceTexture = 0)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxViewSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxViewSize);
        if (!float.IsFinite(pixelScale) || pixelScale <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelScale), pixelScale, "The pixel scale must be a positive number.");
        }

        if (window is not null)
        {
            return;
        }

        options.Context?.MakeCurrent();
        if (surface is not null)
        {
            try
            {
                surface.Attach(surfaceTexture == 0 ? surface.Texture : surfaceTexture, width, height);
            }
            catch (TavrinStartException e)
            {
                throw new ArgumentException(e.Message, nameof(surfaceTexture), e);
            }
        }

        this.width = width;
        this.height = height;
        PixelScale = pixelScale;
        Input.SetGeometry(new System.Numerics.Vector2(pixelScale), height);
    }

    // What a frame leaves bound for the host: its window's framebuffer, no program, no vertex array, texture unit 0.
    private void LeaveToHost()
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.UseProgram(0);
        gl.BindVertexArray(0);
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    /// <summary>The module's application pause notification (as the host's app is sent to the background and back).</summary>
    public void SetPaused(bool paused) => EngineLoop.NotifyPause(paused);

    /// <summary>The module's application focus notification.</summary>
    public void SetFocused(bool focused) => EngineLoop.NotifyFocus(focused);

    /// <summary>Reads the last frame's pixels (RGBA, bottom row first) from the surface; call from <see cref="IFrameObserver.Rendered"/>.</summary>
    public void ReadPixels(Span<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        device.ReadPixels(0, 0, 0, width, height, rgba);
    }

    void IFrameRenderer.RenderFrame()
    {
        MeasureView();
        Screen.SetSize(width, height);
        options.Observer?.Rendering();
        pipeline.RenderFrame();
        options.Observer?.Rendered();
    }

    /// <summary>
    /// Stops the module: its quit notification, then every object, package, device object and static of the
    /// engine and the module goes, the window (if the library opened one) closes, and a new start may follow.
    /// </summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }

        Halt(window);
        lock (Gate)
        {
            running = null;
        }
    }

    /// <summary>
    /// Stops the module and starts it again, a new lifetime, with <paramref name="next"/> (this view's options
    /// when null): the game's code and package may differ. The own window stays open and takes the new start;
    /// a host's context must still be the one to render into. The new options are checked first: when they are
    /// bad, this view runs on. When the new start fails, nothing runs (the own window is closed too).
    /// </summary>
    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up and its failures only.")]
    public TavrinView Restart(TavrinViewOptions? next = null)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        next ??= options;
        if ((next.Context is null) != (options.Context is null))
        {
            throw new ArgumentException("a restart renders where the view did: both on the host's context or both in the own window", nameof(next));
        }

        lock (Gate)
        {
            CheckOptions(next);
            Halt(closeWindow: null);
            running = null;
            var view = Open(next, window);
            running = view;
            return view;
        }
    }

    // The quit notification, then everything but the window it is told to close goes.
    private void Halt(OwnWindow? closeWindow)
    {
        options.Context?.MakeCurrent();
        EngineLoop.NotifyQuit();
        StoppedQuitRequested = Application.QuitRequested;
        StoppedExitCode = Application.ExitCode;
        stopped = true;
        StopExtensions();
        TearDown(pipeline, device, closeWindow, surface);
        options.Host?.Detach();
        Input.Clear();
    }

    public void Dispose() => Stop();

    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up and its failures only.")]
    private void StartExtensions()
    {
        foreach (var extension in extensions)
        {
            try
            {
                extension.Started(this);
            }
            catch (InvalidOperationException e)
            {
                throw new TavrinStartException(StartFailure.Extension, e.Message, e);
            }

            extensionsStarted++;
        }
    }

    // Last started, first stopped; a tool that fails to stop leaves the others and the stop to go on.
    private void StopExtensions()
    {
        while (extensionsStarted > 0)
        {
            try
            {
                extensions[--extensionsStarted].Stopping();
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }
    }

    private void MeasureView()
    {
        if (window is not null)
        {
            (width, height) = window.Window.DrawableSize;
            var (w, _) = window.Window.WindowSize;
            PixelScale = w > 0 ? width / (float)w : 1f;
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up failures only.")]
    private static void CheckOptions(TavrinViewOptions options)
    {
        if (options.Width < 1 || options.Height < 1)
        {
            throw new TavrinStartException(StartFailure.BadOptions, $"the view's size must be at least 1 x 1 pixels, not {options.Width} x {options.Height}");
        }

        if (!float.IsFinite(options.PixelScale) || options.PixelScale <= 0f)
        {
            throw new TavrinStartException(StartFailure.BadOptions, $"the pixel scale must be a positive number, not {options.PixelScale}");
        }

        CheckDirectory("data", options.DataDirectory);
        CheckDirectory("cache", options.CacheDirectory);
        if (options.PackageRoot is { } root)
        {
            if (options.DataDirectory is { } data && Path.GetFullPath(data) != Path.GetFullPath(root))
            {
                throw new TavrinStartException(StartFailure.BadOptions, $"the package root '{root}' and the data directory '{data}' differ: the module finds its package in its data directory");
            }

            var package = Path.Combine(root, TavrinAddressable.PackageName);
            try
            {
                PackageFiles.ReadManifest(package, TavrinAddressable.PackageName);
            }
            catch (PackageException e)
            {
                throw new TavrinStartException(StartFailure.Package, $"the package '{package}' cannot be used: {e.Message}", e);
            }
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up failures only.")]
    private static void CheckDirectory(string role, string? path)
    {
        if (path is null)
        {
            return;
        }

        if (File.Exists(path))
        {
            throw new TavrinStartException(StartFailure.Directory, $"the {role} directory '{path}' is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new TavrinStartException(StartFailure.Directory, $"the {role} directory '{path}' cannot be created: {e.Message}", e);
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up and its failures only.")]
    private static TavrinView Open(TavrinViewOptions options, OwnWindow? keptWindow = null)
    {
        OwnWindow? window = keptWindow;
        GLDevice? device = null;
        TavrinView? view = null;
        try
        {
            GL gl;
            int maxSize;
            if (options.Context is { } context)
            {
                context.MakeCurrent();
                gl = GL.GetApi(context.GetProcAddress);
                CheckContext(gl);
                maxSize = GLLimits.MaxViewSize(gl);
            }
            else
            {
                try
                {
                    window ??= OwnWindow.Open(options);
                }
                catch (WindowStartException e)
                {
                    throw new TavrinStartException(StartFailure.Device, e.Message, e) { NoVideoDevice = e.NoVideoDevice };
                }

                gl = window.Window.Gl;
                maxSize = window.Window.MaxDrawableSize;
            }

            var (w, h) = window is null ? (options.Width, options.Height) : window.Window.DrawableSize;
            if (options.Width > maxSize || options.Height > maxSize || w > maxSize || h > maxSize)
            {
                throw new TavrinStartException(StartFailure.ViewTooLarge, $"the view ({w} x {h} pixels) is more than this device can render: at most {maxSize} pixels")
                {
                    MaxViewSize = maxSize,
                    ViewSize = (w, h),
                };
            }

            if ((options.PackageRoot ?? options.DataDirectory) is { } data)
            {
                Application.PersistentDataPath = data;
            }

            if (options.CacheDirectory is { } cache)
            {
                Application.TemporaryCachePath = cache;
            }

            Application.Version = options.Version;
            AssetManager.LockstepLoads = options.LockstepLoads;
            TavrinStartup.Start();
            if (options.Host is { } host)
            {
                var backend = new InProcessJavaBackend();
                backend.Register(host);
                JavaVm.Use(backend);
            }

            device = GLDevice.Create(gl);
            view = new TavrinView(options, window, gl, device, maxSize)
            {
                width = w,
                height = h,
                PixelScale = window is null ? options.PixelScale : 1f,
            };
            view.MeasureView();
            if (options.SurfaceTexture != 0)
            {
                view.surface = TextureSurface.Create(gl, options.SurfaceTexture, w, h);
                device.WindowFramebuffer = view.surface.Framebuffer;
            }

            view.Input.SetGeometry(new System.Numerics.Vector2(view.PixelScale), view.height);
            view.StartExtensions();
            options.BeforeFirstScene?.Invoke();
            new SceneObject("GameLaunch").AddComponent<GameLaunch>();
            // The first frame's time runs from here, not from the start of the start.
            view.last = view.clock.Elapsed.TotalSeconds;
            return view;
        }
        catch
        {
            options.Context?.MakeCurrent();
            view?.StopExtensions();
            if (device is not null)
            {
                TearDown(view?.pipeline, device, window, view?.surface);
            }
            else
            {
                TavrinStartup.Reset();
                window?.Dispose();
            }

            throw;
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Start-up failures only.")]
    private static void CheckContext(GL gl)
    {
        gl.GetInteger(GetPName.MajorVersion, out var major);
        gl.GetInteger(GetPName.MinorVersion, out var minor);
        gl.GetInteger(GLEnum.ContextProfileMask, out var profile);
        if ((major * 10) + minor < 33 || (profile & (int)GLEnum.ContextCoreProfileBit) == 0)
        {
            throw new TavrinStartException(StartFailure.Device, $"the host's context is OpenGL {major}.{minor}{((profile & (int)GLEnum.ContextCoreProfileBit) == 0 ? " (not a core profile)" : string.Empty)}; Tavrin needs an OpenGL 3.3 core context");
        }
    }

    private static void TearDown(RenderPipeline? pipeline, GLDevice device, OwnWindow? window, TextureSurface? surface)
    {
        // The pipeline, objects and caches release their device objects while the device is still installed;
        // the device deletes them as it closes.
        (pipeline ?? RenderPipeline.Current)?.Dispose();
        TavrinStartup.Reset();
        device.Dispose();
        surface?.Dispose();
        window?.Dispose();
    }
}
