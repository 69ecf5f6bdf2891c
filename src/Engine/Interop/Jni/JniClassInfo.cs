using System.Collections.Concurrent;

namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// What has been learnt about one class: its methods by (name, argument count, static) and its fields
/// by (name, wanted kind), read without a lock on every call. Kept for the process's lifetime;
/// <see cref="Class"/> is a global reference.
/// </summary>
internal sealed class JniClassInfo(nint globalClass, string name, bool unwrapped, bool exact)
{
    private readonly ConcurrentDictionary<(string Name, int Count, bool Static), JniMethod[]> methods = new();
    private readonly ConcurrentDictionary<(string Name, JavaValueKind Kind), nint> fields = new();

    public nint Class { get; } = globalClass;

    public string Name { get; } = name;

    /// <summary>String or a boxed int, long or bool: values of these cross as C# values, never as references.</summary>
    public bool Unwrapped { get; } = unwrapped;

    /// <summary>A final class that is not an array: an object is an instance of it only when it is of this very class.</summary>
    public bool Exact { get; } = exact;

    public bool TryGetMethods(string method, int count, bool isStatic, out JniMethod[] found)
        => methods.TryGetValue((method, count, isStatic), out found!);

    /// <summary>Keeps <paramref name="found"/> unless another thread got there first; returns the methods kept.</summary>
    public JniMethod[] AddMethods(string method, int count, bool isStatic, JniMethod[] found)
        => methods.GetOrAdd((method, count, isStatic), found);

    public bool TryGetField(string field, JavaValueKind kind, out nint id) => fields.TryGetValue((field, kind), out id);

    public void AddField(string field, JavaValueKind kind, nint id) => fields.TryAdd((field, kind), id);
}
