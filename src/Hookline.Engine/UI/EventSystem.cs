using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>
/// Routes the mouse and touches to widgets: each frame, for each pointer, the topmost widget under
/// it that catches the pointer (a raycast target not inside a group that lets the pointer through)
/// receives enter/exit, down/up, click and drag events, bubbling up to the nearest object that
/// handles them. Widgets themselves decide whether they are interactable.
/// </summary>
public sealed partial class EventSystem : EngineModule
{
    /// <summary>Pixels a pointer must move before a drag begins (unless the handler asks otherwise).</summary>
    public const float DragThreshold = 8f;

    private const int MousePointerId = -1;

    private readonly List<UIDrawItem> _items = [];
    private readonly List<Pointer> _pointers = [];

    public override int Order => -500;

    /// <summary>The event system of the running engine, if any canvas has started one.</summary>
    public static EventSystem? Current => EngineCore.GetModule<EventSystem>();

    /// <summary>Starts the event system if it is not running.</summary>
    public static EventSystem Ensure() => EngineCore.GetOrAddModule<EventSystem>();

    /// <summary>Whether the mouse pointer is over a widget that catches it.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == MousePointerId)
        {
            return Raycast(Input.MousePosition) is not null;
        }

        foreach (var p in _pointers)
        {
            if (p.Data.PointerId == pointerId && p.Active)
            {
                return p.Data.PointerEnter.IsAlive();
            }
        }

        return false;
    }

    /// <summary>The topmost widget that catches a pointer at <paramref name="screenPoint"/> (pixels, top left).</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // Outside the event pass (tests, gameplay asking mid-frame) the layout may have moved.
        BuildItems();
        return RaycastBuilt(screenPoint);
    }

    private Graphic? RaycastBuilt(Vector2 screenPoint)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            var g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts || g.IsDestroyed)
            {
                continue;
            }

            if (item.Clipped && !item.Clip.Contains(screenPoint))
            {
                continue;
            }

            if (g.HitTest(screenPoint))
            {
                return g;
            }
        }

        return null;
    }

    public override void BeginFrame()
    {
        Input.Snap();
        var locked = Cursor.LockState == CursorLockMode.Locked;

        // Only a free mouse or a finger hit-tests widgets; with the cursor captured and no finger
        // down (walking with mouse look) the walk over every canvas would go unused.
        if (!locked || Input.Touches.Count > 0)
        {
            BuildItems();
        }
        else
        {
            _items.Clear();
        }

        var mouse = GetPointer(MousePointerId);
        if (locked)
        {
            // A locked cursor looks around; it does not press widgets.
            Process(mouse, mouse.Data.Position, false, hovering: false);
        }
        else
        {
            Process(mouse, Input.MousePosition, Input.GetMouseButton(0), hovering: true);
        }

        var touches = Input.Touches;
        foreach (var p in _pointers)
        {
            p.Seen = p.Data.PointerId == MousePointerId;
        }

        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = GetPointer(t.FingerId);
            p.Seen = true;
            Process(p, t.Position, true, hovering: true);
        }

        foreach (var p in _pointers)
        {
            if (!p.Seen && p.Active)
            {
                Process(p, p.Data.Position, false, hovering: false);
            }
        }

        Navigate();
    }

    private void Process(Pointer p, Vector2 position, bool down, bool hovering)
    {
        var d = p.Data;
        d.Delta = p.Active ? position - d.Position : Vector2.Zero;
        d.Position = position;
        p.Active = down || hovering;
        var hit = hovering || down ? RaycastBuilt(position)?.GameObject : null;

        // Enter and exit follow the handler under the pointer.
        var over = FindHandler<IPointerEnterHandler>(hit);
        if (over != p.HoverHandler)
        {
            if (p.HoverHandler.IsAlive())
            {
                Execute<IPointerExitHandler>(p.HoverHandler, d, static (h, e) => h.OnPointerExit(e));
            }

            p.HoverHandler = over;
            if (over is not null)
            {
                Execute<IPointerEnterHandler>(over, d, static (h, e) => h.OnPointerEnter(e));
            }
        }

        d.PointerEnter = hit;

        if (down && !p.WasDown)
        {
            Press(d, hit);
        }
        else if (down)
        {
            Hold(d);
        }
        else if (p.WasDown)
        {
            Release(d, hit);
        }

        p.WasDown = down;
        if (!down && !hovering)
        {
            if (p.HoverHandler.IsAlive())
            {
                Execute<IPointerExitHandler>(p.HoverHandler, d, static (h, e) => h.OnPointerExit(e));
            }

            p.HoverHandler = null;
            p.Active = false;
        }
    }

    private static void Press(PointerEventData d, GameObject? hit)
    {
        d.PressPosition = d.Position;
        d.EligibleForClick = true;
        d.IsPressed = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        var pressed = FindHandler<IPointerDownHandler>(hit);
        if (pressed is not null)
        {
            Execute<IPointerDownHandler>(pressed, d, static (h, e) => h.OnPointerDown(e));
        }
        else
        {
            pressed = FindHandler<IPointerClickHandler>(hit);
        }

        d.PointerPress = pressed;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null)
        {
            Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
        }
    }

    private static void Hold(PointerEventData d)
    {
        if (!d.PointerDrag.IsAlive())
        {
            d.PointerDrag = null;
            return;
        }

        var moving = d.Delta.LengthSquared() > 0f;
        if (!d.Dragging && moving
            && (!d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold))
        {
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
            if (d.PointerPress != d.PointerDrag && d.PointerPress.IsAlive())
            {
                // Dragging something else than what was pressed cancels the press.
                Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
        }

        if (d.Dragging && moving && d.PointerDrag.IsAlive())
        {
            Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
        }
    }

    private static void Release(PointerEventData d, GameObject? hit)
    {
        d.IsPressed = false;
        var pressed = d.PointerPress;
        if (pressed.IsAlive())
        {
            Execute<IPointerUpHandler>(pressed, d, static (h, e) => h.OnPointerUp(e));
            if (d.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == pressed)
            {
                Execute<IPointerClickHandler>(pressed, d, static (h, e) => h.OnPointerClick(e));
            }
        }

        if (d.Dragging && d.PointerDrag.IsAlive())
        {
            Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        }

        d.PointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
        d.EligibleForClick = false;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go)
        where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private static void Execute<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call)
        where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, d);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{typeof(T).Name} on {go.Name}");
                }
            }
        }
    }

    private Pointer GetPointer(int id)
    {
        foreach (var p in _pointers)
        {
            if (p.Data.PointerId == id)
            {
                return p;
            }
        }

        var made = new Pointer();
        made.Data.PointerId = id;
        _pointers.Add(made);
        return made;
    }

    private void BuildItems() => UIDrawList.Build(_items);

    private sealed class Pointer
    {
        public PointerEventData Data { get; } = new();

        public bool WasDown { get; set; }

        public bool Active { get; set; }

        public bool Seen { get; set; }

        public GameObject? HoverHandler { get; set; }
    }
}
