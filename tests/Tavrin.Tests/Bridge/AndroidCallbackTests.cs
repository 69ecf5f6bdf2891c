/*
 * Tests AndroidCallback, a proxy whose OnResult stores the value in data and then runs an optional
 * action. The first test calls it through an in-process backend, where Relay captures the proxy as
 * host code would receive it; the second lets a real Java machine call it by reflection.
 */
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>
/// JavaVm.Use replaces a backend shared by the process. xUnit does not run tests of one collection
/// in parallel, so they cannot swap it under each other.
/// </summary>
[Collection(JavaHostCollection.Name)]
public sealed class AndroidCallbackTests : IDisposable
{
    /// <summary>
    /// Puts the no-Java backend in place so that the one a test chose does not reach the next test.
    /// </summary>
    public void Dispose() => JavaVm.Use(NoJavaBackend.Instance);

    [Fact]
    public void OnResult_keeps_the_value_then_calls_back_and_refuses_a_wrong_type()
    {
        var seen = new List<string>();
        var callback = new AndroidCallback<string>(value => seen.Add(value));
        Assert.Null(callback.data);

        JavaObject asHost = AsHostSees(callback);
        asHost.Call("OnResult", "done");
        Assert.Equal("done", callback.data);
        Assert.Equal(["done"], seen);

        // An integer does not fit the string callback: the caller gets an exception and the
        // earlier value stays.
        Assert.Throws<JavaException>(() => asHost.Call("OnResult", 5));
        Assert.Equal("done", callback.data);

        // The action may be null; the value is stored all the same.
        var silent = new AndroidCallback<int>(null);
        AsHostSees(silent).Call("OnResult", 7);
        Assert.Equal(7, silent.data);
    }

    [JvmFact]
    public void A_java_object_result_outlives_the_call_that_brought_it()
    {
        JavaVm.Use(JvmHost.Backend);
        var callback = new AndroidCallback<JavaObject>(null);

        // Java calls OnResult on the proxy through reflection, passing the current Java thread object.
        using JavaClass iface = JavaVm.OpenClass(AndroidCallback<JavaObject>.Interface);
        using JavaObject methods = iface.Call<JavaObject>("getMethods");
        using JavaClass arrays = JavaVm.OpenClass("java.util.Arrays");
        using JavaObject onResult = arrays.CallStatic<JavaObject>("asList", methods).Call<JavaObject>("get", 0);
        using JavaClass thread = JavaVm.OpenClass("java.lang.Thread");
        using JavaObject current = thread.CallStatic<JavaObject>("currentThread");
        using JavaClass list = JavaVm.OpenClass("java.util.List");
        using JavaObject args = list.CallStatic<JavaObject>("of", current).Call<JavaObject>("toArray");
        // Method.invoke takes the target and an object array, hence the list turned into an array
        // above.
        onResult.Call<object>("invoke", callback, args);

        // Read after invoke has returned, so the stored reference must still be valid. The test
        // disposes it afterwards.
        Assert.Equal(current.Call<string>("getName"), callback.data!.Call<string>("getName"));
        callback.data.Dispose();
    }

    /// <summary>Host code that is handed a proxy, as the module would hand it over, and keeps what it sees.</summary>
    private static JavaObject AsHostSees(JavaProxy proxy)
    {
        var relay = new Relay();
        var backend = new InProcessJavaBackend();
        backend.Register(relay);
        JavaVm.Use(backend);
        using JavaClass cls = JavaVm.OpenClass(Relay.Name);
        // The static call hands the proxy over as an argument, and Relay keeps the JavaObject it
        // sees.
        cls.CallStatic("hold", proxy);
        return relay.Held!;
    }

    private sealed class Relay() : InProcessJavaClass(Name)
    {
        public const string Name = "test.Relay";

        public JavaObject? Held { get; private set; }

        /// <summary>
        /// Ignores the method name and expects at least one argument.
        /// </summary>
        protected internal override JavaValue InvokeStatic(string method, ReadOnlySpan<JavaValue> args)
        {
            Held = args[0].AsObject();
            return JavaValue.Void;
        }
    }
}
