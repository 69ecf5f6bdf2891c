namespace Tavrin.Engine.Rendering;

/// <summary>Interns names as dense ids (0, 1, 2, …). Any thread: ids are often taken in class initialisers.</summary>
internal sealed class NameTable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];

    public NameTable(params string[] reserved)
    {
        foreach (var name in reserved)
        {
            Id(name);
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return names.Count;
            }
        }
    }

    public int Id(string name)
    {
        lock (gate)
        {
            if (!ids.TryGetValue(name, out var id))
            {
                id = names.Count;
                names.Add(name);
                ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name of <paramref name="id"/>, or empty text for an id never handed out.</summary>
    public string Name(int id)
    {
        lock (gate)
        {
            return id >= 0 && id < names.Count ? names[id] : string.Empty;
        }
    }
}
