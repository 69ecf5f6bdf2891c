using Tavrin.Engine.Json;

namespace Tavrin.Engine.Scenes;

/// <summary>A scene or template file cannot be read as one.</summary>
public sealed class SceneFormatException : ContentFormatException
{
    public SceneFormatException()
    {
    }

    public SceneFormatException(string message)
        : base(message)
    {
    }

    public SceneFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
