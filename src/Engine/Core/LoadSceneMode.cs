namespace Tavrin.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene except the objects kept alive across loads.</summary>
    Single = 0,

    /// <summary>Adds the scene beside those loaded.</summary>
    Additive = 1,
}
