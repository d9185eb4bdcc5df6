using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI.Layout;

namespace Engine.UI.Events;

/// <summary>
/// The user interface's connection to the screen, owned by the host: the screen size, the enabled
/// canvases in drawing order, the layout pass, and pointer and keyboard input. Input is injected
/// (by the window backend or by tests) and dispatched in the next input phase, or at once with
/// <see cref="ProcessInput"/>. A component receives an event kind by implementing its handler
/// interface (<see cref="IPointerDownHandler"/> and the others); only enabled components of active
/// objects are called.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<LayoutGroup> layoutGroups = new();
    private readonly List<LayoutGroup> layoutOrder = new();
    private readonly List<RawInput> queue = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly Comparison<Canvas> canvasOrder;
    private IKeyboardHandler? focusHolder;

    internal EventSystem(EngineHost host)
    {
        this.host = host;
        canvasOrder = CompareCanvases;
    }

    /// <summary>The screen (window) size in pixels; canvases scale to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(720f, 1280f);

    /// <summary>How far in screen pixels a pressed pointer moves before the gesture is a drag (and no click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object that has the keyboard focus, if any.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>
    /// The enabled canvases, back to front: by sort order, then in hierarchy order (later on top).
    /// Sorted at every call, so sort orders and parents may change at any time.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            canvases.Sort(canvasOrder);
            return canvases;
        }
    }

    public void InjectPointerDown(Vector2 screenPosition, PointerButton button = PointerButton.Left, int pointerId = 0) =>
        queue.Add(new RawInput(RawKind.Down, screenPosition, button, pointerId, default, null, default));

    public void InjectPointerMove(Vector2 screenPosition, int pointerId = 0) =>
        queue.Add(new RawInput(RawKind.Move, screenPosition, PointerButton.Left, pointerId, default, null, default));

    public void InjectPointerUp(Vector2 screenPosition, PointerButton button = PointerButton.Left, int pointerId = 0) =>
        queue.Add(new RawInput(RawKind.Up, screenPosition, button, pointerId, default, null, default));

    /// <summary>A wheel turn over a screen position; y positive turns away from the user.</summary>
    public void InjectScroll(Vector2 screenPosition, Vector2 delta) =>
        queue.Add(new RawInput(RawKind.Scroll, screenPosition, PointerButton.Left, 0, delta, null, default));

    /// <summary>Typed text for the focused object.</summary>
    public void InjectText(string text) =>
        queue.Add(new RawInput(RawKind.Text, default, PointerButton.Left, 0, default, text, default));

    public void InjectKey(EditKey key) =>
        queue.Add(new RawInput(RawKind.Key, default, PointerButton.Left, 0, default, null, key));

    /// <summary>Dispatches the queued input now, in the order it was injected (the host calls this after the input phase).</summary>
    public void ProcessInput()
    {
        if (queue.Count == 0)
        {
            return;
        }
        UpdateLayout();
        RawInput[] batch = queue.ToArray();
        queue.Clear();
        foreach (RawInput input in batch)
        {
            switch (input.Kind)
            {
                case RawKind.Down:
                    Down(input);
                    break;
                case RawKind.Move:
                    Move(input);
                    break;
                case RawKind.Up:
                    Up(input);
                    break;
                case RawKind.Scroll:
                    Scroll(input);
                    break;
                case RawKind.Text:
                    if (FocusedHandler() is IKeyboardHandler typing)
                    {
                        Guard(() => typing.OnTextInput(input.Text!));
                    }
                    break;
                case RawKind.Key:
                    if (FocusedHandler() is IKeyboardHandler keys)
                    {
                        Guard(() => keys.OnKey(input.Key));
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Every object under a screen point, front first: canvases from the top sort order down, and in
    /// each canvas later-drawn elements first. Only enabled graphics that are raycast targets count,
    /// inside their rectangle and their masks, and not below a canvas group that blocks no raycasts.
    /// </summary>
    public List<SceneObject> Raycast(Vector2 screenPoint)
    {
        var result = new List<SceneObject>();
        IReadOnlyList<Canvas> ordered = Canvases;
        var inCanvas = new List<SceneObject>();
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            inCanvas.Clear();
            foreach (Graphic graphic in ordered[c].Graphics())
            {
                if (graphic.RaycastTarget && graphic.IsRaycastHit(screenPoint) && CanvasGroup.AllowsRaycasts(graphic.SceneObject))
                {
                    inCanvas.Remove(graphic.SceneObject);
                    inCanvas.Add(graphic.SceneObject);
                }
            }
            for (int i = inCanvas.Count - 1; i >= 0; i--)
            {
                if (!result.Contains(inCanvas[i]))
                {
                    result.Add(inCanvas[i]);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Runs the handler of one event kind on exactly <paramref name="target"/> (not its parents):
    /// every enabled component there that handles the kind. True when at least one did.
    /// </summary>
    public bool ExecuteEvent(SceneObject target, PointerEventKind kind, PointerEvent e)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return false;
        }
        bool handled = false;
        foreach (Component component in target.Components.ToArray())
        {
            if (!component.IsActiveAndEnabled || !Handles(component, kind))
            {
                continue;
            }
            handled = true;
            Guard(() => Invoke(component, kind, e));
        }
        return handled;
    }

    /// <summary>Runs the handler on <paramref name="start"/> or its nearest ancestor that handles the kind; returns that object.</summary>
    public SceneObject? ExecuteHierarchy(SceneObject start, PointerEventKind kind, PointerEvent e)
    {
        SceneObject? handler = FindHandler(start, kind);
        if (handler != null)
        {
            ExecuteEvent(handler, kind, e);
        }
        return handler;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component that handles the kind.</summary>
    public static SceneObject? FindHandler(SceneObject? start, PointerEventKind kind)
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy)
            {
                continue;
            }
            foreach (Component component in o.Components)
            {
                if (component.IsActiveAndEnabled && Handles(component, kind))
                {
                    return o;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the keyboard focus to an object (null clears it); the handler that was told of the focus
    /// is told first that it lost it, even when it is being disabled (which is when a field lets go).
    /// </summary>
    public void SetFocus(SceneObject? target)
    {
        if (target == Focused)
        {
            return;
        }
        IKeyboardHandler? old = focusHolder;
        Focused = target;
        focusHolder = null;
        if (old is Component { IsAlive: true })
        {
            Guard(old.OnBlur);
        }
        if (Focused != target)
        {
            // The old holder moved the focus on while it was told.
            return;
        }
        if (FocusedHandler() is IKeyboardHandler now)
        {
            focusHolder = now;
            Guard(now.OnFocus);
        }
    }

    /// <summary>Lays out every enabled layout group, parents before children (the host calls this after the tweens).</summary>
    public void UpdateLayout()
    {
        if (layoutGroups.Count == 0)
        {
            return;
        }
        // Sorted anew every pass, since parents may change; the copy keeps the walk safe from
        // groups enabled or disabled meanwhile, and is reused so that a frame allocates nothing.
        layoutOrder.Clear();
        layoutOrder.AddRange(layoutGroups);
        layoutOrder.Sort(static (a, b) => Depth(a.SceneObject).CompareTo(Depth(b.SceneObject)));
        foreach (LayoutGroup group in layoutOrder)
        {
            if (group.IsActiveAndEnabled)
            {
                group.Apply();
            }
        }
        layoutOrder.Clear();
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddLayoutGroup(LayoutGroup group)
    {
        if (!layoutGroups.Contains(group))
        {
            layoutGroups.Add(group);
        }
    }

    internal void RemoveLayoutGroup(LayoutGroup group) => layoutGroups.Remove(group);

    private void Down(RawInput input)
    {
        PointerState state = StateOf(input.PointerId, input.Position);
        if (state.IsDown)
        {
            // Another button of a pointer that is already pressed joins the gesture in progress.
            return;
        }
        SceneObject? over = FrontObject(input.Position);
        state.Reset(input.Position, input.Button);
        var e = new PointerEvent
        {
            PointerId = input.PointerId,
            Button = input.Button,
            Position = input.Position,
            PressPosition = input.Position,
            CurrentObject = over,
        };
        SceneObject? pressed = over == null ? null : ExecuteHierarchy(over, PointerEventKind.Down, e);
        state.Pressed = pressed ?? FindHandler(over, PointerEventKind.Click);
        state.DragTarget = FindHandler(over, PointerEventKind.Drag);
        state.IsDown = true;
        SetFocus(FindKeyboardHandler(over));
    }

    private void Move(RawInput input)
    {
        PointerState state = StateOf(input.PointerId, input.Position);
        Vector2 delta = input.Position - state.Position;
        state.Position = input.Position;
        if (!state.IsDown)
        {
            return;
        }
        bool beginning = !state.IsDragging && Vector2.Distance(input.Position, state.PressPosition) >= DragThreshold;
        if (beginning)
        {
            state.IsDragging = true;
        }
        if (!state.IsDragging || state.DragTarget == null)
        {
            return;
        }
        PointerEvent e = MakeEvent(state, input, delta, FrontObject(input.Position));
        if (beginning)
        {
            ExecuteEvent(state.DragTarget, PointerEventKind.BeginDrag, e);
        }
        ExecuteEvent(state.DragTarget, PointerEventKind.Drag, e);
    }

    private void Up(RawInput input)
    {
        PointerState state = StateOf(input.PointerId, input.Position);
        if (!state.IsDown || input.Button != state.Button)
        {
            return;
        }
        Vector2 delta = input.Position - state.Position;
        state.Position = input.Position;
        SceneObject? over = FrontObject(input.Position);
        PointerEvent e = MakeEvent(state, input, delta, over);
        if (state.Pressed != null)
        {
            ExecuteEvent(state.Pressed, PointerEventKind.Up, e);
            if (!state.IsDragging && state.Pressed == FindHandler(over, PointerEventKind.Click))
            {
                ExecuteEvent(state.Pressed, PointerEventKind.Click, e);
            }
        }
        if (state.IsDragging && state.DragTarget != null)
        {
            ExecuteEvent(state.DragTarget, PointerEventKind.EndDrag, e);
        }
        state.IsDown = false;
        state.IsDragging = false;
        state.Pressed = null;
        state.DragTarget = null;
    }

    private void Scroll(RawInput input)
    {
        SceneObject? over = FrontObject(input.Position);
        if (over == null)
        {
            return;
        }
        var e = new PointerEvent
        {
            PointerId = input.PointerId,
            Position = input.Position,
            PressPosition = input.Position,
            CurrentObject = over,
            ScrollDelta = input.Delta,
        };
        ExecuteHierarchy(over, PointerEventKind.Scroll, e);
    }

    private static PointerEvent MakeEvent(PointerState state, RawInput input, Vector2 delta, SceneObject? over) => new()
    {
        PointerId = input.PointerId,
        Button = state.Button,
        Position = input.Position,
        Delta = delta,
        PressPosition = state.PressPosition,
        PressedObject = state.Pressed,
        CurrentObject = over,
        IsDragging = state.IsDragging,
    };

    private SceneObject? FrontObject(Vector2 screenPoint)
    {
        List<SceneObject> hits = Raycast(screenPoint);
        return hits.Count > 0 ? hits[0] : null;
    }

    private PointerState StateOf(int pointerId, Vector2 position)
    {
        if (!pointers.TryGetValue(pointerId, out PointerState? state))
        {
            pointers[pointerId] = state = new PointerState { Position = position };
        }
        return state;
    }

    private IKeyboardHandler? FocusedHandler()
    {
        if (Focused == null || !Focused.IsAlive)
        {
            return null;
        }
        foreach (Component component in Focused.Components)
        {
            if (component is IKeyboardHandler handler && component.IsActiveAndEnabled)
            {
                return handler;
            }
        }
        return null;
    }

    private static SceneObject? FindKeyboardHandler(SceneObject? start)
    {
        for (SceneObject? o = start; o != null; o = o.Parent)
        {
            foreach (Component component in o.Components)
            {
                if (component is IKeyboardHandler && component.IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }
        return null;
    }

    private static bool Handles(Component component, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => component is IPointerDownHandler,
        PointerEventKind.Up => component is IPointerUpHandler,
        PointerEventKind.Click => component is IPointerClickHandler,
        PointerEventKind.BeginDrag => component is IBeginDragHandler,
        PointerEventKind.Drag => component is IDragHandler,
        PointerEventKind.EndDrag => component is IEndDragHandler,
        PointerEventKind.Scroll => component is IScrollHandler,
        _ => false,
    };

    private static void Invoke(Component component, PointerEventKind kind, PointerEvent e)
    {
        switch (kind)
        {
            case PointerEventKind.Down:
                ((IPointerDownHandler)component).OnPointerDown(e);
                break;
            case PointerEventKind.Up:
                ((IPointerUpHandler)component).OnPointerUp(e);
                break;
            case PointerEventKind.Click:
                ((IPointerClickHandler)component).OnPointerClick(e);
                break;
            case PointerEventKind.BeginDrag:
                ((IBeginDragHandler)component).OnBeginDrag(e);
                break;
            case PointerEventKind.Drag:
                ((IDragHandler)component).OnDrag(e);
                break;
            case PointerEventKind.EndDrag:
                ((IEndDragHandler)component).OnEndDrag(e);
                break;
            case PointerEventKind.Scroll:
                ((IScrollHandler)component).OnScroll(e);
                break;
        }
    }

    // A handler that throws is logged; the rest of the dispatch goes on.
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"A user-interface event handler failed: {e}");
        }
    }

    private static int Depth(SceneObject obj)
    {
        int depth = 0;
        for (SceneObject? o = obj.Parent; o != null; o = o.Parent)
        {
            depth++;
        }
        return depth;
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    // Depth-first order over the scenes: the active scene's trees, then the kept ones. Found by
    // lifting both objects to their common parent, so that sorting allocates nothing.
    private int CompareHierarchy(SceneObject a, SceneObject b)
    {
        int depthA = Depth(a);
        int depthB = Depth(b);
        SceneObject x = a;
        SceneObject y = b;
        for (int d = depthA; d > depthB; d--)
        {
            x = x.Parent!;
        }
        for (int d = depthB; d > depthA; d--)
        {
            y = y.Parent!;
        }
        if (x == y)
        {
            // One contains the other (or they are the same): the outer one comes first.
            return depthA.CompareTo(depthB);
        }
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent == null)
        {
            int byScene = SceneRank(x).CompareTo(SceneRank(y));
            if (byScene != 0)
            {
                return byScene;
            }
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private int SceneRank(SceneObject root) => root.Scene == host.Scenes.ActiveScene ? 0 : 1;

    private enum RawKind
    {
        Down,
        Move,
        Up,
        Scroll,
        Text,
        Key,
    }

    private readonly record struct RawInput(RawKind Kind, Vector2 Position, PointerButton Button, int PointerId, Vector2 Delta, string? Text, EditKey Key);

    private sealed class PointerState
    {
        public Vector2 Position;
        public Vector2 PressPosition;
        public PointerButton Button;
        public bool IsDown;
        public bool IsDragging;
        public SceneObject? Pressed;
        public SceneObject? DragTarget;

        public void Reset(Vector2 position, PointerButton button)
        {
            Position = position;
            PressPosition = position;
            Button = button;
            IsDragging = false;
        }
    }
}
