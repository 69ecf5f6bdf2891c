using Tavrin.Hosting;

namespace Tavrin.Inspector;

/// <summary>How a host asks its view for the inspector.</summary>
public static class InspectorViewOptions
{
    /// <summary>These options with the inspector listening on <paramref name="port"/> (0: a free one) while the view runs.</summary>
    public static TavrinViewOptions WithInspector(this TavrinViewOptions view, int port)
        => view.WithInspector(new InspectorOptions { Port = port });

    /// <summary>These options with the inspector started as <paramref name="inspector"/> says while the view runs.</summary>
    public static TavrinViewOptions WithInspector(this TavrinViewOptions view, InspectorOptions inspector)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view with { Extensions = [.. view.Extensions, new InspectorExtension(inspector)] };
    }
}
