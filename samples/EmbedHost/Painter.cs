using Silk.NET.OpenGL;

namespace EmbedHost;

/// <summary>The host's own drawing: flat-coloured rectangles and one textured rectangle, in window pixels from the top left.</summary>
internal sealed unsafe class Painter : IDisposable
{
    private const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 position;
        uniform vec4 rect;
        uniform vec2 window;
        out vec2 uv;
        void main()
        {
            vec2 p = rect.xy + position * rect.zw;
            uv = vec2(position.x, 1.0 - position.y);
            gl_Position = vec4(p.x / window.x * 2.0 - 1.0, 1.0 - p.y / window.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec2 uv;
        uniform vec4 color;
        uniform int textured;
        uniform sampler2D image;
        out vec4 result;
        void main()
        {
            result = textured == 1 ? texture(image, uv) : color;
        }
        """;

    private readonly GL gl;
    private readonly uint program;
    private readonly uint vao;
    private readonly uint vbo;
    private readonly int rectAt;
    private readonly int windowAt;
    private readonly int colorAt;
    private readonly int texturedAt;

    public Painter(GL gl)
    {
        this.gl = gl;
        program = gl.CreateProgram();
        var vs = Compile(ShaderType.VertexShader, VertexSource);
        var fs = Compile(ShaderType.FragmentShader, FragmentSource);
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        rectAt = gl.GetUniformLocation(program, "rect");
        windowAt = gl.GetUniformLocation(program, "window");
        colorAt = gl.GetUniformLocation(program, "color");
        texturedAt = gl.GetUniformLocation(program, "textured");
        vao = gl.GenVertexArray();
        vbo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        float[] quad = [0, 0, 1, 0, 0, 1, 1, 1];
        fixed (float* p = quad)
        {
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(quad.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
        }

        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, 2 * sizeof(float), null);
        gl.BindVertexArray(0);
    }

    /// <summary>Sets the state the painter draws with (the module leaves its own behind) and clears the window.</summary>
    public void Begin(int width, int height)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        gl.ColorMask(true, true, true, true);
        gl.ClearColor(0.12f, 0.13f, 0.15f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.UseProgram(program);
        gl.Uniform2(windowAt, (float)width, height);
        gl.BindVertexArray(vao);
    }

    public void Fill(float x, float y, float w, float h, float r, float g, float b)
    {
        gl.Uniform1(texturedAt, 0);
        gl.Uniform4(colorAt, r, g, b, 1f);
        gl.Uniform4(rectAt, x, y, w, h);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
    }

    public void Image(uint texture, float x, float y, float w, float h)
    {
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.Uniform1(texturedAt, 1);
        gl.Uniform4(rectAt, x, y, w, h);
        gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        gl.BindTexture(TextureTarget.Texture2D, 0);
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
        if (ok == 0)
        {
            throw new InvalidOperationException("the host's shader did not compile: " + gl.GetShaderInfoLog(shader));
        }

        return shader;
    }
}
