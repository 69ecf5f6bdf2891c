namespace Tavrin.Engine.Json;

/// <summary>A content file (scene, template, mesh, shader, material, texture settings, renderer configuration) cannot be read as one.</summary>
public class ContentFormatException : Exception
{
    public ContentFormatException()
    {
    }

    public ContentFormatException(string message)
        : base(message)
    {
    }

    public ContentFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
