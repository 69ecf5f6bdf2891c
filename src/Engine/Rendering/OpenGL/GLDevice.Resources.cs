/*
 * Creates, fills and frees the OpenGL objects behind textures, cubemaps, render targets, meshes
 * and shader programs. Creation returns raw handles or small objects holding them, where 0 stands
 * for a piece that was not made, and LiveObjects goes up with each lasting object. Texture work
 * binds to a scratch unit that shader samplers are never given. Render targets draw into
 * multisampled renderbuffers when asked to, and Resolve copies these into the textures shaders can
 * read. Methods that bind a framebuffer for their own work put the earlier one back, except
 * BindMixedTargets, whose purpose is to leave its framebuffer bound.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Tavrin.Engine.Rendering.OpenGL;

public sealed unsafe partial class GLDevice
{
    /// <summary>
    /// Has to equal what Mesh.Interleave writes per vertex and what the attribute offsets in
    /// CreateMesh add up to: 3 + 3 + 2 + 4.
    /// </summary>
    private const int FloatsPerVertex = 12;

    /// <summary>
    /// Reserves level 0 without contents; UploadTexture fills it later. No filter is set here, and
    /// OpenGL's default one expects mipmaps, so SetSampler has to run before a texture without them
    /// can be sampled.
    /// </summary>
    public override uint CreateTexture(int width, int height, TextureFormat format, bool mipmaps)
    {
        var tex = gl.GenTexture();
        LiveObjects++;
        BindTexture(ScratchTextureUnit, tex);
        var (internalFormat, pixelFormat) = Formats(format);
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)width, (uint)height, 0, pixelFormat, PixelType.UnsignedByte, null);
        // The single value is stored in red and read back in all four channels, so a shader finds
        // it in .a as well. R8 uses the same storage without this mapping.
        if (format == TextureFormat.Alpha8)
        {
            var swizzle = stackalloc int[] { (int)GLEnum.Red, (int)GLEnum.Red, (int)GLEnum.Red, (int)GLEnum.Red };
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureSwizzleRgba, swizzle);
        }

        return tex;
    }

    /// <summary>
    /// Writes into storage CreateTexture has already reserved, so format and size must agree with
    /// that call. Mipmaps are rebuilt after the new level 0 is in place, since they are computed
    /// from it.
    /// </summary>
    public override void UploadTexture(uint texture, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels, bool generateMipmaps)
    {
        BindTexture(ScratchTextureUnit, texture);
        var (_, pixelFormat) = Formats(format);
        fixed (byte* p = pixels)
        {
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)width, (uint)height, pixelFormat, PixelType.UnsignedByte, p);
        }

        if (generateMipmaps)
        {
            gl.GenerateMipmap(TextureTarget.Texture2D);
        }
    }

    public override uint CreateCubemap(int size)
    {
        var tex = gl.GenTexture();
        LiveObjects++;
        BindCubemap(ScratchTextureUnit, tex);
        for (var face = 0; face < Cubemap.FaceCount; face++)
        {
            // The six face targets have consecutive values, in the order +X, -X, +Y, -Y, +Z, -Z,
            // so adding the index selects the face.
            gl.TexImage2D(TextureTarget.TextureCubeMapPositiveX + face, 0, InternalFormat.Rgba8, (uint)size, (uint)size, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }

        // This filter reads mipmaps, so the cubemap is not complete for sampling until
        // UploadCubemap has generated them.
        gl.TexParameter(TextureTarget.TextureCubeMap, TextureParameterName.TextureMinFilter, (int)GLEnum.LinearMipmapLinear);
        gl.TexParameter(TextureTarget.TextureCubeMap, TextureParameterName.TextureMagFilter, (int)GLEnum.Linear);
        gl.TexParameter(TextureTarget.TextureCubeMap, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.TextureCubeMap, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.TextureCubeMap, TextureParameterName.TextureWrapR, (int)GLEnum.ClampToEdge);
        return tex;
    }

    /// <summary>
    /// Expects the faces one after another as tightly packed RGBA bytes. At size 4 a face takes 4 *
    /// 4 * 4 = 64 bytes, so face 2 starts at byte 128; a span too short for all faces throws at the
    /// slice.
    /// </summary>
    public override void UploadCubemap(uint texture, int size, ReadOnlySpan<byte> faces)
    {
        BindCubemap(ScratchTextureUnit, texture);
        var bytes = size * size * 4;
        for (var face = 0; face < Cubemap.FaceCount; face++)
        {
            fixed (byte* p = faces.Slice(face * bytes, bytes))
            {
                gl.TexSubImage2D(TextureTarget.TextureCubeMapPositiveX + face, 0, 0, 0, (uint)size, (uint)size, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
        }

        gl.GenerateMipmap(TextureTarget.TextureCubeMap);
    }

    public override void SetSampler(uint texture, FilterMode filter, TextureWrapMode wrap, bool hasMipmaps, bool multisample = false)
    {
        // Multisampled textures have no filter or wrap state in OpenGL and cannot be bound to the
        // Texture2D target.
        if (multisample)
        {
            return;
        }

        BindTexture(ScratchTextureUnit, texture);
        // A mipmap filter on a texture that has only level 0 makes it incomplete, so hasMipmaps
        // must tell the truth. With mipmaps, Bilinear reads the nearest level, while the default
        // case blends between two.
        var min = filter switch
        {
            FilterMode.Point => hasMipmaps ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => hasMipmaps ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => hasMipmaps ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        // Magnification reads level 0 only, and OpenGL rejects mipmap filters for it.
        var mag = filter == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        var w = wrap switch
        {
            TextureWrapMode.Clamp => GLEnum.ClampToEdge,
            TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.Repeat,
        };
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)w);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)w);
    }

    /// <summary>
    /// Pairs the storage format with the layout of the uploaded bytes; creation and upload both ask
    /// here, so the two cannot disagree.
    /// </summary>
    private static (InternalFormat Internal, PixelFormat Pixel) Formats(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => (InternalFormat.R8, PixelFormat.Red),
        TextureFormat.RGB24 => (InternalFormat.Rgb8, PixelFormat.Rgb),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba),
    };

    private static (InternalFormat Internal, PixelFormat Pixel, PixelType Type) ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.RG16 => (InternalFormat.RG8, PixelFormat.RG, PixelType.UnsignedByte),
        RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>
    /// Only 17 to 24 bits give a stencil buffer: 16 and 32 are depth alone. BindMixedTargets
    /// repeats this range in its stencil test, so change both together.
    /// </summary>
    private static (InternalFormat Internal, PixelFormat Pixel, PixelType Type, FramebufferAttachment Attachment) DepthFormat(int bits) => bits switch
    {
        <= 16 => (InternalFormat.DepthComponent16, PixelFormat.DepthComponent, PixelType.UnsignedShort, FramebufferAttachment.DepthAttachment),
        <= 24 => (InternalFormat.Depth24Stencil8, PixelFormat.DepthStencil, PixelType.UnsignedInt248, FramebufferAttachment.DepthStencilAttachment),
        _ => (InternalFormat.DepthComponent32f, PixelFormat.DepthComponent, PixelType.Float, FramebufferAttachment.DepthAttachment),
    };

    /// <summary>
    /// Builds a framebuffer with textures and, for more than one sample, a second one with
    /// renderbuffers of the same size. Handles start at 0 and are filled in as objects are made, so
    /// the catch block can tell what exists: if the first completeness check fails, the three
    /// multisample handles are still 0.
    /// </summary>
    public override RenderTargetObject CreateRenderTarget(int width, int height, RenderTextureFormat format, int depthBits, int samples)
    {
        var depthOnly = format == RenderTextureFormat.Depth;
        // A depth-only target without depth bits would have no attachment at all and could not be
        // complete.
        if (depthOnly && depthBits == 0)
        {
            depthBits = 24;
        }

        // A request for 0 samples becomes 1, which skips the multisampled framebuffer; the clamped
        // number is what the returned target reports.
        samples = Math.Clamp(samples, 1, MaxSamples);
        var w = (uint)width;
        var h = (uint)height;
        uint colorTex = 0;
        uint depthTex = 0;
        // Read before the first bind below, so a pass in progress gets its framebuffer back on
        // success and on failure.
        var previous = CurrentFramebuffer;
        var fbo = gl.GenFramebuffer();
        LiveObjects++;
        uint msaaFbo = 0;
        uint msaaColor = 0;
        uint msaaDepth = 0;
        try
        {
            BindFramebuffer(fbo);
            if (!depthOnly)
            {
                var (ci, cp, ct) = ColorFormat(format);
                colorTex = gl.GenTexture();
                LiveObjects++;
                BindTexture(ScratchTextureUnit, colorTex);
                gl.TexImage2D(TextureTarget.Texture2D, 0, ci, w, h, 0, cp, ct, null);
                // No mipmaps are made for the texture, so it needs a filter without them to be
                // readable.
                SetSampler(colorTex, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
                gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, colorTex, 0);
            }
            else
            {
                // With no colour attachment, drawing and reading colour are both switched off,
                // which some OpenGL versions require for completeness. The read buffer belongs to
                // whichever framebuffer is bound for reading, hence the extra bind before it is
                // set.
                gl.DrawBuffer(DrawBufferMode.None);
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, BoundFbo());
                gl.ReadBuffer(ReadBufferMode.None);
            }

            var (di, dp, dt, attachment) = DepthFormat(depthBits);
            if (depthBits > 0)
            {
                depthTex = gl.GenTexture();
                LiveObjects++;
                BindTexture(ScratchTextureUnit, depthTex);
                gl.TexImage2D(TextureTarget.Texture2D, 0, di, w, h, 0, dp, dt, null);
                SetSampler(depthTex, FilterMode.Point, TextureWrapMode.Clamp, false);
                gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, attachment, TextureTarget.Texture2D, depthTex, 0);
            }

            CheckFramebuffer("render texture");
            if (samples > 1)
            {
                // Shaders cannot sample renderbuffers, so what is drawn here becomes readable only
                // after Resolve has copied it to the textures.
                msaaFbo = gl.GenFramebuffer();
                LiveObjects++;
                BindFramebuffer(msaaFbo);
                if (!depthOnly)
                {
                    msaaColor = gl.GenRenderbuffer();
                    LiveObjects++;
                    gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, msaaColor);
                    gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, ColorFormat(format).Internal, w, h);
                    gl.FramebufferRenderbuffer(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, msaaColor);
                }
                else
                {
                    gl.DrawBuffer(DrawBufferMode.None);
                    gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, msaaFbo);
                    gl.ReadBuffer(ReadBufferMode.None);
                }

                if (depthBits > 0)
                {
                    msaaDepth = gl.GenRenderbuffer();
                    LiveObjects++;
                    gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, msaaDepth);
                    // Uses the same depth format as the texture, because OpenGL refuses to copy
                    // depth between different formats.
                    gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, di, w, h);
                    gl.FramebufferRenderbuffer(FramebufferTarget.DrawFramebuffer, attachment, RenderbufferTarget.Renderbuffer, msaaDepth);
                }

                CheckFramebuffer("multisampled render texture");
            }
        }
        catch (InvalidOperationException)
        {
            // An incomplete framebuffer frees what was made for it.
            Release(GpuResourceKind.Framebuffer, fbo);
            Release(GpuResourceKind.Framebuffer, msaaFbo);
            Release(GpuResourceKind.Texture, colorTex);
            Release(GpuResourceKind.Texture, depthTex);
            Release(GpuResourceKind.Renderbuffer, msaaColor);
            Release(GpuResourceKind.Renderbuffer, msaaDepth);
            RestoreFramebuffer(previous);
            throw;
        }

        RestoreFramebuffer(previous);
        return new RenderTargetObject
        {
            Fbo = fbo,
            ColorTexture = colorTex,
            DepthTexture = depthTex,
            MsaaFbo = msaaFbo,
            MsaaColor = msaaColor,
            MsaaDepth = msaaDepth,
            Width = width,
            Height = height,
            Samples = samples,
            DepthBits = depthBits,
        };
    }

    private uint BoundFbo() => CurrentFramebuffer;

    // Creating, resolving and copying bind framebuffers of their own; a pass drawing at the time keeps its target.
    private void RestoreFramebuffer(uint previous)
    {
        // uint.MaxValue names no framebuffer to return to, so the current binding is left alone.
        if (previous != uint.MaxValue)
        {
            BindFramebuffer(previous);
        }
    }

    /// <summary>
    /// Tests the framebuffer bound for drawing, so the caller binds and attaches first.
    /// CreateRenderTarget catches exactly this exception type to free its objects; throwing another
    /// type would skip that.
    /// </summary>
    private void CheckFramebuffer(string what)
    {
        var status = gl.CheckFramebufferStatus(FramebufferTarget.DrawFramebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"The {what} framebuffer is incomplete ({status}).");
        }
    }

    public override void DeleteRenderTarget(RenderTargetObject target)
    {
        Release(GpuResourceKind.Framebuffer, target.Fbo);
        Release(GpuResourceKind.Framebuffer, target.MsaaFbo);
        Release(GpuResourceKind.Texture, target.ColorTexture);
        Release(GpuResourceKind.Texture, target.DepthTexture);
        Release(GpuResourceKind.Renderbuffer, target.MsaaColor);
        Release(GpuResourceKind.Renderbuffer, target.MsaaDepth);
    }

    public override void Resolve(RenderTargetObject target)
    {
        // A single-sampled target was drawn straight into its textures, so there is nothing to
        // copy.
        if (target.MsaaFbo == 0)
        {
            return;
        }

        var rect = new RectInt(0, 0, target.Width, target.Height);
        // Source and destination use the same rectangle because a multisampled copy cannot scale.
        // Colour and depth are copied only where a texture exists to receive them; stencil is not
        // copied.
        CopyFramebuffer(target.MsaaFbo, rect, target.Fbo, rect, target.ColorTexture != 0, target.DepthTexture != 0);
    }

    /// <summary>
    /// Made on the first mixed bind, given new attachments on each later one, and freed in Dispose.
    /// </summary>
    private uint mixedFbo;

    /// <summary>
    /// Draws into one target's colour texture with another's depth texture. It attaches the
    /// single-sampled textures, so a multisampled target has to be resolved first for its contents
    /// to be seen. Either argument may be null, but with no texture from either the completeness
    /// check throws.
    /// </summary>
    public override void BindMixedTargets(RenderTargetObject? color, RenderTargetObject? depth)
    {
        if (mixedFbo == 0)
        {
            mixedFbo = gl.GenFramebuffer();
            LiveObjects++;
        }

        BindFramebuffer(mixedFbo);
        // Attaching texture 0 detaches whatever the previous call left here.
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, color?.ColorTexture ?? 0, 0);
        // The draw buffer setting stays with the framebuffer between calls, so both cases have to
        // set it; otherwise a depth-only bind would switch colour off for the next one.
        if (color is null || color.ColorTexture == 0)
        {
            gl.DrawBuffer(DrawBufferMode.None);
        }
        else
        {
            gl.DrawBuffer(DrawBufferMode.ColorAttachment0);
        }

        var depthTex = depth?.DepthTexture ?? 0;
        var stencil = depth is not null && depthTex != 0 && depth.DepthBits is > 16 and <= 24;
        // Both depth points are emptied first. After a 24-bit depth texture, a 32-bit one replaces
        // only the depth attachment, and the old stencil left behind would no longer match it.
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.DepthStencilAttachment, TextureTarget.Texture2D, 0, 0);
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, 0, 0);
        gl.FramebufferTexture2D(
            FramebufferTarget.DrawFramebuffer,
            stencil ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment,
            TextureTarget.Texture2D,
            depthTex,
            0);
        CheckFramebuffer("colour plus depth");
    }

    /// <summary>
    /// Copies a rectangle between framebuffers, scaling if the sizes differ, then restores the
    /// earlier framebuffer. With both flags false the mask is empty and nothing is copied.
    /// </summary>
    public override void CopyFramebuffer(uint srcFbo, RectInt source, uint dstFbo, RectInt destination, bool color, bool depth)
    {
        // Copies are clipped by the scissor test; they always move the whole rectangle.
        SetScissor(null);
        var previous = CurrentFramebuffer;
        BindFramebuffer(dstFbo);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Real(srcFbo));
        ClearBufferMask mask = 0;
        if (color)
        {
            mask |= ClearBufferMask.ColorBufferBit;
        }

        if (depth)
        {
            mask |= ClearBufferMask.DepthBufferBit;
        }

        // OpenGL copies depth only with the nearest filter, and one call has one filter for
        // everything. So 1920x1080 to 960x540 is smoothed for colour alone, but uses nearest as
        // soon as depth is included.
        var sameSize = source.Width == destination.Width && source.Height == destination.Height;
        gl.BlitFramebuffer(
            source.X,
            source.Y,
            source.X + source.Width,
            source.Y + source.Height,
            destination.X,
            destination.Y,
            destination.X + destination.Width,
            destination.Y + destination.Height,
            mask,
            depth || sameSize ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        RestoreFramebuffer(previous);
    }

    /// <summary>
    /// Records the vertex layout once in a vertex array object and leaves the data to UpdateMesh,
    /// so both paths fill the buffers the same way. The three handles are freed together by
    /// DeleteMesh.
    /// </summary>
    public override MeshObject CreateMesh(ReadOnlySpan<float> interleaved, ReadOnlySpan<int> indices)
    {
        var vao = gl.GenVertexArray();
        LiveObjects++;
        BindVertexArray(vao);
        var vbo = gl.GenBuffer();
        LiveObjects++;
        var ebo = gl.GenBuffer();
        LiveObjects++;
        // The order matters: each attribute pointer remembers the array buffer bound when it is
        // set, and the index buffer binding is stored in the vertex array bound above.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        // One vertex is 48 bytes, with position at byte 0, normal at 12, uv at 24 and colour at
        // 32, in attribute locations 0 to 3. Vertex shaders have to use these locations.
        const uint stride = FloatsPerVertex * sizeof(float);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)(6 * sizeof(float)));
        gl.EnableVertexAttribArray(3);
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, stride, (void*)(8 * sizeof(float)));
        var mesh = new MeshObject { Vao = vao, VertexBuffer = vbo, IndexBuffer = ebo };
        UpdateMesh(mesh, interleaved, indices);
        return mesh;
    }

    public override void UpdateMesh(MeshObject mesh, ReadOnlySpan<float> interleaved, ReadOnlySpan<int> indices)
    {
        // Comes first because binding an index buffer changes the bound vertex array; otherwise
        // another mesh would end up with this mesh's indices.
        BindVertexArray(mesh.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, mesh.VertexBuffer);
        // Allocates the buffer's storage anew, so the data may grow or shrink. The buffer handle
        // stays the same, so the recorded attribute layout remains valid.
        gl.BufferData(BufferTargetARB.ArrayBuffer, interleaved, BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, mesh.IndexBuffer);
        gl.BufferData(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
    }

    public override void DeleteMesh(MeshObject mesh)
    {
        Release(GpuResourceKind.VertexArray, mesh.Vao);
        Release(GpuResourceKind.Buffer, mesh.VertexBuffer);
        Release(GpuResourceKind.Buffer, mesh.IndexBuffer);
    }

    /// <summary>
    /// Compiles both stages, links them and reads the uniforms, freeing what it has made if a step
    /// reports an error. The stage objects are gone by the time it returns, so only the program is
    /// counted in LiveObjects.
    /// </summary>
    public override GpuProgram CompileProgram(string shaderName, string passTag, string vertexSource, string fragmentSource)
    {
        var vs = CompileStage(shaderName, ShaderType.VertexShader, "vertex", vertexSource);
        uint fs;
        try
        {
            fs = CompileStage(shaderName, ShaderType.FragmentShader, "fragment", fragmentSource);
        }
        catch
        {
            // The vertex stage has already compiled and no program holds it yet, so it is freed
            // here.
            gl.DeleteShader(vs);
            throw;
        }

        var program = gl.CreateProgram();

        LiveObjects++;
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // The linked program keeps its own code. A shader still attached would be deleted only
        // along with the program, so both are detached first.
        gl.DetachShader(program, vs);
        gl.DetachShader(program, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            // The log goes away with the program, so it is read before the deletion. The program
            // is deleted directly here, so the count raised above is lowered by hand.
            var log = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            LiveObjects--;
            throw new ShaderCompileException(shaderName, "link", $"pass \"{passTag}\": {log}");
        }

        try
        {
            return new GpuProgram(program, ReadUniforms(program, shaderName, passTag));
        }
        catch (ShaderCompileException)
        {
            // Bound while its uniforms were read; a release also clears the cached binding.
            Release(GpuResourceKind.Program, program);
            throw;
        }
    }

    /// <summary>
    /// Returns a compiled shader that the caller has to delete. On failure it reads the log,
    /// deletes the shader and throws with that log.
    /// </summary>
    private uint CompileStage(string shaderName, ShaderType type, string stage, string source)
    {
        var shader = gl.CreateShader(type);
        gl.ShaderSource(shader, source);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out var ok);
        if (ok != 0)
        {
            return shader;
        }

        var log = gl.GetShaderInfoLog(shader);
        gl.DeleteShader(shader);
        throw new ShaderCompileException(shaderName, stage, log);
    }

    /// <summary>
    /// Lists the uniforms the linker kept and gives each sampler a texture unit of its own,
    /// counting up from 0. The units are written into the program here, so drawing only has to bind
    /// textures to them.
    /// </summary>
    private UniformBinding[] ReadUniforms(uint program, string shaderName, string passTag)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var list = new List<UniformBinding>(count);
        var unit = 0;
        // Uniform writes go to the program in use, and the loop below stores sampler units.
        UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out var size, out var type);
            var location = gl.GetUniformLocation(program, name);
            // Uniforms inside a block and built-in ones are active but have no location, so they
            // cannot be set one by one.
            if (location < 0)
            {
                continue;
            }

            // OpenGL reports an array under its first element: "_AdditionalLightCookieRight[0]"
            // becomes "_AdditionalLightCookieRight", the name its property id is taken from. The
            // array length is kept in size.
            if (name.EndsWith("[0]", StringComparison.Ordinal))
            {
                name = name[..^3];
            }

            var kind = type switch
            {
                UniformType.Float => UniformKind.Float,
                UniformType.FloatVec2 => UniformKind.Vector2,
                UniformType.FloatVec3 => UniformKind.Vector3,
                UniformType.FloatVec4 => UniformKind.Vector4,
                UniformType.FloatMat4 => UniformKind.Matrix4,
                UniformType.Sampler2D => UniformKind.Texture2D,
                UniformType.SamplerCube => UniformKind.TextureCube,
                UniformType.Int or UniformType.Bool => UniformKind.Int,
                _ => (UniformKind?)null,
            };
            // A uniform of a type not listed above gets no binding; it is skipped without an
            // error.
            if (kind is null)
            {
                continue;
            }

            var textureUnit = -1;
            if (kind is UniformKind.Texture2D or UniformKind.TextureCube)
            {
                // Samplers may use the units below the scratch unit. Sharing that one would let a
                // texture upload replace what a shader reads. CompileProgram catches this
                // exception and releases the program.
                if (unit == ScratchTextureUnit)
                {
                    throw new ShaderCompileException(shaderName, "link", $"pass \"{passTag}\": more than {ScratchTextureUnit} samplers");
                }

                textureUnit = unit++;
                gl.Uniform1(location, textureUnit);
            }

            list.Add(new UniformBinding(name, ShaderGlobals.PropertyToId(name), location, kind.Value, size, textureUnit));
        }

        return [.. list];
    }

    /// <summary>
    /// Like the other uniform setters, writes to the program in use, so that program has to be made
    /// current first.
    /// </summary>
    public override void SetUniform(int location, float value) => gl.Uniform1(location, value);

    public override void SetUniform(int location, int value) => gl.Uniform1(location, value);

    /// <summary>
    /// OpenGL rejects a call whose component count differs from the declared type, so the kind
    /// picks the call and surplus components are dropped: a Vector2 uniform receives only X and Y.
    /// </summary>
    public override void SetUniform(int location, UniformKind kind, Vector4 value)
    {
        switch (kind)
        {
            case UniformKind.Float:
                gl.Uniform1(location, value.X);
                break;
            case UniformKind.Vector2:
                gl.Uniform2(location, value.X, value.Y);
                break;
            case UniformKind.Vector3:
                gl.Uniform3(location, value.X, value.Y, value.Z);
                break;
            default:
                gl.Uniform4(location, value.X, value.Y, value.Z, value.W);
                break;
        }
    }

    public override void SetUniform(int location, in Matrix4x4 value)
    {
        // System.Numerics stores rows of a row-vector matrix; read as GLSL columns this is the
        // same transform applied as M * v, so no transpose is needed.
        fixed (float* p = &value.M11)
        {
            gl.UniformMatrix4(location, 1, false, p);
        }
    }

    /// <summary>
    /// Writes consecutive array elements starting at the given location, four floats each; an empty
    /// span writes nothing.
    /// </summary>
    public override void SetUniformArray(int location, ReadOnlySpan<Vector4> values)
    {
        fixed (Vector4* p = values)
        {
            gl.Uniform4(location, (uint)values.Length, (float*)p);
        }
    }

    protected override void Dispose(bool disposing)
    {
        // Releases the objects this class makes on demand before the base class shuts down.
        // Setting the handles to 0 keeps a second call from releasing them again, and nothing is
        // released when disposing is false.
        if (disposing && mixedFbo != 0)
        {
            Release(GpuResourceKind.Framebuffer, mixedFbo);
            mixedFbo = 0;
        }

        if (disposing && instanceBuffer != 0)
        {
            Release(GpuResourceKind.Buffer, instanceBuffer);
            instanceBuffer = 0;
        }

        base.Dispose(disposing);

        // The context outlives the device when it is a host's: it must not call back into a collected delegate.
        if (disposing && hasDebugOutput)
        {
            gl.DebugMessageCallback(null, null);
        }
    }
}
