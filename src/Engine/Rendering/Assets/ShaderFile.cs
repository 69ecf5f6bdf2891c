using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>A shader asset as stored: its queue, declared properties and passes.</summary>
public sealed class ShaderFile
{
    public string? name;
    public int? queue;
    public List<ShaderPropertyFile?>? properties;
    public List<ShaderPassFile?>? passes;
}

/// <summary>A declared shader property: a number, one to four numbers, or a built-in texture name as its default.</summary>
public sealed class ShaderPropertyFile
{
    public string? name;
    public string? type;
    public JsonElement? @default;
}

/// <summary>A shader pass: its tag, render states, keywords and GLSL sources (a text or a list of lines).</summary>
public sealed class ShaderPassFile
{
    public string? tag;
    public string?[]? keywords;

    /// <summary>"off", or two blend factors.</summary>
    public JsonElement? blend;

    public bool? zwrite;
    public string? ztest;
    public string? cull;
    public string? colorMask;
    public bool? alphaToMask;
    public JsonElement? vertex;
    public JsonElement? fragment;
}
