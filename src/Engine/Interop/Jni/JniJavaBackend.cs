/*
 * Starts or adopts the process's JVM and runs calls, field reads and proxy creation on it. Start
 * builds the one instance under a lock, and the constructor looks up the classes and method IDs
 * that later conversions need. A call gets the thread's environment from Env, opens a local frame,
 * picks an overload in Resolve, converts the arguments, invokes, and converts the result in
 * FromJava before the frame is popped. ThrowIfPending turns Java exceptions into C# ones along the
 * way. Class infos, interface classes and live proxies are shared by all threads.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// A real JVM in this process, started once through the invocation API and never destroyed (a JVM cannot
/// be created again in the same process). Java exceptions become <see cref="JavaException"/>; strings
/// cross as UTF-16; a C# thread is attached as a daemon on its first call and stays attached until
/// <see cref="DetachCurrentThread"/>.
/// </summary>
public sealed unsafe partial class JniJavaBackend : JavaBackend
{
    /// <summary>
    /// Major version in the high half, minor in the low: 1.8. It is asked for both when creating
    /// the JVM and in GetEnv.
    /// </summary>
    private const int JniVersion18 = 0x00010008;
    private const int JniOk = 0;
    /// <summary>
    /// GetEnv's answer for a thread the JVM does not know; Env attaches on this code and throws on
    /// other failures.
    /// </summary>
    private const int JniDetached = -2;
    /// <summary>
    /// A bit in Java's modifier mask, tested with &amp;: a public static method has 0x0001 | 0x0008
    /// = 0x0009, and 0x0009 &amp; 0x0008 is not 0.
    /// </summary>
    private const int StaticModifier = 0x0008;
    private const int FinalModifier = 0x0010;
    private const string HandlerName = "io/tavrin/engine/interop/JavaProxyHandler";
    private const string HandlerResource = "Tavrin.Engine.Interop.JavaProxyHandler.class";

    private static readonly Lock StartGate = new();
    /// <summary>
    /// Assigned once the constructor has returned. Until then a callback finds null and answers
    /// with a RuntimeException.
    /// </summary>
    private static JniJavaBackend? started;

    /// <summary>
    /// Set on a thread that Env attached itself, so that DetachCurrentThread leaves alone threads
    /// that were attached in another way.
    /// </summary>
    [ThreadStatic]
    private static bool attachedHere;

    private readonly nint vm;
    /// <summary>
    /// Entries are added and not removed, and each holds a global reference. The list is searched
    /// with IsSameObject because handle values cannot serve as keys. Guarded by classesGate.
    /// </summary>
    private readonly List<JniClassInfo> classes = [];
    private readonly Lock classesGate = new();

    // The class last looked up: callbacks of one kind (a host's messages) bring objects of one class in turn.
    private volatile JniClassInfo? lastClass;
    /// <summary>
    /// Dotted interface name to a global class reference, kept for the life of the backend.
    /// </summary>
    private readonly ConcurrentDictionary<string, nint> interfaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps a C# proxy reachable while Java can still call it: NewJavaProxy adds the entry and
    /// ReleaseProxy removes it by id.
    /// </summary>
    private readonly ConcurrentDictionary<long, JavaProxy> proxies = new();
    private long lastProxyId;

    /// <summary>
    /// The class fields hold global references, since they are used on any thread and long after
    /// the constructor's local references are gone.
    /// </summary>
    private readonly nint stringClass;
    private readonly nint integerClass;
    private readonly nint longClass;
    private readonly nint booleanClass;
    private readonly nint runtimeExceptionClass;
    private readonly nint handlerClass;
    /// <summary>
    /// From here to the end of the group the fields are method IDs, not references, and stay valid
    /// because these classes remain loaded.
    /// </summary>
    private readonly nint classGetName;
    private readonly nint classGetMethods;
    private readonly nint classGetField;
    private readonly nint classGetModifiers;
    private readonly nint methodGetName;
    private readonly nint methodGetModifiers;
    private readonly nint methodGetParameterTypes;
    private readonly nint methodGetReturnType;
    private readonly nint fieldGetType;
    private readonly nint throwableGetMessage;
    private readonly nint integerValueOf;
    private readonly nint integerIntValue;
    private readonly nint longValueOf;
    private readonly nint longLongValue;
    private readonly nint booleanValueOf;
    private readonly nint booleanBooleanValue;
    private readonly nint runtimeExceptionInit;
    private readonly nint handlerCreate;

    /// <summary>
    /// Runs under StartGate. Any lookup that fails throws from here, so started stays null and a
    /// later Start tries again.
    /// </summary>
    private JniJavaBackend(nint vm)
    {
        this.vm = vm;
        JniEnv env = Env();
        stringClass = GlobalClass(env, "java/lang/String");
        integerClass = GlobalClass(env, "java/lang/Integer");
        longClass = GlobalClass(env, "java/lang/Long");
        booleanClass = GlobalClass(env, "java/lang/Boolean");
        runtimeExceptionClass = GlobalClass(env, "java/lang/RuntimeException");
        nint classClass = GlobalClass(env, "java/lang/Class");
        nint methodClass = GlobalClass(env, "java/lang/reflect/Method");
        nint fieldClass = GlobalClass(env, "java/lang/reflect/Field");
        nint throwableClass = GlobalClass(env, "java/lang/Throwable");
        // Looked up as the first method because ThrowIfPending needs it: while it is 0, a failure
        // is reported as java.lang.Throwable with an empty message.
        classGetName = Method(env, classClass, "getName", "()Ljava/lang/String;");
        classGetMethods = Method(env, classClass, "getMethods", "()[Ljava/lang/reflect/Method;");
        classGetField = Method(env, classClass, "getField", "(Ljava/lang/String;)Ljava/lang/reflect/Field;");
        classGetModifiers = Method(env, classClass, "getModifiers", "()I");
        methodGetName = Method(env, methodClass, "getName", "()Ljava/lang/String;");
        methodGetModifiers = Method(env, methodClass, "getModifiers", "()I");
        methodGetParameterTypes = Method(env, methodClass, "getParameterTypes", "()[Ljava/lang/Class;");
        methodGetReturnType = Method(env, methodClass, "getReturnType", "()Ljava/lang/Class;");
        fieldGetType = Method(env, fieldClass, "getType", "()Ljava/lang/Class;");
        throwableGetMessage = Method(env, throwableClass, "getMessage", "()Ljava/lang/String;");
        integerValueOf = StaticMethod(env, integerClass, "valueOf", "(I)Ljava/lang/Integer;");
        integerIntValue = Method(env, integerClass, "intValue", "()I");
        longValueOf = StaticMethod(env, longClass, "valueOf", "(J)Ljava/lang/Long;");
        longLongValue = Method(env, longClass, "longValue", "()J");
        booleanValueOf = StaticMethod(env, booleanClass, "valueOf", "(Z)Ljava/lang/Boolean;");
        booleanBooleanValue = Method(env, booleanClass, "booleanValue", "()Z");
        runtimeExceptionInit = Method(env, runtimeExceptionClass, "<init>", "(Ljava/lang/String;)V");
        // Comes after the reflection IDs, since defining the class can raise Java exceptions that
        // ThrowIfPending has to describe.
        handlerClass = DefineHandler(env);
        handlerCreate = StaticMethod(env, handlerClass, "create", "(Ljava/lang/Class;J)Ljava/lang/Object;");
    }

    public override string Name => "jvm";

    /// <summary>
    /// Starts the process's JVM, or returns the one already started: a process has at most one, and the
    /// options of the first start hold for its whole life. A JVM library that is missing or cannot be
    /// loaded is a <see cref="JavaException"/> like any other failure to start.
    /// </summary>
    public static JniJavaBackend Start(JniOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Held across the whole start, so two first callers cannot both try to create a JVM.
        lock (StartGate)
        {
            if (started is not null)
            {
                return started;
            }

            string library = JvmLocator.Find(options.JavaHome)
                ?? throw new JavaException("java.lang.UnsatisfiedLinkError", "no JVM library found: set JAVA_HOME or put java on PATH");
            // Other code in the process may already have created a JVM. Then count is 1, that JVM
            // is adopted, and the class path and extra options given here have no effect.
            var getCreated = (delegate* unmanaged<nint*, int, int*, int>)Export(library, "JNI_GetCreatedJavaVMs", out nint lib);
            nint vm = 0;
            int count = 0;
            int rc = getCreated(&vm, 1, &count);
            if (rc != JniOk)
            {
                throw new JavaException("java.lang.InternalError", $"JNI_GetCreatedJavaVMs failed ({rc})");
            }

            if (count == 0)
            {
                vm = Create(lib, options);
            }

            started = new JniJavaBackend(vm);
            return started;
        }
    }

    /// <summary>Detaches the calling thread if this backend attached it; for C# threads that end.</summary>
    public static void DetachCurrentThread()
    {
        // Does nothing on a thread that Env did not attach. After a detach, the next call on the
        // thread attaches it again.
        if (started is { } backend && attachedHere)
        {
            attachedHere = false;
            ((delegate* unmanaged<nint, int>)InvokeFn(backend.vm, JniInvokeSlots.DetachCurrentThread))(backend.vm);
        }
    }

    internal override JavaClass? FindClassRaw(string slashName)
    {
        JniEnv env = Env();
        nint local = env.FindClass(slashName);
        // The Java exception is left pending for the caller, who has ExceptionCheck and
        // ExceptionClear for it.
        if (local == 0)
        {
            return null;
        }

        // The info keeps a global reference of its own, apart from the one made next. Releasing
        // the returned JniClassRef therefore does not harm the cached info.
        JniClassInfo info = ClassInfo(env, local);
        nint global = env.NewGlobalRef(local);
        env.DeleteLocalRef(local);
        return new JniClassRef(this, global, info);
    }

    internal override bool ExceptionCheck() => Env().ExceptionCheck();

    internal override void ExceptionClear() => Env().ExceptionClear();

    /// <summary>The calling thread's environment; a thread unknown to the JVM is attached as a daemon.</summary>
    internal JniEnv Env()
    {
        nint env;
        // Asked afresh on each call instead of being stored, because an environment belongs to one
        // thread and ends when that thread is detached.
        int rc = ((delegate* unmanaged<nint, nint*, int, int>)InvokeFn(vm, JniInvokeSlots.GetEnv))(vm, &env, JniVersion18);
        if (rc == JniOk)
        {
            return new JniEnv(env);
        }

        if (rc != JniDetached)
        {
            throw new JavaException("java.lang.InternalError", $"GetEnv failed ({rc})");
        }

        // As a daemon, the thread does not hold up a JVM that is shutting down. The final 0 passes
        // no name or thread group.
        rc = ((delegate* unmanaged<nint, nint*, nint, int>)InvokeFn(vm, JniInvokeSlots.AttachCurrentThreadAsDaemon))(vm, &env, 0);
        if (rc != JniOk)
        {
            throw new JavaException("java.lang.InternalError", $"attaching thread failed ({rc})");
        }

        attachedHere = true;
        return new JniEnv(env);
    }

    /// <summary>
    /// The class reference is needed just for the lookup; the returned info has its own global one.
    /// </summary>
    internal JniClassInfo ClassInfoOfObject(nint obj)
    {
        JniEnv env = Env();
        nint local = env.GetObjectClass(obj);
        try
        {
            return ClassInfo(env, local);
        }
        finally
        {
            env.DeleteLocalRef(local);
        }
    }

    internal JavaObject NewGlobal(nint obj) => new JniObject(this, Env().NewGlobalRef(obj), isGlobal: true);

    /// <summary>
    /// A global reference may be deleted on any thread; Env attaches the current one if need be.
    /// </summary>
    internal void DeleteGlobal(nint obj) => Env().DeleteGlobalRef(obj);

    internal JavaValue Call(nint target, JniClassInfo info, bool isStatic, string method, ReadOnlySpan<JavaValue> args)
    {
        JniEnv env = Env();
        // Guarantees room for 16 references plus 2 per argument: 3 arguments give 22. It stands
        // before the try because a failed push leaves no frame to pop.
        PushFrame(env, 16 + (2 * args.Length));
        try
        {
            JniMethod resolved = Resolve(env, info, method, args, isStatic);
            // Up to 16 slots of 8 bytes, 128 bytes in all, go on the stack; longer lists use the
            // heap so that the stack use stays bounded.
            Span<JValue> values = args.Length <= 16 ? stackalloc JValue[args.Length] : new JValue[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                // Resolve considers methods with exactly args.Length parameters, so the index fits
                // both.
                values[i] = ToJava(env, args[i], resolved.Parameters[i]);
            }

            // With no arguments the span is empty and the pointer null, which JNI accepts for a
            // method without parameters.
            fixed (JValue* a = values)
            {
                return isStatic
                    ? CallStatic(env, target, resolved, a)
                    : CallInstance(env, target, resolved, a);
            }
        }
        finally
        {
            // Frees the argument references and the raw result. The result was converted inside
            // the frame, and an object result is by then a global reference, so it outlives the
            // pop.
            env.PopLocalFrame(0);
        }
    }

    internal JavaValue ReadField(nint obj, JniClassInfo info, string field, JavaValueKind wanted)
    {
        JniEnv env = Env();
        // The short path applies once FieldId has cached the ID under the String kind. The first
        // read of a field takes the longer path below and fills that cache.
        if (wanted == JavaValueKind.String && info.TryGetField(field, wanted, out nint stringField))
        {
            return ReadStringField(env, obj, stringField);
        }

        PushFrame(env, 16);
        try
        {
            // Runs inside the frame because a lookup by reflection leaves several local references
            // behind.
            nint id = FieldId(env, info, field, wanted);
            JavaValue value;
            switch (wanted)
            {
                case JavaValueKind.Int:
                    value = env.GetIntField(obj, id);
                    break;
                case JavaValueKind.Long:
                    value = env.GetLongField(obj, id);
                    break;
                case JavaValueKind.Bool:
                    value = env.GetBooleanField(obj, id);
                    break;
                // Takes the first read of a String field and reads of other reference fields.
                // FromJava goes by the object found, so a field declared Object that holds an
                // Integer gives an int.
                default:
                    nint local = env.GetObjectField(obj, id);
                    ThrowIfPending(env);
                    return FromJava(env, local, scoped: null);
            }

            ThrowIfPending(env);
            return value;
        }
        finally
        {
            env.PopLocalFrame(0);
        }
    }

    /// <summary>
    /// A field known to be declared String: one local reference, deleted at once, and no type test. Host
    /// messages read two of these each, so the local frame and the instance test would cost more than the read.
    /// </summary>
    private static JavaValue ReadStringField(JniEnv env, nint obj, nint id)
    {
        // Field reads raise no Java exception, so there is nothing to check for afterwards.
        nint local = env.GetObjectField(obj, id);
        // A null field is a normal result, and there is no local reference to delete.
        if (local == 0)
        {
            return JavaValue.Null;
        }

        try
        {
            return env.ReadString(local);
        }
        finally
        {
            env.DeleteLocalRef(local);
        }
    }

    /// <summary>
    /// The library stays loaded and its handle goes back through lib, so Create can look up a
    /// second export in it.
    /// </summary>
    private static nint Export(string library, string name, out nint lib)
    {
        try
        {
            lib = NativeLibrary.Load(library);
            // A library that loads but lacks the export is reported the same way as one that
            // cannot be loaded.
            return NativeLibrary.GetExport(lib, name);
        }
        catch (Exception error) when (error is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            throw new JavaException("java.lang.UnsatisfiedLinkError", $"the JVM library {library} cannot be loaded: {error.Message}", error);
        }
    }

    private static nint Create(nint lib, JniOptions options)
    {
        var create = (delegate* unmanaged<nint*, nint*, JavaVmInitArgs*, int>)NativeLibrary.GetExport(lib, "JNI_CreateJavaVM");
        // The class path is joined with the platform's separator: a.jar and b.jar give a.jar:b.jar
        // on Linux and a.jar;b.jar on Windows. -Xrs cuts down the JVM's use of operating system
        // signals, which leaves them to the host process.
        List<string> texts = ["-Djava.class.path=" + string.Join(Path.PathSeparator, options.ClassPath), "-Xrs", .. options.ExtraOptions];
        // Starts as zeros, so when an allocation fails halfway the finally block frees the filled
        // entries and passes 0 for the rest, which does nothing.
        var strings = new nint[texts.Count];
        var vmOptions = new JavaVmOption[texts.Count];
        try
        {
            for (int i = 0; i < texts.Count; i++)
            {
                strings[i] = Marshal.StringToCoTaskMemUTF8(texts[i]);
                vmOptions[i].OptionString = strings[i];
            }

            // The init structure holds a raw pointer to this array, so it must stay pinned until
            // the JVM has been created.
            fixed (JavaVmOption* optionsPtr = vmOptions)
            {
                // With IgnoreUnrecognized at 0, an option the JVM does not know makes the start
                // fail instead of being skipped.
                var init = new JavaVmInitArgs
                {
                    Version = JniVersion18,
                    OptionCount = texts.Count,
                    Options = optionsPtr,
                    IgnoreUnrecognized = 0,
                };
                nint vm;
                nint env;
                // Creation attaches the calling thread by itself. Env later finds it attached and
                // leaves attachedHere false, so DetachCurrentThread does not detach it.
                int rc = create(&vm, &env, &init);
                return rc == JniOk
                    ? vm
                    : throw new JavaException("java.lang.InternalError", $"JNI_CreateJavaVM failed ({rc})");
            }
        }
        finally
        {
            foreach (nint s in strings)
            {
                Marshal.FreeCoTaskMem(s);
            }
        }
    }

    /// <summary>
    /// Same layout as an environment: the handle points to a pointer to the table of invocation
    /// functions.
    /// </summary>
    private static void* InvokeFn(nint vm, int slot) => (*(void***)vm)[slot];

    private static void PushFrame(JniEnv env, int capacity)
    {
        if (env.PushLocalFrame(capacity) != JniOk)
        {
            // The failed push leaves a Java error pending. It is cleared because the C# exception
            // below takes its place.
            env.ExceptionClear();
            throw new JavaException("java.lang.OutOfMemoryError", "no room for local references");
        }
    }

    private nint GlobalClass(JniEnv env, string slashName)
    {
        nint local = env.FindClass(slashName);
        // Checked before the global reference is made, since local is 0 when the class was not
        // found.
        ThrowIfPending(env);
        nint global = env.NewGlobalRef(local);
        env.DeleteLocalRef(local);
        return global;
    }

    /// <summary>
    /// Also finds constructors, under the name &lt;init&gt; with a V return type.
    /// </summary>
    private nint Method(JniEnv env, nint cls, string name, string signature)
    {
        nint id = env.GetMethodID(cls, name, signature);
        ThrowIfPending(env);
        return id;
    }

    private nint StaticMethod(JniEnv env, nint cls, string name, string signature)
    {
        nint id = env.GetStaticMethodID(cls, name, signature);
        ThrowIfPending(env);
        return id;
    }

    /// <summary>Turns a pending Java exception into a C# one, clearing it on the Java side.</summary>
    private void ThrowIfPending(JniEnv env)
    {
        if (!env.ExceptionCheck())
        {
            return;
        }

        nint throwable = env.ExceptionOccurred();
        // Must come before the calls below: JNI allows few functions while an exception is
        // pending. The local reference taken above keeps the throwable usable.
        env.ExceptionClear();
        string className = "java.lang.Throwable";
        string message = string.Empty;
        // When the name lookup is not ready or no frame can be had, the default name and empty
        // message are thrown rather than nothing.
        if (classGetName != 0 && env.PushLocalFrame(8) == JniOk)
        {
            nint cls = env.GetObjectClass(throwable);
            nint name = env.CallObjectMethodA(cls, classGetName, null);
            if (!env.ExceptionCheck() && name != 0)
            {
                className = env.ReadString(name);
            }

            // getName or getMessage may fail in turn, as getMessage can be overridden by any
            // exception class. Such a failure is dropped and the default text stays.
            env.ExceptionClear();
            nint text = env.CallObjectMethodA(throwable, throwableGetMessage, null);
            if (!env.ExceptionCheck() && text != 0)
            {
                message = env.ReadString(text);
            }

            env.ExceptionClear();
            env.PopLocalFrame(0);
        }

        // Taken before the frame was pushed, so popping the frame did not free it.
        env.DeleteLocalRef(throwable);
        // The method returns normally when nothing is pending and otherwise leaves here, so code
        // after a call to it may rely on the Java result.
        throw new JavaException(className, message);
    }

    private JniClassInfo ClassInfo(JniEnv env, nint localClass)
    {
        // lastClass is a hint that any thread may overwrite. It is compared before use, so a stale
        // value costs one extra test and gives no wrong class.
        if (lastClass is { } last && env.IsSameObject(last.Class, localClass))
        {
            return last;
        }

        JniClassInfo found = FindOrAddClass(env, localClass);
        lastClass = found;
        return found;
    }

    private JniClassInfo FindOrAddClass(JniEnv env, nint localClass)
    {
        // The lock is let go before the name is read, so no Java method runs while other threads
        // wait for the list.
        lock (classesGate)
        {
            foreach (JniClassInfo known in classes)
            {
                if (env.IsSameObject(known.Class, localClass))
                {
                    return known;
                }
            }
        }

        nint nameRef = env.CallObjectMethodA(localClass, classGetName, null);
        ThrowIfPending(env);
        string name = env.ReadString(nameRef);
        env.DeleteLocalRef(nameRef);
        int modifiers = env.CallIntMethodA(localClass, classGetModifiers, null);
        ThrowIfPending(env);
        // Exact means that an instance test proves the very class. Array classes are marked final
        // too, yet a String[] is also an instance of Object[], so names starting with [ are left
        // out.
        bool exact = (modifiers & FinalModifier) != 0 && !name.StartsWith('[');
        lock (classesGate)
        {
            // Checked again: another thread may have added the class while its name was read.
            foreach (JniClassInfo known in classes)
            {
                if (env.IsSameObject(known.Class, localClass))
                {
                    return known;
                }
            }

            // Marks the four classes whose objects FromJava turns into C# values;
            // ArgumentOfLastClass must not hand these out as references.
            bool unwrapped = env.IsSameObject(localClass, stringClass) || env.IsSameObject(localClass, integerClass)
                || env.IsSameObject(localClass, longClass) || env.IsSameObject(localClass, booleanClass);
            var info = new JniClassInfo(env.NewGlobalRef(localClass), name, unwrapped, exact);
            classes.Add(info);
            return info;
        }
    }

    private nint DefineHandler(JniEnv env)
    {
        // The class may already be there, for instance on the class path. Defining it again in the
        // same loader would fail.
        nint local = env.FindClass(HandlerName);
        if (local == 0)
        {
            // Clears the error left by the failed lookup, so that the JNI calls below may run.
            env.ExceptionClear();
            using Stream stream = typeof(JniJavaBackend).Assembly.GetManifestResourceStream(HandlerResource)
                ?? throw new JavaException(
                    "java.lang.NoClassDefFoundError",
                    "the engine was built without its Java support class (no JDK was found at build time)");
            byte[] bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            nint loaderClass = env.FindClass("java/lang/ClassLoader");
            ThrowIfPending(env);
            nint getSystem = StaticMethod(env, loaderClass, "getSystemClassLoader", "()Ljava/lang/ClassLoader;");
            // Defined in the system class loader, the one that serves the class path, and where
            // FindClass looks when no Java code is on the stack.
            nint loader = env.CallStaticObjectMethodA(loaderClass, getSystem, null);
            ThrowIfPending(env);
            local = env.DefineClass(HandlerName, loader, bytes);
            ThrowIfPending(env);
        }

        // Binds the class's native methods before any proxy exists; a call to an unbound one would
        // raise UnsatisfiedLinkError in Java.
        RegisterCallbacks(env, local);
        nint global = env.NewGlobalRef(local);
        env.DeleteLocalRef(local);
        return global;
    }

    /// <summary>
    /// Picks the overload for a call in two steps: candidates by name, argument count and static or
    /// not, which are cached per class, then the best match for the kinds of the actual arguments,
    /// which is worked out on each call.
    /// </summary>
    private JniMethod Resolve(JniEnv env, JniClassInfo info, string method, ReadOnlySpan<JavaValue> args, bool isStatic)
    {
        if (!info.TryGetMethods(method, args.Length, isStatic, out JniMethod[] candidates))
        {
            JniMethod[] reflected = Reflect(env, info, method, args.Length, isStatic);
            // Gives back the array that is in the cache. When that is another thread's, the global
            // class references in ours have no owner left and are deleted.
            candidates = info.AddMethods(method, args.Length, isStatic, reflected);
            if (candidates != reflected)
            {
                // Another thread cached the same lookup first.
                foreach (JniMethod lost in reflected)
                {
                    DeleteTypes(env, lost);
                }
            }
        }

        JniMethod? best = null;
        bool ambiguous = false;
        foreach (JniMethod candidate in candidates)
        {
            if (!Accepts(env, candidate, args))
            {
                continue;
            }

            // A candidate wins when it is at least as specific as the best and not the other way
            // round. With f(long) and f(int) both accepting an Int, f(int) replaces f(long), as
            // int widens to long but not back.
            if (best is null || (AtLeastAsSpecific(env, candidate, best) && !AtLeastAsSpecific(env, best, candidate)))
            {
                ambiguous = false;
                best = candidate;
            }
            else if (!AtLeastAsSpecific(env, best, candidate))
            {
                // Neither is more specific: f(Object, String) against f(String, Object) with two
                // strings. A later f(String, String) would beat the kept one and clear the flag.
                // Two methods with equal parameter types do not count as ambiguous; the first one
                // stays.
                ambiguous = true;
            }
        }

        if (best is null)
        {
            throw new JavaException(
                "java.lang.NoSuchMethodError",
                $"{info.Name} has no public {(isStatic ? "static" : "instance")} method {method} taking {Describe(args)}");
        }

        return ambiguous
            ? throw new JavaException("java.lang.NoSuchMethodError", $"call {info.Name}.{method}({Describe(args)}) is ambiguous")
            : best;
    }

    /// <summary>
    /// Lists the class's public methods, inherited ones included, and keeps those that fit. Each
    /// kept JniMethod owns the global class references in its types.
    /// </summary>
    private JniMethod[] Reflect(JniEnv env, JniClassInfo info, string method, int count, bool isStatic)
    {
        var found = new List<JniMethod>();
        nint all = env.CallObjectMethodA(info.Class, classGetMethods, null);
        ThrowIfPending(env);
        int total = env.GetArrayLength(all);
        for (int i = 0; i < total; i++)
        {
            // One frame per method, because a class can have hundreds and each leaves several
            // local references. The continue statements below still pass through the finally block
            // that pops it.
            PushFrame(env, 16);
            try
            {
                nint m = env.GetObjectArrayElement(all, i);
                nint name = env.CallObjectMethodA(m, methodGetName, null);
                ThrowIfPending(env);
                if (env.ReadString(name) != method)
                {
                    continue;
                }

                bool methodIsStatic = (env.CallIntMethodA(m, methodGetModifiers, null) & StaticModifier) != 0;
                ThrowIfPending(env);
                nint types = env.CallObjectMethodA(m, methodGetParameterTypes, null);
                ThrowIfPending(env);
                // Tested before the types are read, so no global references are made for methods
                // that cannot match.
                if (methodIsStatic != isStatic || env.GetArrayLength(types) != count)
                {
                    continue;
                }

                var parameters = new JniType[count];
                for (int p = 0; p < count; p++)
                {
                    parameters[p] = TypeOf(env, env.GetObjectArrayElement(types, p));
                }

                nint returnType = env.CallObjectMethodA(m, methodGetReturnType, null);
                ThrowIfPending(env);
                var candidate = new JniMethod(env.FromReflectedMethod(m), parameters, TypeOf(env, returnType));
                if (candidate.IsCallable)
                {
                    found.Add(candidate);
                }
                else
                {
                    // A rejected candidate is not stored anywhere, so the references TypeOf made
                    // for it are freed here.
                    DeleteTypes(env, candidate);
                }
            }
            finally
            {
                env.PopLocalFrame(0);
            }
        }

        // Made outside the per-method frames. If an exception skips this line, the frame opened in
        // Call frees the array.
        env.DeleteLocalRef(all);
        return [.. found];
    }

    private JniType TypeOf(JniEnv env, nint cls)
    {
        nint nameRef = env.CallObjectMethodA(cls, classGetName, null);
        ThrowIfPending(env);
        return env.ReadString(nameRef) switch
        {
            "void" => JniType.Void,
            "int" => JniType.Int,
            "long" => JniType.Long,
            "boolean" => JniType.Bool,
            "byte" or "short" or "char" or "float" or "double" => JniType.Unsupported,
            _ => new JniType(
                JniKind.Ref,
                env.NewGlobalRef(cls),
                env.IsAssignableFrom(stringClass, cls),
                env.IsAssignableFrom(integerClass, cls),
                env.IsAssignableFrom(longClass, cls),
                env.IsAssignableFrom(booleanClass, cls)),
        };
    }

    /// <summary>
    /// Says whether each argument can be passed as it is or with the conversions ToJava makes. The
    /// two must agree, since ToJava does not test again.
    /// </summary>
    private bool Accepts(JniEnv env, JniMethod method, ReadOnlySpan<JavaValue> args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            JniType p = method.Parameters[i];
            // An Int also fits a long parameter, but a Long does not fit an int. Boxing does not
            // widen: an Int is refused for java.lang.Long, though accepted for Integer, Number or
            // Object. Null fits references alone.
            bool ok = args[i].Kind switch
            {
                JavaValueKind.Null => p.Kind == JniKind.Ref,
                JavaValueKind.Int => p.Kind is JniKind.Int or JniKind.Long || p.AcceptsInteger,
                JavaValueKind.Long => p.Kind == JniKind.Long || p.AcceptsLong,
                JavaValueKind.Bool => p.Kind == JniKind.Bool || p.AcceptsBoolean,
                JavaValueKind.String => p.AcceptsString,
                JavaValueKind.Object => p.Kind == JniKind.Ref && IsInstanceOf(env, args[i].AsObject()!, p.Class),
                JavaValueKind.Proxy => p.Kind == JniKind.Ref && env.IsAssignableFrom(Interface(env, args[i].AsProxy()!.JavaInterface), p.Class),
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True when each parameter of a could be passed where b expects its own.
    /// </summary>
    private static bool AtLeastAsSpecific(JniEnv env, JniMethod a, JniMethod b)
    {
        for (int i = 0; i < a.Parameters.Length; i++)
        {
            JniType pa = a.Parameters[i];
            JniType pb = b.Parameters[i];
            // Order matters: two references compare by class, int beats long, and a primitive
            // beats a reference, so f(int) is preferred to f(Object) for an Int. What remains must
            // be of equal kind, so a reference does not beat a primitive.
            bool ok = (pa.Kind, pb.Kind) switch
            {
                (JniKind.Ref, JniKind.Ref) => env.IsAssignableFrom(pa.Class, pb.Class),
                (JniKind.Int, JniKind.Long) => true,
                (_, JniKind.Ref) => true,
                _ => pa.Kind == pb.Kind,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private JValue ToJava(JniEnv env, JavaValue value, JniType parameter)
    {
        // Zeroed first, because the cases below fill 1, 4 or 8 of the slot's 8 bytes.
        JValue v = default;
        switch (parameter.Kind)
        {
            case JniKind.Int:
                v.I = value.AsInt();
                return v;
            case JniKind.Long:
                // Reached with Int values too, since Accepts lets them through to a long
                // parameter.
                v.J = value.AsLong();
                return v;
            case JniKind.Bool:
                v.Z = value.AsBool() ? (byte)1 : (byte)0;
                return v;
            default:
                // The reference is local and belongs to the frame of the call.
                v.L = ToJavaObject(env, value);
                return v;
        }
    }

    /// <summary>A local reference for a value passed where Java expects an object (boxing as Java would).</summary>
    private nint ToJavaObject(JniEnv env, JavaValue value)
    {
        JValue arg = default;
        nint result;
        switch (value.Kind)
        {
            // Void turns up here when a proxy method without a result returns to Java, which
            // expects null then.
            case JavaValueKind.Void:
            case JavaValueKind.Null:
                return 0;
            case JavaValueKind.String:
                result = env.NewString(value.AsString()!);
                break;
            case JavaValueKind.Int:
                arg.I = value.AsInt();
                result = env.CallStaticObjectMethodA(integerClass, integerValueOf, &arg);
                break;
            case JavaValueKind.Long:
                arg.J = value.AsLong();
                result = env.CallStaticObjectMethodA(longClass, longValueOf, &arg);
                break;
            case JavaValueKind.Bool:
                arg.Z = value.AsBool() ? (byte)1 : (byte)0;
                result = env.CallStaticObjectMethodA(booleanClass, booleanValueOf, &arg);
                break;
            case JavaValueKind.Object:
                // Returns without the check below: making a local reference from a live handle
                // runs no Java code, and NewJavaProxy checks for itself.
                return NewLocalRef(env, value.AsObject()!);
            default:
                return NewJavaProxy(env, value.AsProxy()!);
        }

        // Creating a string or a box can run out of memory; result is then 0 with the error
        // pending.
        ThrowIfPending(env);
        return result;
    }

    /// <summary>
    /// C# values for a Java object: strings and boxed ints, longs and bools are unwrapped, other objects
    /// become references: global ones for results, call-scoped ones (collected in <paramref name="scoped"/>)
    /// for callback arguments.
    /// </summary>
    private JavaValue FromJava(JniEnv env, nint local, List<JniObject>? scoped)
    {
        if (local == 0)
        {
            return JavaValue.Null;
        }

        // Tried first, and for callback arguments alone. The class is passed along, so the
        // object's first use needs no lookup.
        if (scoped is not null && ArgumentOfLastClass(env, local) is { } known)
        {
            var argument = new JniObject(this, local, isGlobal: false, known);
            // InvokeProxy invalidates what is in this list when the callback ends, because Java
            // then takes back the local references.
            scoped.Add(argument);
            return argument;
        }

        // The four value classes are final, so an instance test identifies them exactly.
        if (env.IsInstanceOf(local, stringClass))
        {
            return env.ReadString(local);
        }

        if (env.IsInstanceOf(local, integerClass))
        {
            int i = env.CallIntMethodA(local, integerIntValue, null);
            ThrowIfPending(env);
            return i;
        }

        if (env.IsInstanceOf(local, longClass))
        {
            long l = env.CallLongMethodA(local, longLongValue, null);
            ThrowIfPending(env);
            return l;
        }

        if (env.IsInstanceOf(local, booleanClass))
        {
            bool b = env.CallBooleanMethodA(local, booleanBooleanValue, null);
            ThrowIfPending(env);
            return b;
        }

        if (scoped is null)
        {
            // A result must outlive the frame that Call or ReadField is about to pop, hence a
            // global reference.
            return new JniObject(this, env.NewGlobalRef(local), isGlobal: true);
        }

        var borrowed = new JniObject(this, local, isGlobal: false);
        scoped.Add(borrowed);
        return borrowed;
    }

    /// <summary>
    /// The class of a callback argument when it is the (final) class last looked up: a host's callbacks bring
    /// objects of one class in turn (its messages), so one instance test replaces the four value tests and the
    /// class lookup that the argument's first use would make.
    /// </summary>
    private JniClassInfo? ArgumentOfLastClass(JniEnv env, nint local) =>
        lastClass is { Unwrapped: false, Exact: true } last && env.IsInstanceOf(local, last.Class) ? last : null;

    /// <summary>
    /// The return kind selects the JNI function, which has to match the method's declared type.
    /// Each branch checks for an exception before using the value. The method run is the one of the
    /// object's actual class, even if the ID came from a base class.
    /// </summary>
    private JavaValue CallInstance(JniEnv env, nint target, JniMethod m, JValue* a)
    {
        switch (m.Return.Kind)
        {
            case JniKind.Void:
                env.CallVoidMethodA(target, m.Id, a);
                ThrowIfPending(env);
                return JavaValue.Void;
            case JniKind.Int:
                int i = env.CallIntMethodA(target, m.Id, a);
                ThrowIfPending(env);
                return i;
            case JniKind.Long:
                long l = env.CallLongMethodA(target, m.Id, a);
                ThrowIfPending(env);
                return l;
            case JniKind.Bool:
                bool b = env.CallBooleanMethodA(target, m.Id, a);
                ThrowIfPending(env);
                return b;
            default:
                nint o = env.CallObjectMethodA(target, m.Id, a);
                ThrowIfPending(env);
                return FromJava(env, o, scoped: null);
        }
    }

    /// <summary>
    /// Same pattern as CallInstance, with the class handle as target and the static functions,
    /// which need IDs of static methods.
    /// </summary>
    private JavaValue CallStatic(JniEnv env, nint cls, JniMethod m, JValue* a)
    {
        switch (m.Return.Kind)
        {
            case JniKind.Void:
                env.CallStaticVoidMethodA(cls, m.Id, a);
                ThrowIfPending(env);
                return JavaValue.Void;
            case JniKind.Int:
                int i = env.CallStaticIntMethodA(cls, m.Id, a);
                ThrowIfPending(env);
                return i;
            case JniKind.Long:
                long l = env.CallStaticLongMethodA(cls, m.Id, a);
                ThrowIfPending(env);
                return l;
            case JniKind.Bool:
                bool b = env.CallStaticBooleanMethodA(cls, m.Id, a);
                ThrowIfPending(env);
                return b;
            default:
                // The result is a local reference in Call's frame; FromJava copies it into a C#
                // value or a global reference.
                nint o = env.CallStaticObjectMethodA(cls, m.Id, a);
                ThrowIfPending(env);
                return FromJava(env, o, scoped: null);
        }
    }

    /// <summary>
    /// Finds a field's ID and caches it per name and wanted kind, so one field read as String and
    /// as Object is looked up once for each.
    /// </summary>
    private nint FieldId(JniEnv env, JniClassInfo info, string field, JavaValueKind wanted)
    {
        if (info.TryGetField(field, wanted, out nint id))
        {
            return id;
        }

        // GetFieldID needs the exact declared type. Reading a field declared Object as String
        // therefore fails with a JavaException, even if it holds a string.
        string? signature = wanted switch
        {
            JavaValueKind.Int => "I",
            JavaValueKind.Long => "J",
            JavaValueKind.Bool => "Z",
            JavaValueKind.String => "Ljava/lang/String;",
            _ => null,
        };
        if (signature is not null)
        {
            id = env.GetFieldID(info.Class, field, signature);
            ThrowIfPending(env);
        }
        else
        {
            // Any reference field: found by reflection, refused when it holds a primitive.
            JValue arg = default;
            arg.L = env.NewString(field);
            nint reflected = env.CallObjectMethodA(info.Class, classGetField, &arg);
            ThrowIfPending(env);
            nint type = env.CallObjectMethodA(reflected, fieldGetType, null);
            ThrowIfPending(env);
            JniType fieldType = TypeOf(env, type);
            // The kind is all that is needed from here on, so the class reference is freed at
            // once, before the throw below can skip it.
            DeleteType(env, fieldType);
            if (fieldType.Kind != JniKind.Ref)
            {
                throw new InvalidCastException($"field {info.Name}.{field} holds a primitive; read it as int, long or bool");
            }

            // Turned into an ID, so later reads need no reflection and the local reference may go
            // with the frame.
            id = env.FromReflectedField(reflected);
        }

        // Reached after a successful lookup; failures are not cached and are tried again on the
        // next read.
        info.AddField(field, wanted, id);
        return id;
    }

    private nint Interface(JniEnv env, string dottedName)
    {
        if (interfaces.TryGetValue(dottedName, out nint cls))
        {
            return cls;
        }

        // FindClass wants slashes: java.lang.Runnable becomes java/lang/Runnable. A nested type
        // keeps its $, as in java.util.Map$Entry.
        cls = GlobalClass(env, dottedName.Replace('.', '/'));
        nint kept = interfaces.GetOrAdd(dottedName, cls);
        // Two threads may load the same interface at once. The first stored reference is kept, and
        // the loser deletes its own.
        if (kept != cls)
        {
            env.DeleteGlobalRef(cls);
        }

        return kept;
    }

    private static void DeleteTypes(JniEnv env, JniMethod method)
    {
        foreach (JniType parameter in method.Parameters)
        {
            DeleteType(env, parameter);
        }

        DeleteType(env, method.Return);
    }

    private static void DeleteType(JniEnv env, JniType type)
    {
        // Types without a class reference carry 0 here and have nothing to free.
        if (type.Class != 0)
        {
            env.DeleteGlobalRef(type.Class);
        }
    }

    /// <summary>
    /// Makes a new Java object that stands for the C# proxy. Java knows the proxy by number alone,
    /// and passing the same proxy twice makes two Java objects with two ids.
    /// </summary>
    private nint NewJavaProxy(JniEnv env, JavaProxy proxy)
    {
        nint iface = Interface(env, proxy.JavaInterface);
        long id = Interlocked.Increment(ref lastProxyId);
        // Entered before the Java object exists, so a call that comes back at once already finds
        // its proxy.
        proxies[id] = proxy;
        JValue* args = stackalloc JValue[2];
        args[0].L = iface;
        args[1].J = id;
        nint result = env.CallStaticObjectMethodA(handlerClass, handlerCreate, args);
        if (env.ExceptionCheck())
        {
            // No Java object will report this id as released, so the entry is removed here;
            // ThrowIfPending then throws.
            proxies.TryRemove(id, out _);
            ThrowIfPending(env);
        }

        return result;
    }

    /// <summary>
    /// The cast fails for objects that are not JNI references, and the error depends on whether
    /// they were released. A released JniClassRef passes the cast and is refused by Enter instead.
    /// </summary>
    private static IJniRef RefOf(JavaObject obj) => obj as IJniRef
        ?? throw (obj.IsReleased ? new ObjectDisposedException(nameof(JavaObject)) : new ArgumentException("this Java object belongs to another backend"));

    /// <summary>
    /// Enter keeps the handle from being deleted by another thread during the test.
    /// </summary>
    private static bool IsInstanceOf(JniEnv env, JavaObject obj, nint cls)
    {
        IJniRef reference = RefOf(obj);
        nint handle = reference.Enter();
        try
        {
            return env.IsInstanceOf(handle, cls);
        }
        finally
        {
            reference.Exit();
        }
    }

    // A local reference of its own keeps the argument alive for the call even if its owner disposes it meanwhile.
    private static nint NewLocalRef(JniEnv env, JavaObject obj)
    {
        IJniRef reference = RefOf(obj);
        nint handle = reference.Enter();
        try
        {
            // Must happen between Enter and Exit; once made, the new reference no longer depends
            // on the guard.
            return env.NewLocalRef(handle);
        }
        finally
        {
            reference.Exit();
        }
    }

    /// <summary>
    /// Names the kinds of the arguments for error messages, not their values: an Int and a String
    /// give (int, string).
    /// </summary>
    private static string Describe(ReadOnlySpan<JavaValue> args)
    {
        if (args.IsEmpty)
        {
            return "no arguments";
        }

        var kinds = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            kinds[i] = args[i].Kind.ToString().ToLowerInvariant();
        }

        return "(" + string.Join(", ", kinds) + ")";
    }

    /// <summary>
    /// Field order and sizes follow the C struct. ExtraInfo stays 0, as the array starts zeroed and
    /// Create sets only the text.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct JavaVmOption
    {
        public nint OptionString;
        public nint ExtraInfo;
    }

    /// <summary>
    /// Read directly by the JVM, so order and types must stay as they are: two 32-bit ints, a
    /// pointer, then a one-byte boolean, which is why the last field is a byte.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct JavaVmInitArgs
    {
        public int Version;
        public int OptionCount;
        public JavaVmOption* Options;
        public byte IgnoreUnrecognized;
    }
}
