using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Interop.Jni;

// Entry points called by Java. They run on the calling Java thread with that thread's environment, and no
// exception may leave them (the process would die): every C# failure is raised in Java instead.
public sealed unsafe partial class JniJavaBackend
{
    private static readonly nint InvokeName = Marshal.StringToCoTaskMemUTF8("invokeNative");
    private static readonly nint InvokeSignature = Marshal.StringToCoTaskMemUTF8("(JLjava/lang/String;[Ljava/lang/Object;)Ljava/lang/Object;");
    private static readonly nint ReleaseName = Marshal.StringToCoTaskMemUTF8("releaseNative");
    private static readonly nint ReleaseSignature = Marshal.StringToCoTaskMemUTF8("(J)V");
    private const int MaxCachedNames = 256;
    private const int MaxCachedNameLength = 128;

    [ThreadStatic]
    private static List<JniObject>? spareScoped;

    private readonly ConcurrentDictionary<string, string> methodNames = new(StringComparer.Ordinal);

    /// <summary>Number of C# proxies that Java objects still stand for.</summary>
    internal int LiveProxyCount => proxies.Count;

    private void RegisterCallbacks(JniEnv env, nint handler)
    {
        JniNativeMethod* methods = stackalloc JniNativeMethod[2];
        methods[0] = new JniNativeMethod
        {
            Name = (byte*)InvokeName,
            Signature = (byte*)InvokeSignature,
            FnPtr = (delegate* unmanaged[Cdecl]<nint, nint, long, nint, nint, nint>)&InvokeProxy,
        };
        methods[1] = new JniNativeMethod
        {
            Name = (byte*)ReleaseName,
            Signature = (byte*)ReleaseSignature,
            FnPtr = (delegate* unmanaged[Cdecl]<nint, nint, long, void>)&ReleaseProxy,
        };
        if (env.RegisterNatives(handler, methods, 2) != JniOk)
        {
            ThrowIfPending(env);
            throw new JavaException("java.lang.UnsatisfiedLinkError", "registering the proxy callbacks failed");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint InvokeProxy(nint envHandle, nint handlerClass, long id, nint methodName, nint args)
    {
        var env = new JniEnv(envHandle);
        JniJavaBackend? backend = started;
        List<JniObject>? scoped = null;
        try
        {
            if (backend is null || !backend.proxies.TryGetValue(id, out JavaProxy? proxy))
            {
                throw new InvalidOperationException("the C# object behind this Java proxy is gone");
            }

            string method = backend.MethodName(env, methodName);
            int count = args == 0 ? 0 : env.GetArrayLength(args);
            var inline = default(CallbackArgs);
            Span<JavaValue> values = count <= CallbackArgs.Length ? ((Span<JavaValue>)inline)[..count] : new JavaValue[count];
            if (count > 0)
            {
                // The thread's spare list, taken so that a nested callback on this thread makes its own.
                scoped = spareScoped ?? new List<JniObject>(count);
                spareScoped = null;
            }

            for (int i = 0; i < count; i++)
            {
                values[i] = backend.FromJava(env, env.GetObjectArrayElement(args, i), scoped);
            }

            JavaValue result = proxy.Invoke(method, values);
            return backend.ToJavaObject(env, result);
        }
        catch (Exception error)
        {
            RaiseInJava(env, backend, error);
            return 0;
        }
        finally
        {
            if (scoped is not null)
            {
                foreach (JniObject borrowed in scoped)
                {
                    borrowed.Invalidate();
                }

                scoped.Clear();
                spareScoped = scoped;
            }
        }
    }

    /// <summary>
    /// The name of a called proxy method, read once per name: a host calls the same few methods over and over.
    /// Any Java thread.
    /// </summary>
    private string MethodName(JniEnv env, nint javaName)
    {
        int length = env.GetStringLength(javaName);
        if (length > MaxCachedNameLength)
        {
            return env.ReadString(javaName);
        }

        Span<char> chars = stackalloc char[length];
        fixed (char* p = chars)
        {
            env.GetStringRegion(javaName, 0, length, p);
        }

        var lookup = methodNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out string? name))
        {
            return name;
        }

        name = new string(chars);
        return methodNames.Count < MaxCachedNames ? methodNames.GetOrAdd(name, name) : name;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ReleaseProxy(nint envHandle, nint handlerClass, long id) => started?.proxies.TryRemove(id, out _);

    [SuppressMessage("Performance", "TAV0001", Justification = "Only when a host call into the module fails.")]
    private static void RaiseInJava(JniEnv env, JniJavaBackend? backend, Exception error)
    {
        try
        {
            if (env.ExceptionCheck())
            {
                env.ExceptionClear();
            }

            string text = $"{error.GetType().FullName}: {error.Message}";
            if (backend is null)
            {
                nint cls = env.FindClass("java/lang/RuntimeException");
                env.ThrowNew(cls, text);
                return;
            }

            // Built from UTF-16 so the message survives intact; ThrowNew would take modified UTF-8.
            JValue arg = default;
            arg.L = env.NewString(text);
            nint throwable = env.NewObjectA(backend.runtimeExceptionClass, backend.runtimeExceptionInit, &arg);
            if (throwable == 0 || env.ExceptionCheck())
            {
                env.ExceptionClear();
                env.ThrowNew(backend.runtimeExceptionClass, text);
                return;
            }

            env.Throw(throwable);
        }
        catch (Exception)
        {
            // Nothing more can be done from here without taking the process down.
        }
    }

    // Arguments of a callback on the stack: proxy methods take a handful.
    [InlineArray(Length)]
    private struct CallbackArgs
    {
        public const int Length = 4;
        private JavaValue first;
    }
}
