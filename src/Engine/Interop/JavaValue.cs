namespace Tavrin.Engine.Interop;

/// <summary>What a <see cref="JavaValue"/> holds.</summary>
public enum JavaValueKind
{
    Void,
    Null,
    Int,
    Long,
    Bool,
    String,
    Object,
    Proxy,
}

/// <summary>
/// One argument or result crossing into or out of Java, without boxing: an int, long or bool, a string,
/// a Java object, a C# object seen by Java as an interface implementation, null or nothing (void).
/// </summary>
public readonly struct JavaValue
{
    private readonly long bits;
    private readonly object? reference;

    private JavaValue(JavaValueKind kind, long bits, object? reference)
    {
        Kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    public static JavaValue Void => default;

    public static JavaValue Null => new(JavaValueKind.Null, 0, null);

    public JavaValueKind Kind { get; }

    public bool IsNull => Kind is JavaValueKind.Null or JavaValueKind.Void;

    public static implicit operator JavaValue(int value) => new(JavaValueKind.Int, value, null);

    public static implicit operator JavaValue(long value) => new(JavaValueKind.Long, value, null);

    public static implicit operator JavaValue(bool value) => new(JavaValueKind.Bool, value ? 1 : 0, null);

    public static implicit operator JavaValue(string? value) => value is null ? Null : new(JavaValueKind.String, 0, value);

    public static implicit operator JavaValue(JavaObject? value) => value is null ? Null : new(JavaValueKind.Object, 0, value);

    public static implicit operator JavaValue(JavaProxy? value) => value is null ? Null : new(JavaValueKind.Proxy, 0, value);

    public static JavaValue FromInt(int value) => value;

    public static JavaValue FromLong(long value) => value;

    public static JavaValue FromBool(bool value) => value;

    public static JavaValue FromString(string? value) => value;

    public static JavaValue FromObject(JavaObject? value) => value;

    public static JavaValue FromProxy(JavaProxy? value) => value;

    public int AsInt() => Kind == JavaValueKind.Int ? (int)bits : throw Mismatch("an int");

    public long AsLong() => Kind is JavaValueKind.Long or JavaValueKind.Int ? bits : throw Mismatch("a long");

    public bool AsBool() => Kind == JavaValueKind.Bool ? bits != 0 : throw Mismatch("a boolean");

    public string? AsString() => Kind switch
    {
        JavaValueKind.String => (string)reference!,
        JavaValueKind.Null => null,
        _ => throw Mismatch("a string"),
    };

    public JavaObject? AsObject() => Kind switch
    {
        JavaValueKind.Object => (JavaObject)reference!,
        JavaValueKind.Null => null,
        _ => throw Mismatch("a Java object"),
    };

    public JavaProxy? AsProxy() => Kind switch
    {
        JavaValueKind.Proxy => (JavaProxy)reference!,
        JavaValueKind.Null => null,
        _ => throw Mismatch("a C# interface proxy"),
    };

    /// <summary>The value as a plain object: strings, boxed ints, longs and bools, Java objects, proxies or null.</summary>
    public object? ToObject() => Kind switch
    {
        JavaValueKind.Int => (int)bits,
        JavaValueKind.Long => bits,
        JavaValueKind.Bool => bits != 0,
        JavaValueKind.String or JavaValueKind.Object or JavaValueKind.Proxy => reference,
        _ => null,
    };

    public override string ToString() => Kind switch
    {
        JavaValueKind.Void => "void",
        JavaValueKind.Null => "null",
        JavaValueKind.Bool => bits != 0 ? "true" : "false",
        _ => ToObject()?.ToString() ?? "null",
    };

    /// <summary>The kind a caller asks for when it names a C# type; drives field signatures.</summary>
    internal static JavaValueKind KindOf<T>()
    {
        if (typeof(T) == typeof(int))
        {
            return JavaValueKind.Int;
        }

        if (typeof(T) == typeof(long))
        {
            return JavaValueKind.Long;
        }

        if (typeof(T) == typeof(bool))
        {
            return JavaValueKind.Bool;
        }

        return typeof(T) == typeof(string) ? JavaValueKind.String : JavaValueKind.Object;
    }

    internal T To<T>(string member)
    {
        if (typeof(T) == typeof(int))
        {
            return Kind == JavaValueKind.Int ? (T)(object)(int)bits : throw Mismatch("an int", member);
        }

        if (typeof(T) == typeof(long))
        {
            return Kind is JavaValueKind.Long or JavaValueKind.Int ? (T)(object)bits : throw Mismatch("a long", member);
        }

        if (typeof(T) == typeof(bool))
        {
            return Kind == JavaValueKind.Bool ? (T)(object)(bits != 0) : throw Mismatch("a boolean", member);
        }

        object? value = ToObject();
        if (value is null)
        {
            return Kind == JavaValueKind.Void ? throw Mismatch(typeof(T).Name, member) : default!;
        }

        return value is T typed ? typed : throw Mismatch(typeof(T).Name, member);
    }

    private InvalidCastException Mismatch(string wanted, string? member = null) =>
        new(member is null
            ? $"Java value is {Describe()}, not {wanted}"
            : $"Java member '{member}' gave {Describe()}, not {wanted}");

    private string Describe() => Kind switch
    {
        JavaValueKind.Void => "nothing (void)",
        JavaValueKind.Null => "null",
        JavaValueKind.Int => "an int",
        JavaValueKind.Long => "a long",
        JavaValueKind.Bool => "a boolean",
        JavaValueKind.String => "a string",
        JavaValueKind.Object => "a Java object",
        _ => "a C# interface proxy",
    };
}
