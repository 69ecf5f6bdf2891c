/*
 * Turns pointer events into a click and a tint. UiEventSystem sends down, then up, then the click
 * if the release is over the same object. Two flags, interactable and pressed, hold the state, and
 * whatever changes them or a colour ends in ApplyTint, which works out the tint afresh.
 */
namespace Tavrin.Engine.UI;

/// <summary>
/// A clickable element: while pressed its target graphic is tinted with <see cref="PressedColor"/>,
/// otherwise with <see cref="NormalColor"/>; a click (press and release over it) runs
/// <see cref="OnClick"/> on the main thread. Without a target graphic it tints the graphic on its object.
/// </summary>
[RequireComponent(typeof(UiRect))]
public sealed class UiButton : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [Stored]
    private UiGraphic? targetGraphic;

    [Stored]
    private Color normalColor = Color.White;

    [Stored]
    private Color pressedColor = new(0.78f, 0.78f, 0.78f);

    [Stored]
    private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Stored]
    private bool interactable = true;

    private bool pressed;

    public UiCallbacks OnClick { get; } = new();

    public UiGraphic? TargetGraphic
    {
        get => targetGraphic ?? SceneObject.GetComponent<UiGraphic>();
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get => normalColor; set => SetColor(ref normalColor, value); }

    public Color PressedColor { get => pressedColor; set => SetColor(ref pressedColor, value); }

    public Color DisabledColor { get => disabledColor; set => SetColor(ref disabledColor, value); }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                // A press in progress ends here, so turning the button interactable again before
                // the release doesn't show it as pressed.
                pressed = false;
            }

            ApplyTint();
        }
    }

    public bool IsPressed => pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            pressed = true;
            ApplyTint();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Up arrives before the click and has already cleared pressed, so only these two
        // conditions are tested; an up handler may just have changed them.
        if (interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected override void Start() => ApplyTint();

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled button is sent no up event, so without this it would still look pressed when
        // enabled again.
        pressed = false;
        ApplyTint();
    }

    private void SetColor(ref Color field, Color value)
    {
        field = value;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is { } graphic)
        {
            // Not interactable wins over pressed. The tint multiplies the graphic's own colour: a
            // red of 0.5 shows as 0.39 while pressed with the default 0.78.
            graphic.Tint = !interactable ? disabledColor : pressed ? pressedColor : normalColor;
        }
    }
}
