package io.tavrin.sorn.renderer.unity.internal;

/** Implemented by the module: the host delivers its messages through it. */
public interface IUnityEngineMessageSender {
    void sendMessageToUnity(UnityMessage data);
}
