package io.tavrin.unityengine.internal;

/** Implemented by module objects that take one result from the host. */
public interface IUnityEngineMessageCallBack {
    void OnResult(Object data);
}
