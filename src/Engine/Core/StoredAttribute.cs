namespace Tavrin.Engine;

/// <summary>A non-public field whose value is stored with scenes and templates, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}
