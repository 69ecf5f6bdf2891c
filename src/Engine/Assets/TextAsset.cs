using System.Text;

namespace Tavrin.Engine.Assets;

/// <summary>A file's bytes, readable as UTF-8 text as well.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>The file's bytes; shared, not copied.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
