/*
 * Draws flat rectangles, images and glyphs with one shader program and one unit quad, which
 * uniforms place and colour. Begin has to come first in each frame: it binds the program and
 * vertex array and sets the window size the later calls rely on. Fill and Image may then follow in
 * any order, while Glyph belongs between BeginText and EndText, which switch the texture and
 * blending on and off. The GL context must be current for all of it, from the constructor to
 * Dispose.
 */
using Silk.NET.OpenGL;

namespace EmbedHost;

/// <summary>The host's own drawing: flat-coloured rectangles, textured rectangles and text glyphs, in window pixels from the top left.</summary>
internal sealed unsafe class Painter : IDisposable
{
    /// <summary>
    /// Scales the unit quad to rect in pixels, then maps that to clip space with y turned over. In
    /// a window 800 wide, x = 240 becomes -0.4; y = 0 becomes 1, the top edge.
    /// </summary>
    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 position;
        uniform vec4 rect;
        uniform vec4 source;
        uniform vec2 window;
        out vec2 uv;
        void main()
        {
            vec2 p = rect.xy + position * rect.zw;
            uv = source.xy + position * source.zw;
            gl_Position = vec4(p.x / window.x * 2.0 - 1.0, 1.0 - p.y / window.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The image sampler is never assigned, so it keeps its default of texture unit 0, the unit
    /// Image and BeginText bind to.
    /// </summary>
    private const string FragmentSource = """
        #version 330 core
        in vec2 uv;
        uniform vec4 color;
        uniform int mode;
        uniform sampler2D image;
        out vec4 result;
        void main()
        {
            // 0: flat colour; 1: the image as it is; 2: the colour with the image's coverage (text).
            result = mode == 0 ? color : mode == 1 ? texture(image, uv) : vec4(color.rgb, color.a * texture(image, uv).r);
        }
        """;

    private readonly GL gl;
    private readonly uint program;
    private readonly uint vao;
    private readonly uint vbo;
    /// <summary>
    /// Uniform locations, looked up once after linking, since they stay fixed for a linked program.
    /// </summary>
    private readonly int rectAt;
    private readonly int windowAt;
    private readonly int sourceAt;
    private readonly int colorAt;
    private readonly int modeAt;

    public Painter(GL gl)
    {
        this.gl = gl;
        program = gl.CreateProgram();
        var vs = Compile(ShaderType.VertexShader, VertexSource);
        var fs = Compile(ShaderType.FragmentShader, FragmentSource);
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // An attached shader is only marked here; GL frees it when the program goes.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        rectAt = gl.GetUniformLocation(program, "rect");
        windowAt = gl.GetUniformLocation(program, "window");
        sourceAt = gl.GetUniformLocation(program, "source");
        colorAt = gl.GetUniformLocation(program, "color");
        modeAt = gl.GetUniformLocation(program, "mode");
        vao = gl.GenVertexArray();
        vbo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        // Top left, top right, bottom left, bottom right: the order a triangle strip needs to
        // cover the rectangle with two triangles.
        float[] quad = [0, 0, 1, 0, 0, 1, 1, 1];
        fixed (float* p = quad)
        {
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(quad.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        }

        gl.EnableVertexAttribArray(0);
        // The null pointer means offset 0 in the bound buffer. The vertex array remembers buffer
        // and layout, so Begin binds just the array.
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 2 * sizeof(float), null);
        gl.BindVertexArray(0);
    }

    /// <summary>Sets the state the painter draws with (the module leaves its own behind) and clears the window.</summary>
    public void Begin(int width, int height)
    {
        // The module may leave its own framebuffer bound; 0 is the window's.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        // The scissor test and colour mask also limit Clear, so both are reset before it.
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.ClearColor(0.12f, 0.13f, 0.15f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.UseProgram(program);
        // Pixel positions are divided by this size in the shader, so it must match the viewport
        // above.
        gl.Uniform2(windowAt, (float)width, height);
        gl.BindVertexArray(vao);
    }

    public void Fill(float x, float y, float w, float h, float r, float g, float b)
    {
        // Uniforms keep their values between draws, so each kind of drawing sets its own mode.
        // This mode ignores the source left by an earlier image or glyph.
        gl.Uniform1(modeAt, 0);
        gl.Uniform4(colorAt, r, g, b, 1f);
        gl.Uniform4(rectAt, x, y, w, h);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }

    /// <summary>
    /// Blending is off here, so the image replaces what lies beneath it whatever its alpha.
    /// </summary>
    public void Image(uint texture, float x, float y, float w, float h)
    {
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.Uniform1(modeAt, 1);
        // A GL texture's first row is its bottom one.
        gl.Uniform4(sourceAt, 0f, 1f, 1f, -1f);
        gl.Uniform4(rectAt, x, y, w, h);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    /// <summary>Starts a run of glyphs from <paramref name="atlas"/> (coverage in red) in one colour, blended over what is drawn.</summary>
    public void BeginText(uint atlas, float r, float g, float b)
    {
        gl.Enable(EnableCap.Blend);
        // The shader multiplies alpha by coverage: at 0.25 a pixel takes a quarter of the text
        // colour and keeps three quarters of the background.
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, atlas);
        gl.Uniform1(modeAt, 2);
        gl.Uniform4(colorAt, r, g, b, 1f);
    }

    /// <summary>One glyph: its rectangle in the window and its region of the atlas (0 to 1, rows from the top).</summary>
    public void Glyph(float x, float y, float w, float h, float u, float v, float du, float dv)
    {
        // Mode, colour and atlas stay as BeginText set them, so a glyph changes only its two
        // rectangles.
        gl.Uniform4(sourceAt, u, v, du, dv);
        gl.Uniform4(rectAt, x, y, w, h);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }

    public void EndText()
    {
        gl.BindTexture(TextureTarget.Texture2D, 0);
        // Fill and Image expect blending to be off and do not switch it off themselves.
        gl.Disable(EnableCap.Blend);
    }

    public void Dispose()
    {
        gl.DeleteBuffer(vbo);
        gl.DeleteVertexArray(vao);
        gl.DeleteProgram(program);
    }

    private uint Compile(ShaderType type, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        // A failed compile raises no error by itself, so the status is asked for and the driver's
        // log goes into the exception.
        if (ok == 0)
        {
            throw new InvalidOperationException("the host's shader did not compile: " + gl.GetShaderInfoLog(shader));
        }

        return shader;
    }
}
