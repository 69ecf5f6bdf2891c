namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// Instance calls, field reads and new global references through a guarded reference: the handle is used
/// only between Enter and Exit, and the object's class is looked up once, on first use.
/// </summary>
internal static class JniInstanceCalls
{
    public static JavaValue Call(JniJavaBackend backend, IJniRef target, ref JniClassInfo? classInfo, string method, ReadOnlySpan<JavaValue> args)
    {
        var handle = target.Enter();
        try
        {
            return backend.Call(handle, classInfo ??= backend.ClassInfoOfObject(handle), isStatic: false, method, args);
        }
        finally
        {
            target.Exit();
        }
    }

    public static JavaValue ReadField(JniJavaBackend backend, IJniRef target, ref JniClassInfo? classInfo, string field, JavaValueKind wanted)
    {
        var handle = target.Enter();
        try
        {
            return backend.ReadField(handle, classInfo ??= backend.ClassInfoOfObject(handle), field, wanted);
        }
        finally
        {
            target.Exit();
        }
    }

    public static JavaObject NewGlobal(JniJavaBackend backend, IJniRef target)
    {
        var handle = target.Enter();
        try
        {
            return backend.NewGlobal(handle);
        }
        finally
        {
            target.Exit();
        }
    }
}
