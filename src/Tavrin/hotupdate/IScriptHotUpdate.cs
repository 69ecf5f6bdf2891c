namespace Tavrin;

/// <summary>The hot-update loader as the hub sees it.</summary>
public interface IScriptHotUpdate
{
    /// <summary>Loads what the game needs and starts the game logic.</summary>
    void ExeHotUpdate();

    /// <summary>Gives back what the loader holds.</summary>
    void Release();
}
