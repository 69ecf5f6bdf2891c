namespace Tavrin.Engine;

/// <summary>A property that inspection tools show and may set, beside the stored fields.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class InspectableAttribute : Attribute
{
}
