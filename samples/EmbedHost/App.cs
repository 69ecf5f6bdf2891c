/*
 * Runs a window that embeds a Tavrin view beside its own button panel. Run may first start a
 * watched build, then StartView makes a texture and the view that renders into it. Each pass of
 * the loop handles events, runs one view frame, paints the panel and the texture, and swaps. Panel
 * buttons and window events reach the view through its Input, its own methods or messages sent on
 * the channel. A null view means the module is stopped, while the window and panel carry on. The
 * texture, its stored size and the view belong together: whoever remakes the texture must hand it
 * to the view before the next frame.
 */
using System.Runtime.CompilerServices;
using SDL;
using Silk.NET.OpenGL;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;
using Tavrin.Hosting.Host;
using Tavrin.Inspector;
using static SDL.SDL3;

namespace EmbedHost;

/// <summary>The host app: its panel of buttons and a status bar on the left, the Tavrin view on the right.</summary>
internal sealed unsafe class App : IDisposable
{
    /// <summary>
    /// In drawable pixels, as are the button sizes below; window events come in window units and
    /// need PixelScale to compare with them.
    /// </summary>
    private const int PanelWidth = 240;
    /// <summary>
    /// Button i starts at 12 + i * 52 and is 40 high, so button 1 covers 64 to 104. Draw and
    /// ButtonAt both work from this layout and must agree.
    /// </summary>
    private const int ButtonHeight = 40;
    private const int ButtonGap = 12;

    /// <summary>
    /// Must match the cases in Press and the names in ButtonLabel, which share the same button
    /// indexes.
    /// </summary>
    private const int ButtonCount = 5;
    private const float TextHeight = 16f;

    private readonly GL gl;
    /// <summary>
    /// The window and context belong to the caller; Dispose does not destroy them.
    /// </summary>
    private readonly SDL_Window* window;
    private readonly SDL_GLContextState* context;
    private readonly HostOptions options;
    private readonly Painter painter;
    private readonly Lettering? lettering;
    private readonly PrintingHost host = new();
    private readonly HostChannel channel;
    /// <summary>
    /// Null before the first start and after the Stop button; the code tests it to tell whether a
    /// module exists.
    /// </summary>
    private TavrinView? view;
    private IDisposable? watching;
    /// <summary>
    /// Zero until the first MakeTexture; GL ignores a request to delete texture 0, so no check is
    /// needed.
    /// </summary>
    private uint texture;
    private int viewWidth;
    private int viewHeight;
    /// <summary>
    /// Keeps the automatic loadScene to one per started module; StartView clears it.
    /// </summary>
    private bool loadSent;
    private bool showcasePaused;
    private bool modulePaused;

    public App(GL gl, SDL_Window* window, SDL_GLContextState* context, HostOptions options)
    {
        this.gl = gl;
        this.window = window;
        this.context = context;
        this.options = options;
        painter = new Painter(gl);
        lettering = Lettering.Load(gl, TextHeight);
        channel = new HostChannel(host);
    }

    public int Run()
    {
        // The watch must start before StartView, which looks at the watching field to choose what
        // to play.
        if (options.Watch is { } content)
        {
            var assemblies = options.Assemblies ?? Path.Combine(AppContext.BaseDirectory, "demo", "assemblies");
            var cache = options.CacheDir ?? Path.Combine(Path.GetTempPath(), "embed-host");
            watching = Watching.Start(content, assemblies, cache, out var problem);
            if (watching is null)
            {
                Console.Error.WriteLine("embed-host: " + problem);
                return 2;
            }
        }

        // Exit code 1 means the view did not start, 2 above that the watch did not.
        if (StartView() is { } failed)
        {
            Console.Error.WriteLine("embed-host: " + failed);
            return 1;
        }

        var frames = 0;
        var open = true;
        while (open)
        {
            open = HandleEvents();
            if (host.LoadFinished && !loadSent)
            {
                // The host's first word once the module is ready: play the package.
                loadSent = true;
                Send("loadScene");
            }

            // A headless run advances by a fixed 1/60 second, so 60 frames make one second of game
            // time however fast they are drawn.
            var result = view?.RunFrame(options.Headless ? 1f / 60f : null);
            // With no view both comparisons hold, so stopping the module does not close the
            // window. The &= keeps a close request that HandleEvents has already reported.
            open &= result != FrameResult.Closed && view?.QuitRequested != true;
            // Read after the events, so a resize handled in this pass already counts.
            var (width, height) = DrawableSize();
            Draw(width, height);
            frames++;
            // The count is raised after drawing, so a limit of 1 still gives one drawn frame to
            // capture.
            if (options.Frames is { } limit && frames >= limit)
            {
                if (options.Screenshot is { } path)
                {
                    // Comes before the swap, after which the back buffer's content is undefined.
                    WriteScreenshot(path, width, height);
                }

                open = false;
            }

            SDL_GL_SwapWindow(window);
        }

        // Taken before Stop; it is 0 when the module was already stopped from the panel.
        var code = view?.ExitCode ?? 0;
        view?.Stop();
        return code;
    }

    public void Dispose()
    {
        // The view goes first, since it renders into the texture and may be playing the watched
        // build; both are released after it.
        view?.Dispose();
        watching?.Dispose();
        lettering?.Dispose();
        painter.Dispose();
        gl.DeleteTexture(texture);
    }

    /// <summary>
    /// Returns null on success or the message to print. Both callers come here with a null view, so
    /// a failed start leaves it null.
    /// </summary>
    private string? StartView()
    {
        var (width, height) = DrawableSize();
        var scale = PixelScale();
        // A window narrower than the panel would give a negative width; 200 pixels gives a texture
        // 1 wide.
        MakeTexture(Math.Max(1, width - PanelWidth), height);
        // A watched folder's build is what plays; otherwise the package beside the app.
        string? packageRoot = watching is null ? Path.Combine(AppContext.BaseDirectory, "content") : null;
        if (packageRoot is not null && options.DataDir is { } data)
        {
            // The package is put in the data directory and the root is then cleared, so the view
            // is told of DataDirectory alone. A watched build has no root here and skips the copy.
            InstallPackage(packageRoot, data);
            packageRoot = null;
        }

        try
        {
            var viewOptions = new TavrinViewOptions
            {
                Context = new HostGLContext(static name => (nint)SDL_GL_GetProcAddress(name), MakeCurrent),
                SurfaceTexture = texture,
                Width = viewWidth,
                Height = viewHeight,
                PixelScale = scale,
                PackageRoot = packageRoot,
                DataDirectory = options.DataDir,
                CacheDirectory = options.CacheDir,
                RendererConfiguration = Path.Combine(AppContext.BaseDirectory, RendererConfigurationFile.DefaultName),
                Host = channel,
            };
            if (watching is not null)
            {
                viewOptions = Watching.With(viewOptions, watching);
            }

            view = TavrinView.Start(options.Inspect is { } port ? WithInspector(viewOptions, port) : viewOptions);
        }
        catch (TavrinStartException e)
        {
            // Just this exception becomes a message; others pass through to the caller.
            return e.Message;
        }

        host.Reset();
        // A fresh module has not had its loadScene, so Run sends it again once the host reports
        // LoadFinished.
        loadSent = false;
        modulePaused = false;
        return null;
    }

    // The inspector's types are touched only in here: without --inspect its assemblies are never loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TavrinViewOptions WithInspector(TavrinViewOptions view, int port) => view.WithInspector(port);

    private void MakeCurrent() => SDL_GL_MakeCurrent(window, context);

    private void MakeTexture(int width, int height)
    {
        // The old name is gone from here on, so the caller has to start or resize the view with
        // the new one before another frame runs.
        gl.DeleteTexture(texture);
        texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        // Null data reserves storage without filling it.
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        // GL's default minifying filter expects mipmaps; with this single level the texture would
        // be incomplete and could not be sampled properly.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        viewWidth = width;
        viewHeight = height;
    }

    // Window events: the panel's own clicks, the view's pointer and keys passed on in the view's own units.
    private bool HandleEvents()
    {
        SDL_Event ev;
        var open = true;
        var scale = PixelScale();
        // The panel's edge in window units, to compare with event positions: at a scale of 2 it
        // lies at 120.
        var panel = PanelWidth / scale;
        while (SDL_PollEvent(&ev))
        {
            switch (ev.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    open = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    Resize();
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when ev.button.button == SDL_BUTTON_LEFT:
                    if (ev.button.x >= panel)
                    {
                        // Taking off the panel's width makes x count from the view's left edge.
                        view?.Input.PointerDown(-1, ev.button.x - panel, ev.button.y);
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when ev.button.button == SDL_BUTTON_LEFT:
                    if (ev.button.x >= panel)
                    {
                        view?.Input.PointerUp(-1, ev.button.x - panel, ev.button.y);
                    }
                    else
                    {
                        // Buttons act on release, not on press. ButtonAt expects drawable pixels,
                        // hence the scale.
                        Press(ButtonAt(ev.button.y * scale));
                    }

                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    // Motion is passed on over the panel too, where x comes out negative.
                    view?.Input.MouseMove(ev.motion.x - panel, ev.motion.y);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    view?.Input.Wheel(ev.wheel.x, ev.wheel.y, ev.wheel.mouse_x - panel, ev.wheel.mouse_y);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    // Releases that happen while another window has the focus may not arrive here,
                    // so held keys and pointers are let go now.
                    view?.Input.ReleaseAll(keys: true);
                    view?.SetFocused(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    view?.SetFocused(true);
                    break;
                default:
                    break;
            }
        }

        return open;
    }

    private static int ButtonAt(float y)
    {
        // For y = 70, 58 / 52 gives index 1, and 6 pixels into that button is a hit. For y = 110
        // the index is also 1, but 46 is past the height of 40, so the gap below it gives -1.
        var index = (int)((y - ButtonGap) / (ButtonHeight + ButtonGap));
        return index >= 0 && index < ButtonCount && y - ButtonGap - (index * (ButtonHeight + ButtonGap)) <= ButtonHeight ? index : -1;
    }

    private void Press(int button)
    {
        switch (button)
        {
            case 0:
                Send("loadScene");
                break;
            case 1:
                // Flipped before sending, so the message names the state now wanted.
                showcasePaused = !showcasePaused;
                Send(showcasePaused ? "pauseShowcase" : "resumeShowcase");
                break;
            case 2:
                Send("screenShot");
                break;
            // With no module the guard fails and the press falls to the default case, leaving
            // modulePaused unchanged.
            case 3 when view is not null:
                modulePaused = !modulePaused;
                view.SetPaused(modulePaused);
                break;
            case 4:
                if (view is null)
                {
                    // Unlike in Run, a failed start here is only printed: the window stays open
                    // and the button can be pressed again.
                    if (StartView() is { } failed)
                    {
                        Console.Error.WriteLine("embed-host: " + failed);
                    }
                }
                else
                {
                    view.Stop();
                    // Clearing the field makes Run skip the frame and Draw show the stopped state.
                    view = null;
                }

                break;
            default:
                break;
        }
    }

    private void Send(string key)
    {
        // Without a module or a sender on the channel the message is dropped, not queued.
        if (view is not null && channel.HasSender)
        {
            channel.Deliver(key, "{}");
        }
    }

    private void Resize()
    {
        var (width, height) = DrawableSize();
        // Both sides are kept at 1 or more, since a window can shrink to nothing.
        MakeTexture(Math.Max(1, width - PanelWidth), Math.Max(1, height));
        view?.Resize(viewWidth, viewHeight, PixelScale(), texture);
    }

    private void Draw(int width, int height)
    {
        painter.Begin(width, height);
        painter.Fill(0, 0, PanelWidth, height, 0.18f, 0.19f, 0.22f);
        for (var i = 0; i < ButtonCount; i++)
        {
            // Highlights a toggle while its subject is paused, and the last button while no module
            // exists.
            var on = (i == 1 && showcasePaused) || (i == 3 && modulePaused) || (i == 4 && view is null);
            var top = ButtonGap + (i * (ButtonHeight + ButtonGap));
            painter.Fill(20, top, PanelWidth - 40, ButtonHeight, on ? 0.85f : 0.3f, on ? 0.55f : 0.42f, on ? 0.2f : 0.6f);
            if (lettering is not null)
            {
                var label = ButtonLabel(i);
                // Rounded because the glyph texture is sampled without smoothing and fits whole
                // pixels best.
                var x = MathF.Round((PanelWidth - lettering.Measure(label)) / 2f);
                // The baseline sits 0.35 of the text height below the button's middle: for 16
                // pixel text that is 5.6, which makes the capitals look centred.
                lettering.Draw(painter, label, x, top + (ButtonHeight / 2f) + (lettering.PixelHeight * 0.35f), 0.96f, 0.97f, 1f);
            }
        }

        // The status line: the module's state beside a light (green while it runs, amber while it is paused, red
        // once it is stopped), and under it the last message the module sent.
        var status = height - 64;
        // The null test comes first, so a stopped module shows as stopped even if it was paused
        // before.
        var (state, r, g, b) = view is null ? ("Stopped", 0.8f, 0.2f, 0.2f) : modulePaused ? ("Paused", 0.9f, 0.7f, 0.2f) : ("Running", 0.25f, 0.75f, 0.35f);
        painter.Fill(20, status - 8, PanelWidth - 40, 1, 0.32f, 0.34f, 0.38f);
        painter.Fill(20, status + 4, 12, 12, r, g, b);
        if (lettering is not null)
        {
            lettering.Draw(painter, state, 40, status + 15, 0.96f, 0.97f, 1f);
            var last = lettering.Fit("Last: " + (host.LastMessage ?? "none yet"), PanelWidth - 40);
            lettering.Draw(painter, last, 20, status + 39, 0.72f, 0.75f, 0.8f);
        }

        // Drawn at the texture's own size, so one texel lands on one window pixel.
        painter.Image(texture, PanelWidth, 0, viewWidth, viewHeight);
    }

    // What each button does now: the toggles name what a press would do.
    private string ButtonLabel(int button) => button switch
    {
        0 => "Load scene",
        1 => showcasePaused ? "Resume showcase" : "Pause showcase",
        2 => "Screenshot",
        3 => modulePaused ? "Resume module" : "Pause module",
        _ => view is null ? "Start module" : "Stop module",
    };

    private void WriteScreenshot(string path, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels)
        {
            // Reads the window's framebuffer, which Painter.Begin bound for this frame.
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        // The extension picks the format, ignoring case: .JPG asks for JPEG, and anything but the
        // two JPEG endings does not.
        var jpeg = Path.GetExtension(path).ToLowerInvariant() is ".jpg" or ".jpeg";
        File.WriteAllBytes(path, ImageEncoding.EncodeRgba(pixels, width, height, jpeg, 90));
    }

    private (int Width, int Height) DrawableSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        return (w, h);
    }

    private float PixelScale()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        // Drawable pixels per window unit: 1600 pixels across 800 units gives 2. A zero width
        // falls back to 1 instead of dividing by zero.
        return w > 0 ? pw / (float)w : 1f;
    }

    private static void InstallPackage(string from, string dataDirectory)
    {
        var source = Path.Combine(from, "DefaultPackage");
        var target = Path.Combine(dataDirectory, "DefaultPackage");
        // An existing target is left as it stands, even when the source differs; a source that
        // does not exist copies nothing.
        if (Directory.Exists(target) || !Directory.Exists(source))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders, which are created as the files
            // need them.
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
