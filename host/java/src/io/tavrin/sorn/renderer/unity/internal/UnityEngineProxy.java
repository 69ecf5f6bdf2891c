package io.tavrin.sorn.renderer.unity.internal;

import java.io.FileDescriptor;
import java.io.FileOutputStream;
import java.io.IOException;
import java.io.InputStream;
import java.io.PrintStream;
import java.nio.charset.StandardCharsets;
import java.util.ArrayList;
import java.util.List;

/**
 * The host's engine proxy. Every call the module makes is recorded as one line (method name and
 * arguments, tab-separated); in stdio mode the lines go to standard output instead, and messages read
 * from standard input are delivered from a thread of the host's own once the module has announced
 * "unityLoadFinish".
 */
public final class UnityEngineProxy {
    /** The longest input line accepted when the player names no limit, in bytes. */
    static final long DEFAULT_MAX_LINE_BYTES = 1024 * 1024;
    private static final Object LOCK = new Object();
    private static final List<String> RECORDED = new ArrayList<>();
    private static UnityEngineProxy instance;
    private static PrintStream echo;
    private static Thread reader;

    private IUnityEngineMessageSender sender;
    private boolean loadFinished;

    private UnityEngineProxy() {
    }

    public static UnityEngineProxy getInstance() {
        record("getInstance");
        synchronized (LOCK) {
            if (instance == null) {
                instance = new UnityEngineProxy();
            }
            return instance;
        }
    }

    public void setupOpenGL() {
        record("setupOpenGL");
    }

    public void registerUnityMessageSender(IUnityEngineMessageSender messageSender) {
        record("registerUnityMessageSender", IUnityEngineMessageSender.class.getName());
        synchronized (LOCK) {
            sender = messageSender;
            LOCK.notifyAll();
        }
    }

    public void onReceiveUnityMessage(String key, String json) {
        record("onReceiveUnityMessage", key, json);
        if ("unityLoadFinish".equals(key)) {
            synchronized (LOCK) {
                loadFinished = true;
                LOCK.notifyAll();
            }
        }
    }

    public void onError(String text) {
        record("onError", text);
    }

    public void onFrameResolved(int index, int handle, int width, int height) {
        record("onFrameResolved", index, handle, width, height);
    }

    /** Delivers one message on the calling thread; a failure inside the module comes back as an exception. */
    public void send(String key, String json) {
        IUnityEngineMessageSender target;
        synchronized (LOCK) {
            target = sender;
        }
        if (target == null) {
            throw new IllegalStateException("the module has not registered a message sender");
        }
        target.sendMessageToUnity(new UnityMessage(key, json));
    }

    /**
     * Sends from {@code threads} new threads, {@code perThread} messages each: key {@code keyPrefix} plus the
     * thread's index, body the message's sequence number in that thread. Returns when all have ended; the
     * first failure, if any, is thrown.
     */
    public void sendFromThreads(int threads, int perThread, String keyPrefix) throws InterruptedException {
        IUnityEngineMessageSender target;
        synchronized (LOCK) {
            target = sender;
        }
        if (target == null) {
            throw new IllegalStateException("the module has not registered a message sender");
        }
        sendFromThreads(target, threads, perThread, keyPrefix);
    }

    /**
     * The same threads and messages as {@link #sendFromThreads(int, int, String)}, sent to {@code target}
     * instead of the registered sender: what a sender that does nothing but queue costs the host.
     */
    public void sendFromThreads(IUnityEngineMessageSender target, int threads, int perThread, String keyPrefix)
            throws InterruptedException {
        Thread[] workers = new Thread[threads];
        Throwable[] failures = new Throwable[threads];
        for (int t = 0; t < threads; t++) {
            final int index = t;
            workers[t] = new Thread(() -> {
                try {
                    // The sender is read once: a lock per message would charge the host's own lock to the sender.
                    for (int i = 0; i < perThread; i++) {
                        target.sendMessageToUnity(new UnityMessage(keyPrefix + index, Integer.toString(i)));
                    }
                } catch (RuntimeException e) {
                    failures[index] = e;
                }
            }, "host-sender-" + t);
            workers[t].start();
        }
        for (Thread worker : workers) {
            worker.join();
        }
        for (Throwable failure : failures) {
            if (failure != null) {
                throw new IllegalStateException("a host thread failed to send", failure);
            }
        }
    }

    /** Returns the recorded call lines, one per line, and forgets them. */
    public static String takeRecorded() {
        synchronized (LOCK) {
            String lines = String.join("\n", RECORDED);
            RECORDED.clear();
            return lines;
        }
    }

    /** Forgets the instance, its sender and the recorded calls, as if the host had just started. */
    public static void reset() {
        synchronized (LOCK) {
            instance = null;
            RECORDED.clear();
        }
    }

    /**
     * The module stopped: its instance (its sender and its announced loading) is forgotten, while the host's
     * own side stays: recorded lines, the standard output it writes to and the thread reading standard input,
     * which waits for the next module to announce "unityLoadFinish" before it delivers again.
     */
    public static void detachModule() {
        synchronized (LOCK) {
            instance = null;
        }
    }

    /**
     * Stdio mode: call lines go to standard output, and each input line KEY&lt;TAB&gt;BODY is delivered,
     * in order, from a host thread once the module has announced "unityLoadFinish".
     */
    public static void startStdio() {
        startStdio(DEFAULT_MAX_LINE_BYTES);
    }

    /** Starts the host on standard input and output; input lines longer than {@code maxLineBytes} are skipped. */
    public static void startStdio(long maxLineBytes) {
        synchronized (LOCK) {
            if (echo != null) {
                return;
            }
            echo = new PrintStream(new FileOutputStream(FileDescriptor.out), true, StandardCharsets.UTF_8);
        }
        Thread input = new Thread(() -> deliverInput(maxLineBytes), "host-stdin");
        input.setDaemon(true);
        synchronized (LOCK) {
            reader = input;
        }
        input.start();
    }

    /**
     * Waits up to {@code millis} until standard input has ended and every line was delivered; returns at
     * once when the module has not announced "unityLoadFinish", since nothing would be delivered.
     */
    public static boolean awaitInputDone(long millis) throws InterruptedException {
        Thread input;
        synchronized (LOCK) {
            if (reader == null || instance == null || !instance.loadFinished) {
                return reader == null;
            }
            input = reader;
        }
        input.join(millis);
        return !input.isAlive();
    }

    private static void deliverInput(long maxLineBytes) {
        try (InputStream stdin = System.in) {
            InputLines in = new InputLines(stdin, maxLineBytes);
            while (true) {
                UnityMessage message;
                try {
                    String line = in.next();
                    if (line == null) {
                        break;
                    }
                    // An empty line would arrive as a message with an empty key.
                    if (line.isEmpty()) {
                        System.err.println("host: skipped a blank input line");
                        continue;
                    }
                    message = HostLines.parse(line);
                } catch (InputLines.LineTooLongException e) {
                    System.err.println("host: skipped an input line: " + e.getMessage());
                    continue;
                } catch (IllegalArgumentException e) {
                    System.err.println("host: skipped an input line that cannot be decoded: " + e.getMessage());
                    continue;
                }
                UnityEngineProxy proxy = awaitLoadFinish();
                try {
                    proxy.send(message.key, message.jsonMessage);
                } catch (RuntimeException e) {
                    System.err.println("host: delivering " + message.key + " failed: " + e);
                }
            }
        } catch (IOException e) {
            System.err.println("host: reading standard input failed: " + e);
        } catch (InterruptedException e) {
            Thread.currentThread().interrupt();
        }
    }

    private static UnityEngineProxy awaitLoadFinish() throws InterruptedException {
        synchronized (LOCK) {
            while (instance == null || instance.sender == null || !instance.loadFinished) {
                LOCK.wait();
            }
            return instance;
        }
    }

    private static void record(String method, Object... args) {
        String line = HostLines.format(method, args);
        synchronized (LOCK) {
            if (echo != null) {
                echo.print(line + "\n");
                echo.flush();
            } else {
                RECORDED.add(line);
            }
        }
    }
}
