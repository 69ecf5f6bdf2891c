/*
 * Exercises the in-process Java backend, where a C# class plays the part of a Java one. The
 * constructor registers a fresh Host and selects the backend for the whole process, and Dispose
 * puts NoJavaBackend back. Calls made through JavaClass and JavaObject end in Host's InvokeStatic
 * and Invoke, so the tests can check lookup, reference ownership and error mapping without a JVM.
 */
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Xunit;

namespace Tavrin.Tests.Interop;

[Collection(JavaHostCollection.Name)]
public sealed class InProcessJavaBackendTests : IDisposable
{
    private readonly Host host = new();

    public InProcessJavaBackendTests()
    {
        var backend = new InProcessJavaBackend();
        backend.Register(host);
        JavaVm.Use(backend);
    }

    public void Dispose() => JavaVm.Use(NoJavaBackend.Instance);

    [Fact]
    public void Raw_lookup_knows_slash_names_only_and_leaves_absence_pending_on_that_thread()
    {
        using (JavaClass? found = JavaVm.FindClass("test/Host"))
        {
            Assert.Equal("test.Host", found!.Name);
        }

        // The dotted form is absent to the raw lookup, although OpenClass takes it for the same
        // class in the next test.
        Assert.Null(JavaVm.FindClass("test.Host"));
        Assert.True(JavaVm.ExceptionCheck());
        // Starts as true, so the assertion passes only if the other thread ran and wrote false.
        bool pendingElsewhere = true;
        var other = new Thread(() => pendingElsewhere = JavaVm.ExceptionCheck());
        other.Start();
        other.Join();
        Assert.False(pendingElsewhere);
        JavaVm.ExceptionClear();
        Assert.False(JavaVm.ExceptionCheck());

        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => JavaVm.OpenClass("test.Missing")).JavaClassName);
    }

    [Fact]
    public void Results_are_references_of_their_own_and_host_failures_are_java_exceptions()
    {
        using JavaClass cls = JavaVm.OpenClass("test.Host");
        // Host returns the same stored reference for both calls. If it reached the caller
        // uncopied, disposing the first result would break the second.
        JavaObject first = cls.CallStatic<JavaObject>("instance");
        first.Dispose();
        using JavaObject second = cls.CallStatic<JavaObject>("instance");
        Assert.Equal(42, second.Call<int>("answer"));

        var failure = Assert.Throws<JavaException>(() => cls.CallStatic("fail"));
        // An exception thrown by host code keeps its .NET type name as the Java class name.
        Assert.Equal("System.InvalidOperationException", failure.JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => cls.CallStatic("missing")).JavaClassName);
        Assert.Throws<ObjectDisposedException>(() => first.Call<int>("answer"));
    }

    private sealed class Host() : InProcessJavaClass("test.Host"), IInProcessJavaInstance
    {
        /// <summary>
        /// Created by the first "instance" call and kept, so later calls wrap nothing new.
        /// </summary>
        private JavaObject? own;

        public string JavaClassName => JavaName;

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) =>
            method == "answer" ? 42 : throw new NoSuchJavaMemberException(JavaName, method);

        public JavaValue GetField(string field) => throw new NoSuchJavaMemberException(JavaName, field);

        protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args) => method switch
        {
            "instance" => Self(),
            "fail" => throw new InvalidOperationException("host failed"),
            _ => throw NoSuchMethod(method),
        };

        // The host hands out the one reference it keeps; callers must get copies they may release.
        private JavaObject Self() => own ??= InProcessJavaBackend.Wrap(this);
    }
}
