using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// The frame dump's text for commands and blits. Callers reach it through <c>Recorder?.</c>, so the text
/// is built only while a frame is recorded.
/// </summary>
[SuppressMessage("Performance", "TAV0001", Justification = "Frame dump text: built only while a frame is recorded.")]
internal static class RecordText
{
    public static string Clear(string what, bool color, bool depth) => $"{what} color={color} depth={depth}";

    public static string Target(in SetRenderTargetCommand c) =>
        $"target {c.Color}{(c.Depth.IsNone ? string.Empty : " + " + c.Depth)} load {c.ColorLoad}/{c.DepthLoad} store {c.ColorStore}/{c.DepthStore}";

    public static string Temporary(int id, in RenderTextureDescriptor descriptor) =>
        $"get temporary {ShaderGlobals.PropertyName(id)} {descriptor.Width}x{descriptor.Height} {descriptor.Format} depth {descriptor.DepthBufferBits}";

    public static string Blit(Texture source, RenderTargetId destination) => $"{source.Name} -> {destination}";
}
