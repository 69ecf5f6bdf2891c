using System.Globalization;

namespace Tavrin;

/// <summary>
/// The order of the pending store: the culture-aware order of one culture, with its ties (keys that
/// differ only in ignorable or equivalent characters) broken by code-point order, so that only the very
/// same key counts as a duplicate.
/// </summary>
internal sealed class PendingKeyOrder(CompareInfo culture) : IComparer<string>
{
    /// <summary>The order of the culture that is current now; later culture changes do not reorder the store.</summary>
    public static PendingKeyOrder ForCurrentCulture() => new(CultureInfo.CurrentCulture.CompareInfo);

    public int Compare(string? x, string? y)
    {
        var order = culture.Compare(x, y, CompareOptions.None);
        return order != 0 ? order : string.CompareOrdinal(x, y);
    }
}
