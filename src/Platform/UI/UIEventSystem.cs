using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.UI;

/// <summary>
/// Routes pointer input (the mouse and fingers) to the elements of an engine's canvases: enter and exit as a
/// pointer moves over elements, down, up and click, begin-drag, drag and end-drag. The desktop host feeds it from
/// the mouse and touch screen each frame; tests call the same methods to press buttons headless. Positions are
/// screen pixels with 0,0 at the bottom-left. An event goes to the hit element's object, or to the nearest parent
/// with a handler for it, like a bubble.
/// </summary>
public sealed class UIEventSystem
{
    public const int MousePointerId = -1;

    private static readonly ConditionalWeakTable<Engine, UIEventSystem> Systems = new();

    private readonly Engine engine;
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<Canvas> canvasOrder = new();
    private readonly List<UIElement> elementScratch = new(128);
    private readonly List<GameObject> chainScratch = new(16);

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The dropdown whose list is open (it is hit first and closes on a press elsewhere).</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    private UIEventSystem(Engine engine) => this.engine = engine;

    public static UIEventSystem For(Engine engine) => Systems.GetValue(engine, static e => new UIEventSystem(e));

    /// <summary>The event system of the thread's current engine.</summary>
    public static UIEventSystem Current => For(Engine.RequireCurrent());

    private sealed class PointerState
    {
        public readonly PointerEventData Data;
        public List<GameObject> Entered = new(8);
        public bool Down;
        public bool PressedOverUI;
        public bool EligibleForClick;
        public GameObject? DownTarget, ClickTarget, DragTarget;
        public PointerState(int id) => Data = new PointerEventData(id);
    }

    private PointerState Get(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerState(id);
            pointers[id] = p;
        }
        return p;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Whether a screen point lies on an element that takes the pointer.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>
    /// Whether the pointer is over an element, or is held after going down on one (so a finger dragging a button
    /// off its edge still counts as the user interface's).
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var p)) return false;
        return p.Data.Hovered is not null || (p.Down && p.PressedOverUI);
    }

    /// <summary>Whether any known pointer is over (or held on) the user interface.</summary>
    public bool IsAnyPointerOverUI()
    {
        foreach (var kv in pointers)
            if (IsPointerOverUI(kv.Key)) return true;
        return false;
    }

    /// <summary>The pointer's event data, or null when it never reported.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p.Data : null;

    /// <summary>The top-most element under a screen point that takes the pointer, or null.</summary>
    public UIElement? Raycast(Vector2 screenPoint)
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        var open = OpenDropdown;
        if (open is not null && open.IsShown && open.IsExpanded && open.HitTest(screenPoint, UILayout.ScreenRect(open, screen)))
            return open;
        SortedCanvases(canvasOrder);
        for (int c = canvasOrder.Count - 1; c >= 0; c--)
        {
            CollectElements(canvasOrder[c], elementScratch);
            for (int i = elementScratch.Count - 1; i >= 0; i--)
            {
                var e = elementScratch[i];
                if (!e.RaycastTarget || !e.IsShown) continue;
                if (e.HitTest(screenPoint, UILayout.ScreenRect(e, screen))) return e;
            }
        }
        return null;
    }

    /// <summary>The enabled canvases, lowest sort order first (stable for equal orders).</summary>
    public void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        var list = RenderScene.For(engine).Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = into.Count;
            while (at > 0 && (into[at - 1].SortOrder > c.SortOrder ||
                              (into[at - 1].SortOrder == c.SortOrder && into[at - 1].InstanceId > c.InstanceId))) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Every element on an active object under the canvas, in drawing order (parents before children).</summary>
    public static void CollectElements(Canvas canvas, List<UIElement> into)
    {
        into.Clear();
        Collect(canvas.Transform, into);
    }

    private static void Collect(Transform t, List<UIElement> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && !e.IsPendingDestroy) into.Add(e);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    // ------------------------------------------------------------------ input

    /// <summary>Presses and releases at a point (a tap).</summary>
    public void Click(Vector2 screenPoint, int pointerId = MousePointerId)
    {
        PointerDown(pointerId, screenPoint);
        PointerUp(pointerId, screenPoint);
    }

    /// <summary>A pointer is at <paramref name="screenPoint"/> (hover, and drag while pressed).</summary>
    public void PointerMove(int pointerId, Vector2 screenPoint)
    {
        var p = Get(pointerId);
        var d = p.Data;
        d.Delta = screenPoint - d.Position;
        d.Position = screenPoint;
        var hit = Raycast(screenPoint);
        d.Hovered = hit;
        UpdateHover(p, hit is null ? null : hit.GameObject);
        if (p.Down && d.Delta != Vector2.Zero) ProcessDrag(p);
    }

    public void PointerDown(int pointerId, Vector2 screenPoint, PointerButton button = PointerButton.Left)
    {
        var p = Get(pointerId);
        if (p.Down) PointerUp(pointerId, screenPoint);
        PointerMove(pointerId, screenPoint);
        var d = p.Data;
        d.Delta = Vector2.Zero;
        d.Button = button;
        d.PressPosition = screenPoint;
        d.IsPressed = true;
        d.IsDragging = false;
        d.UseDragThreshold = true;
        d.ResetUsed();
        p.Down = true;
        p.EligibleForClick = true;
        p.PressedOverUI = d.Hovered is not null;

        var hitGo = d.Hovered is null ? null : d.Hovered.GameObject;
        var open = OpenDropdown;
        if (open is not null && !ReferenceEquals(d.Hovered, open)) open.Hide();

        p.DownTarget = FindHandler(hitGo, EventTriggerType.PointerDown);
        p.ClickTarget = FindHandler(hitGo, EventTriggerType.PointerClick);
        p.DragTarget = FindHandler(hitGo, EventTriggerType.Drag);
        d.PointerPress = p.DownTarget ?? p.ClickTarget;
        d.PointerDrag = p.DragTarget;
        float now = engine.Clock.UnscaledTime;
        d.ClickCount = now - d.ClickTime < 0.3f ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        if (p.DownTarget is not null) Execute(p.DownTarget, EventTriggerType.PointerDown, d);
    }

    public void PointerUp(int pointerId, Vector2 screenPoint)
    {
        var p = Get(pointerId);
        if (!p.Down) { PointerMove(pointerId, screenPoint); return; }
        PointerMove(pointerId, screenPoint);
        var d = p.Data;
        p.Down = false;
        d.IsPressed = false;
        if (p.DownTarget is { } down && down) Execute(down, EventTriggerType.PointerUp, d);
        var hitGo = d.Hovered is null ? null : d.Hovered.GameObject;
        var clickNow = FindHandler(hitGo, EventTriggerType.PointerClick);
        if (p.EligibleForClick && p.ClickTarget is { } click && click && ReferenceEquals(click, clickNow))
            Execute(click, EventTriggerType.PointerClick, d);
        if (d.IsDragging && p.DragTarget is { } drag && drag) Execute(drag, EventTriggerType.EndDrag, d);
        d.IsDragging = false;
        p.DownTarget = p.ClickTarget = p.DragTarget = null;
        d.PointerPress = d.PointerDrag = null;
        p.PressedOverUI = false;
        if (pointerId != MousePointerId) PointerRemoved(pointerId);
    }

    /// <summary>A pointer is gone (finger lifted, mouse left the window): it leaves what it was over.</summary>
    public void PointerRemoved(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var p)) return;
        if (p.Down)
        {
            p.Down = false;
            p.Data.IsPressed = false;
            if (p.DownTarget is { } down && down) Execute(down, EventTriggerType.PointerUp, p.Data);
            if (p.Data.IsDragging && p.DragTarget is { } drag && drag) Execute(drag, EventTriggerType.EndDrag, p.Data);
        }
        p.Data.Hovered = null;
        UpdateHover(p, null);
        pointers.Remove(pointerId);
    }

    private void ProcessDrag(PointerState p)
    {
        var d = p.Data;
        if (p.DragTarget is not { } drag || !drag) return;
        if (!d.IsDragging)
        {
            bool start = !d.UseDragThreshold
                ? d.Position != d.PressPosition || d.Delta != Vector2.Zero
                : Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold;
            if (!start) return;
            d.IsDragging = true;
            if (FindHandler(drag, EventTriggerType.BeginDrag) is { } begin) Execute(begin, EventTriggerType.BeginDrag, d);
            if (p.DownTarget is { } down && !ReferenceEquals(down, drag))
            {
                Execute(down, EventTriggerType.PointerUp, d);
                p.DownTarget = null;
                p.EligibleForClick = false;
            }
        }
        Execute(drag, EventTriggerType.Drag, d);
    }

    private void UpdateHover(PointerState p, GameObject? target)
    {
        var next = chainScratch;
        next.Clear();
        for (var t = target is null ? null : target.Transform; t is not null; t = t.Parent) next.Add(t.GameObject);
        var old = p.Entered;
        var d = p.Data;
        // Leave what is no longer under the pointer (innermost first), then enter what is new (outermost first).
        for (int i = 0; i < old.Count; i++)
        {
            var go = old[i];
            if (next.Contains(go) || !go) continue;
            Execute(go, EventTriggerType.PointerExit, d);
        }
        for (int i = next.Count - 1; i >= 0; i--)
        {
            var go = next[i];
            if (old.Contains(go)) continue;
            Execute(go, EventTriggerType.PointerEnter, d);
        }
        d.PointerEnter = target;
        old.Clear();
        old.AddRange(next);
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>The object itself or its nearest parent with an active handler for the event, or null.</summary>
    public static GameObject? FindHandler(GameObject? go, EventTriggerType kind)
    {
        for (var t = go is null ? null : go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (Handles(c, kind)) return t.GameObject;
            }
        }
        return null;
    }

    private static bool Handles(Component c, EventTriggerType kind) => kind switch
    {
        EventTriggerType.PointerEnter => c is IPointerEnterHandler,
        EventTriggerType.PointerExit => c is IPointerExitHandler,
        EventTriggerType.PointerDown => c is IPointerDownHandler,
        EventTriggerType.PointerUp => c is IPointerUpHandler,
        EventTriggerType.PointerClick => c is IPointerClickHandler,
        EventTriggerType.BeginDrag => c is IBeginDragHandler,
        EventTriggerType.Drag => c is IDragHandler,
        EventTriggerType.EndDrag => c is IEndDragHandler,
        _ => false,
    };

    /// <summary>Sends one event to every active handler on the object; returns whether one took it.</summary>
    public static bool Execute(GameObject go, EventTriggerType kind, PointerEventData e)
    {
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventTriggerType.PointerEnter when c is IPointerEnterHandler h: h.OnPointerEnter(e); any = true; break;
                    case EventTriggerType.PointerExit when c is IPointerExitHandler h: h.OnPointerExit(e); any = true; break;
                    case EventTriggerType.PointerDown when c is IPointerDownHandler h: h.OnPointerDown(e); any = true; break;
                    case EventTriggerType.PointerUp when c is IPointerUpHandler h: h.OnPointerUp(e); any = true; break;
                    case EventTriggerType.PointerClick when c is IPointerClickHandler h: h.OnPointerClick(e); any = true; break;
                    case EventTriggerType.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(e); any = true; break;
                    case EventTriggerType.Drag when c is IDragHandler h: h.OnDrag(e); any = true; break;
                    case EventTriggerType.EndDrag when c is IEndDragHandler h: h.OnEndDrag(e); any = true; break;
                }
            }
            catch (Exception ex)
            {
                Log.Error("[{0}] {1} handler of {2} failed: {3}", go.Name, kind, c.GetType().Name, ex);
            }
        }
        return any;
    }
}
