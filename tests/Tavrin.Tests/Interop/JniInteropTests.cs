/*
 * Runs the interop layer against a real JVM: strings, overload choice, exceptions, references,
 * proxies and foreign threads. The constructor selects the JVM backend if the machine has one, and
 * Dispose selects NoJavaBackend again, so the tests share one process-wide choice and must not run
 * in parallel. Tests open a JavaClass, call through it and compare the C# results. The proxy tests
 * send a DelegateProxy to Java and mostly go through Map, which makes java.util.Optional call it
 * back.
 */
using Tavrin.Engine.Interop;
using Xunit;

namespace Tavrin.Tests.Interop;

[Collection(JavaHostCollection.Name)]
public sealed class JniInteropTests : IDisposable
{
    public JniInteropTests()
    {
        // Starting the backend needs both a JVM and the built host classes. With either absent
        // nothing is selected, and JvmFact skips the tests for the same reason.
        if (JvmHost.MissingReason is null)
        {
            JavaVm.Use(JvmHost.Backend);
        }
    }

    public void Dispose()
    {
        JavaVm.Use(NoJavaBackend.Instance);
    }

    /// <summary>
    /// Each text strains a different part of the conversion: zero length, surrogate pairs (each
    /// symbol outside the BMP takes two UTF-16 units), a NUL that must not end the string, and
    /// quotes and backslashes that must pass untouched.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        string.Empty,
        "plain ascii",
        "emoji 😀 and 𝄞 outside the BMP",
        "nul\0inside",
        "{\"json\":\"line\\nbreak\",\"cjk\":\"中文\"}",
    };

    [JvmFact]
    public void Strings_cross_as_utf16_both_ways()
    {
        using JavaClass stringClass = JavaVm.OpenClass("java.lang.String");
        using JavaClass character = JavaVm.OpenClass("java.lang.Character");
        foreach (string text in Texts)
        {
            // String.valueOf gives the text back, so one call covers the way into Java and the way
            // out.
            Assert.Equal(text, stringClass.CallStatic<string>("valueOf", text));
        }

        // Java sees the real code points, not a modified-UTF-8 reading of them.
        Assert.Equal(0x1F600, character.CallStatic<int>("codePointAt", "😀", 0));
        // Index 1 is the NUL itself. Had the string been cut there, Java would raise an index
        // error instead of returning 0.
        Assert.Equal(0, character.CallStatic<int>("codePointAt", "a\0b", 1));
    }

    [JvmFact]
    public void Static_calls_convert_primitives_and_pick_the_closest_overload()
    {
        using JavaClass integer = JavaVm.OpenClass("java.lang.Integer");
        using JavaClass longClass = JavaVm.OpenClass("java.lang.Long");
        using JavaClass boolean = JavaVm.OpenClass("java.lang.Boolean");
        using JavaClass math = JavaVm.OpenClass("java.lang.Math");

        Assert.Equal(42, integer.CallStatic<int>("parseInt", "42"));
        // Nine billion does not fit in 32 bits, so a result narrowed to int on the way would show.
        Assert.Equal(9_000_000_000L, longClass.CallStatic<long>("parseLong", "9000000000"));
        Assert.True(boolean.CallStatic<bool>("parseBoolean", "true"));
        Assert.Equal("true", JavaVm.OpenClass("java.lang.String").CallStatic<string>("valueOf", true));

        // max(int,int) over max(long,long) for ints; longs only fit max(long,long).
        Assert.Equal(JavaValueKind.Int, Kind(math, "max", 3, 7));
        // The Kind check before this proves which overload ran; this one checks its value.
        Assert.Equal(7, math.CallStatic<int>("max", 3, 7));
        Assert.Equal(8_000_000_000L, math.CallStatic<long>("max", 3L, 8_000_000_000L));

        // Boxed results come back as C# values.
        Assert.Equal(5L, longClass.CallStatic<object>("valueOf", 5L));
    }

    [JvmFact]
    public void Java_exceptions_become_csharp_errors_and_leave_nothing_pending()
    {
        using JavaClass integer = JavaVm.OpenClass("java.lang.Integer");

        // The Java exception surfaces at the call that caused it, carrying the Java class name and
        // message.
        var error = Assert.Throws<JavaException>(() => integer.CallStatic<int>("parseInt", "x"));
        Assert.Equal("java.lang.NumberFormatException", error.JavaClassName);
        Assert.Contains("For input string: \"x\"", error.Message, StringComparison.Ordinal);
        Assert.False(JavaVm.ExceptionCheck());
        // An ordinary call on the same thread shows that the earlier failure does not affect later
        // ones.
        Assert.Equal(1, integer.CallStatic<int>("parseInt", "1"));

        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => integer.CallStatic("noSuchMethod")).JavaClassName);
        // The name exists, but no parseInt overload takes three ints, so a bad argument list is
        // reported just like an unknown name.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => integer.CallStatic("parseInt", 1, 2, 3)).JavaClassName);
        // The Java call succeeds with an int; asking for a string is then a cast error, not a
        // conversion to "5".
        Assert.Throws<InvalidCastException>(() => integer.CallStatic<string>("parseInt", "5"));
    }

    [JvmFact]
    public void Raw_lookup_reports_absence_with_a_pending_exception_that_can_be_cleared()
    {
        // The raw lookup does not throw. It returns null and leaves the Java exception for the
        // caller to clear.
        Assert.Null(JavaVm.FindClass("no/such/Klass"));
        Assert.True(JavaVm.ExceptionCheck());
        JavaVm.ExceptionClear();
        Assert.False(JavaVm.ExceptionCheck());

        using (JavaClass? found = JavaVm.FindClass("java/lang/String"))
        {
            Assert.NotNull(found);
            Assert.Equal("java.lang.String", found.Name);
        }

        // OpenClass turns the same absence into a thrown exception and leaves nothing pending, so
        // its callers have no clearing to do.
        var missing = Assert.Throws<JavaException>(() => JavaVm.OpenClass("no.such.Klass"));
        Assert.Equal("java.lang.ClassNotFoundException", missing.JavaClassName);
        Assert.False(JavaVm.ExceptionCheck());
    }

    [JvmFact]
    public void Instance_calls_fields_and_global_references()
    {
        using JavaClass lines = JavaVm.OpenClass("io.tavrin.sorn.renderer.unity.internal.HostLines");
        // The input has two kinds of tab: a backslash followed by t inside the key, and one real
        // tab character between key and body. The parser splits at the real one and decodes the
        // escaped one, which gives the key "key", tab, "with tab".
        JavaObject message = lines.CallStatic<JavaObject>("parse", "key\\twith tab\tbody 😀");
        Assert.Equal("key\twith tab", message.GetField<string>("key"));
        Assert.Equal("body 😀", message.GetField<string>("jsonMessage"));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => message.GetField<string>("missing")).JavaClassName);

        // The new reference has its own lifetime: releasing the first makes only that handle
        // unusable, while the copy still reaches the same Java object.
        JavaObject copy = message.NewGlobalRef();
        message.Dispose();
        Assert.True(message.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => message.GetField<string>("key"));
        Assert.Equal("body 😀", copy.GetField<string>("jsonMessage"));
        Assert.StartsWith("io.tavrin", copy.Call<JavaObject>("getClass").Call<string>("getName"), StringComparison.Ordinal);
        copy.Dispose();
    }

    [JvmFact]
    public void Proxies_run_on_the_calling_java_thread_and_errors_cross_both_ways()
    {
        using JavaClass executors = JavaVm.OpenClass("java.util.concurrent.Executors");
        using JavaObject pool = executors.CallStatic<JavaObject>("newSingleThreadExecutor");
        int testThread = Environment.CurrentManagedThreadId;
        string? javaThread = null;
        int callbackThread = 0;
        // This body runs on the pool's worker thread and makes Java calls from there. The captured
        // variables are read only after the future's get has returned, when the callback has
        // finished.
        var callable = new DelegateProxy("java.util.concurrent.Callable", (method, _) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            using JavaClass thread = JavaVm.OpenClass("java.lang.Thread");
            using JavaObject current = thread.CallStatic<JavaObject>("currentThread");
            javaThread = current.Call<string>("getName");
            return method + " from C# 😀";
        });
        try
        {
            using JavaObject future = pool.Call<JavaObject>("submit", callable);
            // Callable's only method is "call", so the method name passed to the delegate becomes
            // the start of the result.
            Assert.Equal("call from C# 😀", future.Call<string>("get"));
            Assert.NotEqual(testThread, callbackThread);
            Assert.StartsWith("pool-", javaThread, StringComparison.Ordinal);

            var failing = new DelegateProxy("java.util.concurrent.Callable", (_, _) => throw new InvalidOperationException("boom 😀"));
            using JavaObject failed = pool.Call<JavaObject>("submit", failing);
            // The C# exception reaches Java as a RuntimeException, the future wraps that in an
            // ExecutionException, and get brings it back to C#. The message therefore holds the
            // names of both inner layers.
            var error = Assert.Throws<JavaException>(() => failed.Call<object>("get"));
            Assert.Equal("java.util.concurrent.ExecutionException", error.JavaClassName);
            Assert.Contains("java.lang.RuntimeException: System.InvalidOperationException: boom 😀", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block so that the worker thread can end even when an assertion fails.
            pool.Call("shutdown");
        }
    }

    [JvmFact]
    public void Proxy_arguments_and_results_are_converted_and_objects_are_call_scoped()
    {
        using JavaClass optional = JavaVm.OpenClass("java.util.Optional");
        JavaObject? kept = null;
        // The answer's type differs from the argument's where possible, so results are converted
        // in their own right: 5 comes back as the long 50, "x" as "x!", and true as false.
        // Anything else goes to Keep.
        var function = new DelegateProxy("java.util.function.Function", (_, args) => args[0].Kind switch
        {
            JavaValueKind.Int => args[0].AsInt() * 10L,
            JavaValueKind.String => args[0].AsString() + "!",
            JavaValueKind.Bool => !args[0].AsBool(),
            _ => Keep(args[0].AsObject()!),
        });

        Assert.Equal(50L, Map(optional, 5, function));
        Assert.Equal("x!", Map(optional, "x", function));
        Assert.Equal(false, Map(optional, true, function));

        using JavaClass thread = JavaVm.OpenClass("java.lang.Thread");
        using JavaObject current = thread.CallStatic<JavaObject>("currentThread");
        Assert.Equal("kept", Map(optional, current, function));
        // The argument's reference lasted only for the callback. Storing the handle does not
        // extend it, so later use throws.
        Assert.True(kept!.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => kept.Call<string>("getName"));

        // Lets the object outlive its callback on purpose, so the test can see that it was
        // released.
        JavaValue Keep(JavaObject argument)
        {
            kept = argument;
            return "kept";
        }
    }

    [JvmFact]
    public void Callback_arguments_of_the_class_last_used_and_of_other_classes_keep_their_kinds_and_classes()
    {
        // Mapping through an Optional makes Optional the class last looked up whenever the callback runs.
        using JavaClass optional = JavaVm.OpenClass("java.util.Optional");
        using JavaClass thread = JavaVm.OpenClass("java.lang.Thread");
        using JavaObject empty = optional.CallStatic<JavaObject>("empty");
        using JavaObject current = thread.CallStatic<JavaObject>("currentThread");
        // The prefix records which kind the argument arrived as, because the text alone cannot:
        // the empty Optional and the string "Optional.empty" read the same.
        var function = new DelegateProxy("java.util.function.Function", (_, args) => args[0].Kind switch
        {
            JavaValueKind.Object => "object " + args[0].AsObject()!.Call<string>("toString"),
            JavaValueKind.String => "string " + args[0].AsString(),
            JavaValueKind.Int => "int " + args[0].AsInt(),
            _ => "other",
        });

        // The second round repeats the sequence after all these argument classes have been seen,
        // so an answer that depended on earlier lookups would show up.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal("object Optional.empty", Map(optional, empty, function));
            Assert.Equal("string Optional.empty", Map(optional, "Optional.empty", function));
            Assert.Equal("int 7", Map(optional, 7, function));
            Assert.StartsWith("object Thread[", (string?)Map(optional, current, function), StringComparison.Ordinal);
        }
    }

    [JvmFact]
    public void Calls_work_from_threads_the_jvm_has_not_seen()
    {
        // Each thread writes only its own element, and the array is read after all joins, so no
        // lock is needed.
        var results = new int[4];
        Thread[] threads = [.. Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            using JavaClass integer = JavaVm.OpenClass("java.lang.Integer");
            // Thread i parses the text of i * 11, so a result in the wrong place cannot pass
            // unnoticed.
            results[i] = integer.CallStatic<int>("parseInt", (i * 11).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Tavrin.Engine.Interop.Jni.JniJavaBackend.DetachCurrentThread();
        }))];
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal([0, 11, 22, 33], results);
    }

    /// <summary>
    /// Boxes the value with Optional.of, maps it through the proxy and unwraps the result: 5
    /// becomes Optional[5], the callback returns 50, and get yields 50. Both the value and the
    /// callback's result must be non-null, since Optional.of rejects null and a null result leaves
    /// an empty Optional whose get throws.
    /// </summary>
    private static object? Map(JavaClass optional, JavaValue value, JavaProxy function)
    {
        using JavaObject boxed = optional.CallStatic<JavaObject>("of", value);
        using JavaObject mapped = boxed.Call<JavaObject>("map", function);
        return mapped.Call<object>("get");
    }

    /// <summary>
    /// Shows which overload ran by asking for the result as object, which keeps the returned type
    /// visible: max(int,int) gives a C# int and max(long,long) a long. Any other result counts as
    /// Object.
    /// </summary>
    private static JavaValueKind Kind(JavaClass cls, string method, params JavaValue[] args) =>
        cls.CallStatic<object>(method, args) switch
        {
            int => JavaValueKind.Int,
            long => JavaValueKind.Long,
            _ => JavaValueKind.Object,
        };
}
