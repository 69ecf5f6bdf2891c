namespace Tavrin.Engine.Scenes;

/// <summary>Finds the asset a stored field names by location; null when it cannot be loaded.</summary>
public delegate EngineObject? AssetResolver(string location, Type assetType);
