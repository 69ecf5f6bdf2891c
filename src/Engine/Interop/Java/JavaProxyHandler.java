package io.tavrin.engine.interop;

import java.lang.ref.Cleaner;
import java.lang.ref.Reference;
import java.lang.reflect.InvocationHandler;
import java.lang.reflect.Method;
import java.lang.reflect.Proxy;

/**
 * Routes calls on a Java interface to a C# object of the engine, named by an id into the engine's
 * proxy table. When the proxy becomes unreachable the table entry is released.
 */
final class JavaProxyHandler implements InvocationHandler, Runnable {
    private static final Cleaner CLEANER = Cleaner.create();
    private static final Object[] NO_ARGS = new Object[0];

    private final long id;
    private final String interfaceName;

    private JavaProxyHandler(long id, String interfaceName) {
        this.id = id;
        this.interfaceName = interfaceName;
    }

    static Object create(Class<?> iface, long id) {
        JavaProxyHandler handler = new JavaProxyHandler(id, iface.getName());
        Object proxy = Proxy.newProxyInstance(iface.getClassLoader(), new Class<?>[] {iface}, handler);
        CLEANER.register(proxy, handler);
        return proxy;
    }

    @Override
    public Object invoke(Object proxy, Method method, Object[] args) {
        if (method.getDeclaringClass() == Object.class) {
            switch (method.getName()) {
                case "hashCode":
                    return System.identityHashCode(proxy);
                case "equals":
                    return proxy == args[0];
                default:
                    return interfaceName + "@csharp-" + id;
            }
        }
        try {
            return invokeNative(id, method.getName(), args == null ? NO_ARGS : args);
        } finally {
            // Otherwise the proxy may be collected mid-call and its Cleaner free the id the call is using.
            Reference.reachabilityFence(proxy);
        }
    }

    /** Cleaner action: the proxy is gone, so the C# side may let its object go. */
    @Override
    public void run() {
        releaseNative(id);
    }

    private static native Object invokeNative(long id, String method, Object[] args);

    private static native void releaseNative(long id);
}
