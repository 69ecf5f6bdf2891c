using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Cmp;

/// <summary>Forwards pointer down, up and drag on its object's UI element to one callback each; registering again replaces the callback.</summary>
[RequireComponent(typeof(UiRect))]
public class UIEvent : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private Action<PointerEventData?>? dragAction;
    private Action<PointerEventData?>? downAction;
    private Action<PointerEventData?>? upAction;

    public void RegisterDrag(Action<PointerEventData?>? cb) => dragAction = cb;

    public void RegisterDown(Action<PointerEventData?>? cb) => downAction = cb;

    public void RegisterUp(Action<PointerEventData?>? cb) => upAction = cb;

    public void Clear()
    {
        dragAction = null;
        downAction = null;
        upAction = null;
    }

    public void OnDrag(PointerEventData eventData) => dragAction?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => downAction?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => upAction?.Invoke(eventData);
}
