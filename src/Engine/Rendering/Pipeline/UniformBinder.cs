using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Uploads a program's uniforms for one draw: the object's matrices and colour, then each other uniform
/// from the material, else from the global shader state; a blit's source stands in for "_MainTex". GL
/// keeps uniform values per program, so each block is uploaded only when it changed since that program's
/// last draw: the per-object matrices when the object's matrix differs, its colour when that differs,
/// the material and global values (per-frame and per-camera state) when the material, its version or
/// the global state version differs; a renderer's probe lighting when its probes changed. Textures are
/// bound every draw, as units are shared between programs. Main thread.
/// </summary>
internal sealed class UniformBinder(GraphicsDevice device)
{
    private static readonly int ObjectToWorldId = ShaderGlobals.PropertyToId("_ObjectToWorld");
    private static readonly int WorldToObjectId = ShaderGlobals.PropertyToId("_WorldToObject");
    private static readonly int ObjectColorId = ShaderGlobals.PropertyToId("_ObjectColor");
    private static readonly int SHCoefficientsId = ShaderGlobals.PropertyToId("_SHCoefficients");
    private static readonly int ProbeLightingId = ShaderGlobals.PropertyToId("_ProbeLighting");
    private static readonly int ReflectionCubeId = ShaderGlobals.PropertyToId("_ReflectionCube");
    private static readonly int ReflectionParamsId = ShaderGlobals.PropertyToId("_ReflectionParams");

    /// <summary>The texture a blit samples as "_MainTex" while it draws.</summary>
    public Texture? BlitSource { get; set; }

    /// <summary>Uniform calls made so far (for tests and benchmarks).</summary>
    public long Uploads { get; private set; }

    /// <param name="probes">The drawn renderer's probes; none for blits, meshes and the sky.</param>
    /// <param name="color">The drawn renderer's colour; white for blits, meshes and the sky.</param>
    public void Bind(GpuProgram program, Material material, in Matrix4x4 model, DrawRecord? record, RendererProbes? probes = null, Color? color = null)
    {
        ref var last = ref program.Uploaded;
        // A recorded frame walks every uniform so the dump lists the global values each draw reads.
        var values = record is not null || !last.Valid
            || last.DeviceEpoch != device.StateEpoch
            || !ReferenceEquals(last.Material, material) || last.MaterialVersion != material.Version
            || last.GlobalsVersion != ShaderGlobals.Version || !ReferenceEquals(last.BlitSource, BlitSource);
        var objectChanged = values || last.Model != model;
        var objectColor = (color ?? Color.White).ToVector4();
        var colorChanged = values || last.ObjectColor != objectColor;
        var probeStamp = probes?.Stamp ?? 0;
        var probesChanged = values || !ReferenceEquals(last.Probes, probes) || last.ProbeStamp != probeStamp;
        last.Probes = probes;
        last.ProbeStamp = probeStamp;
        last.Material = material;
        last.MaterialVersion = material.Version;
        last.GlobalsVersion = ShaderGlobals.Version;
        last.DeviceEpoch = device.StateEpoch;
        last.BlitSource = BlitSource;
        last.Model = model;
        last.ObjectColor = objectColor;
        last.Valid = true;
        // With material and global values as last uploaded, only the per-draw uniforms need a look.
        var uniforms = values ? program.Uniforms : program.PerDrawUniforms ??= PerDraw(program.Uniforms);
        foreach (var u in uniforms)
        {
            if (BindProbeUniform(u, probes, probesChanged))
            {
                continue;
            }

            if (u.PropertyId == ObjectToWorldId)
            {
                if (objectChanged)
                {
                    device.SetUniform(u.Location, model);
                    Uploads++;
                }

                continue;
            }

            if (u.PropertyId == ObjectColorId)
            {
                if (colorChanged)
                {
                    device.SetUniform(u.Location, u.Kind, objectColor);
                    Uploads++;
                }

                continue;
            }

            if (u.PropertyId == WorldToObjectId)
            {
                if (objectChanged)
                {
                    device.SetUniform(u.Location, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
                    Uploads++;
                }

                continue;
            }

            var isTexture = u.Kind is UniformKind.Texture2D or UniformKind.TextureCube;
            if (!values && !isTexture)
            {
                continue;
            }

            var fromMaterial = material.TryGetValue(u.PropertyId, out var value)
                && (!isTexture || value.Texture is not null);
            if (u.Kind == UniformKind.Texture2D && BlitSource is not null && u.PropertyId == Material.MainTexId)
            {
                value = PropertyValue.FromTexture(BlitSource);
                fromMaterial = true;
            }

            if (!fromMaterial)
            {
                value = ShaderGlobals.Get(u.PropertyId);
                if (record is not null && value.Type != PropertyType.None)
                {
                    record.Globals[u.Name] = Describe(value);
                }
            }

            if (!isTexture)
            {
                Uploads++;
            }

            switch (u.Kind)
            {
                case UniformKind.Texture2D:
                    // A disposed texture (its package unloaded) samples as if none were set.
                    var tex = value.Texture is { IsDisposed: false } set ? set : DefaultTexture(material, u.PropertyId);
                    device.BindTexture(u.TextureUnit, tex.GetTextureHandle(device));
                    break;
                case UniformKind.TextureCube:
                    var cube = value.Texture as Cubemap is { IsDisposed: false } c ? c : Cubemap.BlackCubemap;
                    device.BindCubemap(u.TextureUnit, cube.GetTextureHandle(device));
                    break;
                case UniformKind.Matrix4:
                    device.SetUniform(u.Location, value.Type == PropertyType.Matrix ? value.Matrix : Matrix4x4.Identity);
                    break;
                case UniformKind.Int:
                    device.SetUniform(u.Location, (int)value.Float);
                    break;
                default:
                    if (u.Count > 1 && value.Type == PropertyType.VectorArray && value.Array is { } arr)
                    {
                        device.SetUniformArray(u.Location, arr.AsSpan(0, Math.Min(arr.Length, u.Count)));
                    }
                    else
                    {
                        device.SetUniform(u.Location, u.Kind, value.Vector);
                    }

                    break;
            }
        }
    }

    // The object matrices and colour, the probe uniforms and the textures: what a draw may change when
    // the material and the global state have not.
    private static UniformBinding[] PerDraw(UniformBinding[] uniforms)
    {
        var count = 0;
        var subset = new UniformBinding[uniforms.Length];
        foreach (var u in uniforms)
        {
            var id = u.PropertyId;
            if (id == ObjectToWorldId || id == WorldToObjectId || id == ObjectColorId || id == SHCoefficientsId || id == ProbeLightingId
                || id == ReflectionParamsId || u.Kind is UniformKind.Texture2D or UniformKind.TextureCube)
            {
                subset[count++] = u;
            }
        }

        return subset[..count];
    }

    // Per renderer: its probe lighting and nearest reflection probe, uploaded when they changed; the
    // cubemap is bound every draw, as texture units are shared between programs.
    private bool BindProbeUniform(UniformBinding u, RendererProbes? probes, bool changed)
    {
        if (u.PropertyId == ReflectionCubeId)
        {
            var cube = probes?.Reflection?.Texture as Cubemap is { IsDisposed: false } c ? c : Cubemap.BlackCubemap;
            device.BindCubemap(u.TextureUnit, cube.GetTextureHandle(device));
            return true;
        }

        if (u.PropertyId != SHCoefficientsId && u.PropertyId != ProbeLightingId && u.PropertyId != ReflectionParamsId)
        {
            return false;
        }

        if (!changed)
        {
            return true;
        }

        Uploads++;
        var lit = probes is { HasProbes: true };
        if (u.PropertyId == SHCoefficientsId)
        {
            if (lit)
            {
                device.SetUniformArray(u.Location, probes!.Coefficients);
            }
        }
        else if (u.PropertyId == ProbeLightingId)
        {
            device.SetUniform(u.Location, u.Kind, new Vector4(lit ? 1f : 0f, 0, 0, 0));
        }
        else
        {
            var reflection = probes?.Reflection;
            device.SetUniform(u.Location, u.Kind, reflection is null ? Vector4.Zero : new Vector4(reflection.Intensity, 1f, 0, 0));
        }

        return true;
    }

    private static Texture DefaultTexture(Material material, int id) =>
        material.Shader.FindProperty(id)?.DefaultTexture == "black" ? Texture2D.BlackTexture : Texture2D.WhiteTexture;

    private static object Describe(in PropertyValue v) => v.Type switch
    {
        PropertyType.Float => v.Float,
        PropertyType.Vector => new[] { v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W },
        PropertyType.Matrix => new[]
        {
            v.Matrix.M11, v.Matrix.M12, v.Matrix.M13, v.Matrix.M14, v.Matrix.M21, v.Matrix.M22, v.Matrix.M23, v.Matrix.M24,
            v.Matrix.M31, v.Matrix.M32, v.Matrix.M33, v.Matrix.M34, v.Matrix.M41, v.Matrix.M42, v.Matrix.M43, v.Matrix.M44,
        },
        PropertyType.Texture => v.Texture?.ToString() ?? "none",
        _ => "array",
    };
}
