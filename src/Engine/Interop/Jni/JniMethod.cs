namespace Tavrin.Engine.Interop.Jni;

internal enum JniKind
{
    Void,
    Int,
    Long,
    Bool,
    Ref,
    Unsupported,
}

/// <summary>A parameter or return type of a resolved method. <see cref="Class"/> is a global reference.</summary>
internal sealed record JniType(JniKind Kind, nint Class, bool AcceptsString, bool AcceptsInteger, bool AcceptsLong, bool AcceptsBoolean)
{
    public static readonly JniType Void = new(JniKind.Void, 0, false, false, false, false);
    public static readonly JniType Int = new(JniKind.Int, 0, false, false, false, false);
    public static readonly JniType Long = new(JniKind.Long, 0, false, false, false, false);
    public static readonly JniType Bool = new(JniKind.Bool, 0, false, false, false, false);
    public static readonly JniType Unsupported = new(JniKind.Unsupported, 0, false, false, false, false);
}

/// <summary>One public method found by reflection, ready to call through its method id.</summary>
internal sealed record JniMethod(nint Id, JniType[] Parameters, JniType Return)
{
    public bool IsCallable => Return.Kind != JniKind.Unsupported
        && Array.TrueForAll(Parameters, p => p.Kind is not (JniKind.Unsupported or JniKind.Void));
}
