using System.Collections;
using Tavrin.Engine;
using Tavrin.Engine.Interop;

namespace Tavrin;

/// <summary>
/// The module's half of the host contract: finds the host's engine proxy, registers the message sender,
/// announces the end of loading, and carries messages and errors to the host. Without the proxy class it
/// stays detached and feeds the module its own "loadScene".
/// </summary>
public sealed class AndroidMgr
{
    public const string ProxyClassRaw = "io/tavrin/sorn/renderer/unity/internal/UnityEngineProxy";
    public const string ProxyClass = "io.tavrin.sorn.renderer.unity.internal.UnityEngineProxy";

    private static AndroidMgr? m_instance;

    /// <summary>The host's engine proxy (a global reference), or null while detached.</summary>
    public JavaObject? liveEngine;

    private AndroidMgr()
    {
    }

    public static AndroidMgr instance => m_instance ??= new AndroidMgr();

    /// <summary>Attaches to the host and starts the finish routine. Main thread.</summary>
    public void Init()
    {
        ConsoleLog.Log("AndroidMgr init");
        using (JavaClass? probe = JavaVm.FindClass(ProxyClassRaw))
        {
            if (probe is null)
            {
                ConsoleLog.LogError("class : UnityEngineImpl not found twice!");
                JavaVm.ExceptionClear();
            }
            else
            {
                using (JavaClass proxy = JavaVm.OpenClass(ProxyClass))
                {
                    liveEngine = proxy.CallStatic<JavaObject?>("getInstance");
                }

                liveEngine?.Call("setupOpenGL");
                liveEngine?.Call("registerUnityMessageSender", new AndroidCallback1());
            }
        }

        (TavrinGame.CoroutineDrive ?? throw new InvalidOperationException("TavrinGame has no routine host")).StartRoutine(FinishImpl());
    }

    /// <summary>Sends a message to the host; nothing while detached. Any thread.</summary>
    public void ToNativeMsg(string key, string? json) => liveEngine?.Call("onReceiveUnityMessage", key, json);

    /// <summary>Sends an error text to the host; nothing while detached. Any thread.</summary>
    public void OnError(string? e) => liveEngine?.Call("onError", e);

    /// <summary>Releases the host's Java object. Main thread.</summary>
    public void Clear()
    {
        JavaObject? engine = liveEngine;
        liveEngine = null;
        engine?.Dispose();
    }

    private IEnumerator FinishImpl()
    {
        yield return WaitForEndOfFrame.Instance;
        if (liveEngine is not null)
        {
            liveEngine.Call("onReceiveUnityMessage", "unityLoadFinish", "{}");
        }
        else
        {
            Log.W("android message wrapper not found");
            TavrinGame.message?.OnResultMsg(Message.LoadSceneKey, "{}");
        }
    }
}
