using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Collects the culled renderers a draw accepts (filter, material pass by tag), sorts them and draws
/// them through the uniform binder. One per render context; its lists are reused, so drawing allocates
/// nothing in steady state. Main thread.
/// </summary>
internal sealed class DrawList
{
    private readonly RenderContext context;
    private readonly List<DrawItem> items = [];
    private const int SequenceBits = 19;
    private const int MaxQueue = (1 << 13) - 1;
    private ulong[] keys = new ulong[256];
    private InstanceData[] instances = new InstanceData[64];

    public DrawList(RenderContext context)
    {
        this.context = context;
        Binder = new UniformBinder(context.Device);
    }

    public UniformBinder Binder { get; }

    public int ShaderErrors { get; private set; }

    public void Draw(CullingResults cullingResults, ref DrawingSettings drawing, ref FilteringSettings filtering, ref RenderStateBlock stateBlock)
    {
        Collect(cullingResults, ref drawing, ref filtering);
        var record = context.Recorder?.BeginDraw(in drawing, in filtering, in stateBlock);
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            var pass = item.Material.Shader.Passes[item.Pass];
            var state = context.OnBoundTarget(stateBlock.Apply(pass.State));
            if (item.Material.EnableInstancing)
            {
                // Neighbours in draw order only, so sorting keeps its meaning.
                var end = i + 1;
                while (end < span.Length && span[end].SameBatch(in item))
                {
                    end++;
                }

                if (end - i > 1 && DrawInstanced(span[i..end], pass, state, record))
                {
                    i = end - 1;
                    continue;
                }
            }

            var renderer = item.Renderer;
            var model = renderer.Transform.LocalToWorldMatrix;
            if (DrawOne(item.Mesh, item.SubMesh, model, item.Material, pass, state, record, renderer.Probes, renderer.Color) && record is not null)
            {
                record.Objects.Add(new ObjectRecord(renderer.Name, item.Material.Name, pass.Tag, item.Queue, StateRecord.From(state)) { Textures = TextureRecord.Of(item.Material), Color = ObjectRecord.Tint(renderer.Color) });
            }
        }

        items.Clear();
    }

    private void Collect(CullingResults cull, ref DrawingSettings drawing, ref FilteringSettings filtering)
    {
        items.Clear();
        var seq = 0;
        var visible = CollectionsMarshal.AsSpan(cull.Visible);
        var centers = CollectionsMarshal.AsSpan(cull.Centers);
        for (var v = 0; v < visible.Length; v++)
        {
            var r = visible[v];
            if (!filtering.Accepts(r) || r is not MeshRenderer { Mesh: { } mesh })
            {
                continue;
            }

            if (mesh.IsDisposed)
            {
                // An unloaded package can leave renderers holding its meshes; they draw nothing.
                if (!mesh.DisposedUseReported)
                {
                    mesh.DisposedUseReported = true;
                    ReportDisposedMesh(r, mesh);
                }

                continue;
            }

            var mats = r.SharedMaterials;
            var dist = Vector3.Dot(centers[v] - drawing.CameraPosition, drawing.CameraForward);
            r.Probes.Update(centers[v]);
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat is null || !filtering.RenderQueueRange.Contains(mat.RenderQueue))
                {
                    continue;
                }

                var pass = -1;
                for (var t = 0; t < drawing.TagCount && pass < 0; t++)
                {
                    pass = mat.Shader.FindPassIndex(drawing.GetShaderPassName(t));
                }

                if (pass < 0 || mesh.SubMeshCount == 0)
                {
                    continue;
                }

                items.Add(new DrawItem(r, mesh, mat, Math.Min(m, mesh.SubMeshCount - 1), pass, dist, mat.RenderQueue, seq++));
            }
        }

        var sorting = drawing.Sorting;
        if (sorting != SortingCriteria.None && items.Count > 1)
        {
            Sort(sorting);
        }
    }

    /// <summary>
    /// Orders the items by one 64-bit key each: queue, then distance (front to back or back to front),
    /// then collection order. Keys are unique, so the order is the stable one, without a comparer.
    /// </summary>
    private void Sort(SortingCriteria sorting)
    {
        var span = CollectionsMarshal.AsSpan(items);
        if (keys.Length < span.Length)
        {
            keys = new ulong[Math.Max(span.Length, keys.Length * 2)];
        }

        var byQueue = (sorting & SortingCriteria.RenderQueue) != 0;
        var backToFront = (sorting & SortingCriteria.BackToFront) != 0;
        var frontToBack = !backToFront && (sorting & SortingCriteria.QuantizedFrontToBack) != 0;
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            ulong queue = byQueue ? (uint)Math.Clamp(item.Queue, 0, MaxQueue) : 0u;
            ulong distance = backToFront ? ~OrderedBits(item.Distance) : frontToBack ? OrderedBits(item.Distance) : 0u;
            // Past 2^19 items in one draw, ties among the later ones keep no particular order.
            keys[i] = (queue << 51) | (distance << SequenceBits) | (uint)Math.Min(item.Sequence, (1 << SequenceBits) - 1);
        }

        keys.AsSpan(0, span.Length).Sort(span);
    }

    // Float bits that order as unsigned integers the way the floats order.
    private static uint OrderedBits(float value)
    {
        var bits = BitConverter.SingleToUInt32Bits(value == 0f ? 0f : value);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>One draw of one mesh; false when the pass's program is not usable (a failed compile is logged once).</summary>
    /// <param name="color">The drawn renderer's colour ("_ObjectColor"); white when none is given.</param>
    public bool DrawOne(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, ShaderPass pass, in RenderState state, DrawRecord? record, RendererProbes? probes = null, Color? color = null)
    {
        var program = Program(pass, BuiltinLighting.FeaturesFor(probes));
        if (program is null)
        {
            return false;
        }

        var device = context.Device;
        var gpuMesh = mesh.GetGpuMesh(device);
        device.UseProgram(program.Handle);
        device.SetRenderState(context.ColorMasked ? state with { ColorMask = ColorWriteMask.None } : state);
        Binder.Bind(program, material, model, record, probes, color);
        var (start, count) = mesh.GetSubMesh(subMesh);
        device.DrawIndexed(gpuMesh, start, count);
        context.MarkDrawn();
        return true;
    }

    /// <summary>Part of a geometry buffer with one material pass; false when the pass's program is not usable.</summary>
    public bool DrawGeometry(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 model, Material material, ShaderPass pass, DrawRecord? record)
    {
        var program = Program(pass, BuiltinLighting.FeaturesFor(null));
        if (program is null)
        {
            return false;
        }

        var device = context.Device;
        var gpuMesh = geometry.GetGpu(device);
        device.UseProgram(program.Handle);
        var state = context.OnBoundTarget(pass.State);
        device.SetRenderState(context.ColorMasked ? state with { ColorMask = ColorWriteMask.None } : state);
        Binder.Bind(program, material, model, record);
        device.DrawIndexed(gpuMesh, firstIndex, indexCount);
        context.MarkDrawn();
        return true;
    }

    /// <summary>
    /// One instanced draw of a run of items sharing mesh, sub-mesh, material and pass; false (the caller
    /// draws them one by one) when the pass has no usable instanced variant.
    /// </summary>
    private bool DrawInstanced(ReadOnlySpan<DrawItem> batch, ShaderPass pass, in RenderState state, DrawRecord? record)
    {
        // Every item of a batch lights alike (same probes), so the first one's lighting paths serve all.
        var program = Program(pass, BuiltinLighting.FeaturesFor(batch[0].Renderer.Probes), true);
        if (program is null || program.UsesObjectUniforms)
        {
            return false;
        }

        if (instances.Length < batch.Length)
        {
            instances = new InstanceData[Math.Max(batch.Length, instances.Length * 2)];
        }

        for (var k = 0; k < batch.Length; k++)
        {
            var renderer = batch[k].Renderer;
            instances[k] = new InstanceData(renderer.Transform.LocalToWorldMatrix, renderer.Color.ToVector4());
        }

        var first = batch[0];
        var device = context.Device;
        var gpuMesh = first.Mesh.GetGpuMesh(device);
        device.UseProgram(program.Handle);
        device.SetRenderState(context.ColorMasked ? state with { ColorMask = ColorWriteMask.None } : state);
        Binder.Bind(program, first.Material, Matrix4x4.Identity, record, first.Renderer.Probes);
        var (start, count) = first.Mesh.GetSubMesh(first.SubMesh);
        device.DrawIndexedInstanced(gpuMesh, start, count, instances.AsSpan(0, batch.Length));
        context.MarkDrawn();
        if (record is not null)
        {
            foreach (var item in batch)
            {
                record.Objects.Add(new ObjectRecord(item.Renderer.Name, item.Material.Name, pass.Tag, item.Queue, StateRecord.From(state), batch.Length) { Textures = TextureRecord.Of(item.Material), Color = ObjectRecord.Tint(item.Renderer.Color) });
            }
        }

        return true;
    }

    private GpuProgram? Program(ShaderPass pass, LightingFeatures features, bool instanced = false)
    {
        try
        {
            return instanced ? pass.GetInstancedProgram(context.Device, features) : pass.GetProgram(context.Device, features);
        }
        catch (ShaderCompileException e)
        {
            // Reported once: the failed variant is cached and skipped from now on.
            ShaderErrors++;
            ConsoleLog.LogError(e.Message);
            return null;
        }
    }

    private readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, Material Material, int SubMesh, int Pass, float Distance, int Queue, int Sequence)
    {
        public bool SameBatch(in DrawItem other) =>
            ReferenceEquals(Material, other.Material) && ReferenceEquals(Mesh, other.Mesh) && SubMesh == other.SubMesh && Pass == other.Pass
            && Renderer.Probes.LightsLike(other.Renderer.Probes);
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Reported once per mesh.")]
    private static void ReportDisposedMesh(Renderer r, Mesh mesh) =>
        ConsoleLog.LogWarning($"Renderer \"{r.Name}\" draws nothing: its mesh \"{mesh.Name}\" is disposed.");
}
