namespace Tavrin.Engine;

// Authoring information recorded on fields and classes for editors and tools; the run time never enforces it.

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class HeaderAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>A stored field that authoring tools keep out of view; it is still stored and restored.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInEditorAttribute : Attribute
{
}

/// <summary>The title a class, field or enumeration member is shown under.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field)]
public sealed class DisplayTitleAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}

[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field)]
public sealed class DescriptionAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>A renderer feature type that a renderer configuration should list at most once.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class OncePerRendererAttribute : Attribute
{
}

/// <summary>A method offered to authoring tools as a maintenance command.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MaintenanceCommandAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}

/// <summary>A stored field that authoring tools do not show.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspectorAttribute : Attribute
{
}
