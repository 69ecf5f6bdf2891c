using Tavrin;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Json;
using Vask.Renderer;

namespace Sorn;

/// <summary>
/// The glowing zone: through the trigger relay on its object, walking in logs on the console, brightens
/// the ambient of the baked probes and tells the host "zoneEnter"; walking out undoes the light and
/// tells "zoneExit". The bodies name the zone and who walked, so a replayed session sends the same.
/// </summary>
public class ShowcaseZone : ScriptComponent
{
    public static readonly string EnterMessage = "zoneEnter";
    public static readonly string ExitMessage = "zoneExit";

    /// <summary>The object holding the scene's <see cref="GIManager"/>.</summary>
    public Transform? lighting;

    public float ambientScale = 1.6f;
    public Color addAmbientColor = new(0.04f, 0.1f, 0.08f, 1f);

    TriggerEventCmp? _relay;
    int _inside;

    protected override void Start()
    {
        _relay = SceneObject.GetComponent<TriggerEventCmp>();
        if (_relay is null)
        {
            Log.W("Sorn zone without a trigger relay", SceneObject.Name);
            return;
        }

        _relay.RegisterTriggerEnterEvent(OnEnter);
        _relay.RegisterTriggerExitEvent(OnExit);
    }

    protected override void OnDestroy() => _relay?.Clear();

    void OnEnter(Transform other)
    {
        if (_inside++ == 0 && Lighting is { } gi)
        {
            gi.SetAmbient(ambientScale, addAmbientColor);
        }

        Tell(EnterMessage, "entered", other);
    }

    void OnExit(Transform other)
    {
        if (--_inside == 0 && Lighting is { } gi)
        {
            gi.SetAmbient(gi.ambientScale, gi.addAmbientColor);
        }

        Tell(ExitMessage, "left", other);
    }

    GIManager? Lighting => lighting ? lighting!.SceneObject.GetComponent<GIManager>() : null;

    void Tell(string key, string verb, Transform other)
    {
        var who = other.SceneObject.Name;
        Log.I("Sorn", who, verb, SceneObject.Name);
        TavrinGame.message?.ToNativeMsg(key, JsonMapper.ToJson(new ZoneEvent { zone = SceneObject.Name, @object = who }));
    }

    sealed class ZoneEvent
    {
        public string zone = string.Empty;
        public string @object = string.Empty;
    }
}
