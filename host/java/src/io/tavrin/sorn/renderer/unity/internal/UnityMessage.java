package io.tavrin.sorn.renderer.unity.internal;

/** One host message: a key and a body, as a rule JSON text. */
public final class UnityMessage {
    public final String key;
    public final String jsonMessage;

    public UnityMessage(String key, String jsonMessage) {
        this.key = key;
        this.jsonMessage = jsonMessage;
    }
}
