namespace Tavrin.Engine.Rendering;

/// <summary>Interns names as dense ids (0, 1, 2, …). Any thread: ids are often taken in class initialisers.</summary>
internal sealed class NameTable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];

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
            lock (_gate)
            {
                return _names.Count;
            }
        }
    }

    public int Id(string name)
    {
        lock (_gate)
        {
            if (!_ids.TryGetValue(name, out var id))
            {
                id = _names.Count;
                _names.Add(name);
                _ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name of <paramref name="id"/>, or empty text for an id never handed out.</summary>
    public string Name(int id)
    {
        lock (_gate)
        {
            return id >= 0 && id < _names.Count ? _names[id] : string.Empty;
        }
    }
}
