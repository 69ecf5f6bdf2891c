/*
 * Turns pointer events on a UI rectangle into a stick value that other code polls. Start finds the
 * camera, the rectangles and the trigger, hooks the three pointer handlers to it and then applies
 * any layout set earlier through the Change methods. From then on a press places the base, each
 * drag recomputes direction, x and y together, and a release zeroes them. The isPushValue flag
 * decides whether drags count, and the planePos fields hold the spot the base returns to.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin;

/// <summary>
/// A floating on-screen joystick: its rectangle is the touch area, the child "plane" (the base) jumps
/// under the finger on a press, the grandchild "point" (the knob) follows the drag within
/// <c>distance</c> of the base's centre. <see cref="X"/> and <see cref="Y"/> are the knob's offset over
/// <c>distance</c> (-1..1). Screen points are converted through the camera at "UIMgr/UICamera" below
/// <see cref="TavrinGame.Root"/>. Main thread.
/// </summary>
[RequireComponent(typeof(UiEventTrigger))]
[RequireComponent(typeof(UiRect))]
public class FSVjoy : ScriptComponent
{
    private Camera? UICamera;

    /// <summary>
    /// A value already set here or in point makes Start skip the lookup by child name.
    /// </summary>
    [Stored]
    private UiRect? plane;

    [Stored]
    private UiRect? point;

    /// <summary>
    /// Radius of the knob's travel and also the divisor that scales the offset for X and Y.
    /// </summary>
    [Stored]
    [SuppressMessage("Style", "IDE0044", Justification = "Scene files restore it.")]
    private float distance = 150f;

    private UiRect? rectTransform;
    private UiEventTrigger? eventTrigger;
    private float x;
    private float y;
    /// <summary>
    /// Knob offset from the base in the base's local units, already limited to distance; not a unit
    /// vector.
    /// </summary>
    private Vector2 direction;
    private bool isPushValue;
    private float width;
    private float height;
    private float planeScale = 1f;
    private float planePosX;
    private float planePosY;

    public float X => x;

    public float Y => y;

    /// <summary>The knob's direction as a unit vector; (0, 0) at rest.</summary>
    public Vector2 Direction => direction.Length() > 0.00001f ? Vector2.Normalize(direction) : Vector2.Zero;

    /// <summary>
    /// May be called before Start: the size is kept and applied there. The position is half the
    /// size, so 400 by 300 puts the rectangle at (200, 150).
    /// </summary>
    public void ChangeArea(float width, float height)
    {
        this.width = width;
        this.height = height;
        if (rectTransform is not null)
        {
            rectTransform.SizeDelta = new Vector2(width, height);
            rectTransform.AnchoredPosition = new Vector2(width * 0.5f, height * 0.5f);
        }
    }

    public void ChangePlaneScale(float value)
    {
        planeScale = value;
        if (plane is not null)
        {
            plane.LocalScale = new Vector3(value, value, value);
        }
    }

    /// <summary>
    /// Also sets the rest position that OnUp restores after each release.
    /// </summary>
    public void ChangePlanePos(float x, float y)
    {
        planePosX = x;
        planePosY = y;
        if (plane is not null)
        {
            plane.AnchoredPosition = new Vector2(x, y);
        }
    }

    /// <summary>Releases the knob; drags are ignored until the next press or enable.</summary>
    public void ResetInput()
    {
        OnUp(null);
        isPushValue = false;
    }

    protected override void Start()
    {
        var root = TavrinGame.Root ?? throw new InvalidOperationException("FSVjoy needs TavrinGame.Root: the game hub is not started.");
        UICamera = root.Find("UIMgr/UICamera")?.SceneObject.GetComponent<Camera>()
            ?? throw new InvalidOperationException("FSVjoy needs a camera at \"UIMgr/UICamera\" below TavrinGame.Root.");
        plane ??= Transform.Find("plane")?.SceneObject.GetComponent<UiRect>();
        if (point is null && plane is not null)
        {
            point = plane.Transform.Find("point")?.SceneObject.GetComponent<UiRect>();
        }

        eventTrigger = GetComponent<UiEventTrigger>();
        rectTransform = GetComponent<UiRect>();
        AddEvent(UiEventType.Drag, OnDrag);
        AddEvent(UiEventType.PointerDown, OnPointDown);
        AddEvent(UiEventType.PointerUp, OnUp);
        // A width of zero means no area was requested, so the rectangle keeps its own size. Scale
        // and position below have no such test: their defaults, 1 and (0, 0), replace what the
        // base had.
        if (width != 0)
        {
            ChangeArea(width, height);
        }

        ChangePlaneScale(planeScale);
        ChangePlanePos(planePosX, planePosY);
    }

    protected override void OnEnable()
    {
        // The trigger is unknown until Start has run; an enable before that only sets the flag.
        if (eventTrigger is not null)
        {
            eventTrigger.Enabled = true;
        }

        isPushValue = true;
    }

    protected override void OnDisable()
    {
        OnUp(null);
        isPushValue = false;
    }

    private void OnPointDown(PointerEventData? eventData)
    {
        // The conversion's success flag is not consulted: the base goes to whatever point it gives.
        UiRectUtility.ScreenPointToLocalPointInRectangle(Required(rectTransform), eventData!.Position, UICamera, out var local);
        Required(plane).AnchoredPosition = local;
        // Lets drags through again after ResetInput has blocked them.
        isPushValue = true;
    }

    private void OnDrag(PointerEventData? eventData)
    {
        if (!isPushValue)
        {
            return;
        }

        // Measured from the base, which the press has just moved, so the offset starts near zero
        // wherever the finger lands.
        UiRectUtility.ScreenPointToLocalPointInRectangle(Required(plane), eventData!.Position, UICamera, out direction);
        // Beyond the radius the offset keeps its angle and is shortened. With distance 150, a drag
        // to (300, 400) has length 500 and becomes (90, 120), giving X 0.6 and Y 0.8.
        if (direction.LengthSquared() > distance * distance)
        {
            var length = direction.Length();
            direction = (length > 0.00001f ? direction / length : Vector2.Zero) * distance;
        }

        Required(point).AnchoredPosition = direction;
        x = direction.X / distance;
        y = direction.Y / distance;
    }

    /// <summary>
    /// Does not read its argument, so ResetInput and OnDisable can pass null. It leaves isPushValue
    /// alone; those two clear it themselves.
    /// </summary>
    private void OnUp(PointerEventData? eventData)
    {
        if (plane is not null)
        {
            plane.AnchoredPosition = new Vector2(planePosX, planePosY);
        }

        if (point is not null)
        {
            point.AnchoredPosition = Vector2.Zero;
        }

        x = 0;
        y = 0;
        direction = Vector2.Zero;
    }

    /// <summary>
    /// Needs eventTrigger to be set, so Start fetches it before the first call.
    /// </summary>
    private void AddEvent(UiEventType type, Action<PointerEventData?> callback)
    {
        var entry = new UiEventTrigger.Entry { EventId = type };
        entry.Callback.AddListener(callback);
        Required(eventTrigger).Triggers.Add(entry);
    }

    private static UiRect Required(UiRect? rect) =>
        rect ?? throw new InvalidOperationException("FSVjoy needs its rectangle, a child \"plane\" and a grandchild \"point\" that are UI rectangles.");

    private static UiEventTrigger Required(UiEventTrigger? trigger) =>
        trigger ?? throw new InvalidOperationException("FSVjoy has not started: its event trigger is not known yet.");
}
