using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>
/// Lays out the active canvases, routes the pointer and the keyboard / gamepad to controls, and
/// lists what to draw.
/// </summary>
/// <remarks>
/// It runs at frame start, right after input is sampled (it asks the input system to sample first,
/// so the order the two were registered in does not matter): button and field handlers therefore
/// fire before the frame's Start and Update, which see their effects. All timing (key repeat, caret
/// blink) uses unscaled time, so menus work under pause. Layout is recomputed for the hit test at
/// frame start and again by <see cref="Collect"/>, so the window draws what Update left.
/// </remarks>
public sealed class UiSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly InputSystem _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<Transform> _chain = new();
    private long _enableCounter;

    private Selectable? _hovered, _pressed, _keyPressed, _selected;
    private InputField? _focused;
    private readonly TextEditing _editing;
    private readonly SpatialNavigation _navigation;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        _input = InputSystem.Of(engine);
        _editing = new TextEditing(this, _input, engine.Log);
        _navigation = new SpatialNavigation(this, _input);
    }

    /// <summary>The engine's UI system, created (after the input system) and registered on first use.</summary>
    public static UiSystem Of(Engine engine)
    {
        var s = engine.GetService<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(engine);
        engine.SetService(s);
        engine.AddSystem(s);
        return s;
    }

    public ITextMeasurer TextMeasurer { get; set; } = new MonospaceTextMeasurer();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Multiplies every canvas's scale (a "UI size" setting).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float NavigationRepeatDelay { get; set; } = 0.4f;
    public float NavigationRepeatInterval { get; set; } = 0.12f;
    public float KeyRepeatDelay { get; set; } = 0.45f;
    public float KeyRepeatInterval { get; set; } = 0.04f;
    public float CaretBlinkPeriod { get; set; } = 1.0f;
    public Rgba SelectionOutlineColor { get; set; } = new(255, 210, 60);
    /// <summary>Outline width around the selected control, in reference pixels.</summary>
    public float SelectionOutlineWidth { get; set; } = 3f;

    /// <summary>True when the pointer is over something of the UI that takes it: world controls
    /// (camera drag, clicking the world) should leave the pointer alone then.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>True while a press that began on a control is held: a drag that started on the UI is not the world's.</summary>
    public bool PointerCaptured => _pressed != null;

    /// <summary>The element the pointer is over (the topmost that takes it), if any.</summary>
    public UiElement? PointerTarget { get; private set; }

    public Selectable? Hovered => _hovered;
    public Selectable? Selected => _selected;
    public InputField? FocusedField => _focused;

    /// <summary>Whether to show the selection: true after keyboard / gamepad navigation, false once the mouse is used.</summary>
    public bool ShowSelection { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every shown element in draw order at the last layout.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    internal double Now => _engine.Time.UnscaledNow;

    // ------------------------------------------------------------------ registration

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableOrder = ++_enableCounter;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    void IEngineSystem.OnSceneUnloaded()
    {
        _hovered = _pressed = _keyPressed = _selected = null;
        _focused = null;
        PointerTarget = null;
        PointerOverUi = false;
        _elements.Clear();
        _canvases.RemoveAll(static c => !c.IsLive);
        _input.KeyboardCaptured = false;
    }

    /// <summary>A control stops being shown: its press ends (pointer-up, no click), and it is no
    /// longer hovered, selected or focused.</summary>
    internal void Forget(Selectable s)
    {
        if (_hovered == s) { _hovered = null; s.IsHovered = false; }
        ReleasePress(s);
        if (_focused == s) EndEdit(submit: false);
        if (_selected == s) _selected = null;
    }

    internal void LostInteraction(Selectable s)
    {
        ReleasePress(s);
        if (_focused == s) EndEdit(submit: false);
    }

    private void ReleasePress(Selectable s)
    {
        bool wasPressed = false;
        if (_pressed == s) { _pressed = null; wasPressed = true; }
        if (_keyPressed == s) { _keyPressed = null; wasPressed = true; }
        if (!wasPressed) return;
        s.IsPressed = false;
        s.CancelPress(this);
    }

    // ------------------------------------------------------------------ the frame

    void IEngineSystem.OnFrameStart()
    {
        _input.EnsureSampled();
        Layout();
        DropStale();
        HandlePointer();
        HandleKeys();
        _input.KeyboardCaptured = _focused != null;
    }

    private void DropStale()
    {
        if (_hovered is { } h && !Usable(h, needInteractable: false)) { h.IsHovered = false; _hovered = null; }
        if (_pressed is { } p && !Usable(p, needInteractable: false)) ReleasePress(p);
        if (_keyPressed is { } k && !Usable(k, needInteractable: false)) ReleasePress(k);
        if (_focused is { } f && !Usable(f, needInteractable: true)) EndEdit(submit: false);
        if (_selected is { } s && !Usable(s, needInteractable: false)) _selected = null;
    }

    private static bool Usable(Selectable s, bool needInteractable)
        => s.IsLive && s.IsActiveAndEnabled && s.LayoutCanvas is { IsActiveAndEnabled: true } && (!needInteractable || s.Interactable);

    private void HandlePointer()
    {
        var frame = _input.Current;
        var p = frame.MousePosition;
        var target = frame.MouseInWindow ? HitTest(p) : null;
        PointerTarget = target;
        PointerOverUi = target != null;
        var owner = target != null ? OwnerOf(target) : null;

        if (owner != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = owner;
            if (owner != null) owner.IsHovered = true;
        }

        bool pressed = _input.MousePressed(MouseButton.Left);
        if (pressed || _input.MouseDelta != Vector2.Zero) ShowSelection = false;

        if (pressed)
        {
            if (_focused != null && owner != _focused) EndEdit(submit: false);
            if (owner != null && owner.Interactable && _pressed == null)
            {
                _pressed = owner;
                owner.IsPressed = true;
                _selected = owner;
                owner.PointerDown(this, p);
            }
        }
        else if (_pressed != null && _input.MouseHeld(MouseButton.Left))
        {
            _pressed.PointerDrag(this, p);
        }

        if (_pressed != null && !_input.MouseHeld(MouseButton.Left))
        {
            var s = _pressed;
            _pressed = null;
            s.IsPressed = _keyPressed == s;
            s.PointerUp(this, inside: owner == s);
        }
    }

    private void HandleKeys()
    {
        double now = Now;
        if (_focused != null)
        {
            _editing.Edit(_focused, now);
            return;
        }

        var dir = _navigation.Pressed(now);
        if (dir != null) Navigate(dir.Value);

        if (_input.Pressed(GameAction.Confirm) && _selected is { } sel && sel.Interactable && Usable(sel, true) && Reachable(sel))
        {
            ShowSelection = true;
            _keyPressed = sel;
            sel.IsPressed = true;
            sel.SubmitDown(this);
        }
        if (_keyPressed != null && !_input.Held(GameAction.Confirm))
        {
            var s = _keyPressed;
            _keyPressed = null;
            s.IsPressed = _pressed == s;
            s.SubmitUp(this);
        }
    }

    // ------------------------------------------------------------------ focus and selection

    /// <summary>Selects a control for keyboard / gamepad use (null clears). Selecting a field does not focus it.</summary>
    public void Select(Selectable? s) => _selected = s;

    /// <summary>Gives a field the keyboard.</summary>
    public void Focus(InputField f)
    {
        if (_focused == f) return;
        if (_focused != null) EndEdit(submit: false);
        if (!f.IsLive || !f.IsActiveAndEnabled || !f.Interactable) return;
        _focused = f;
        _selected = f;
        f.IsFocused = true;
        f.MoveCaretTo(f.Text.Length, extend: false);
        f.BlinkStart = Now;
        _input.KeyboardCaptured = true;
    }

    /// <summary>Takes the keyboard back from the focused field, raising its submit (if asked) and end-edit events.</summary>
    public void EndEdit(bool submit = false)
    {
        var f = _focused;
        if (f == null) return;
        _focused = null;
        f.IsFocused = false;
        _input.KeyboardCaptured = false;
        if (submit) f.RaiseSubmit();
        f.RaiseEndEdit();
    }

    internal bool CaretVisible(InputField f)
    {
        float period = CaretBlinkPeriod;
        if (period <= 0) return true;
        double t = (Now - f.BlinkStart) % period;
        return t < period * 0.5;
    }

    // ------------------------------------------------------------------ navigation

    /// <summary>Moves the selection as a direction key would.</summary>
    public void Navigate(NavDirection dir)
    {
        ShowSelection = true;
        if (_navigation.Step(_selected, dir) is { } next) _selected = next;
    }

    /// <summary>Whether the pointer at the control's centre would reach it (nothing covers it).</summary>
    internal bool Reachable(Selectable s)
    {
        var hit = HitTest(s.LayoutRect.Center);
        return hit != null && OwnerOf(hit) == s;
    }

    // ------------------------------------------------------------------ layout and hit testing

    /// <summary>Lays every shown element out for the current window size, in draw order.</summary>
    public void Layout()
    {
        SortCanvases();
        _elements.Clear();
        var frame = _input.Current;
        var screen = new ScreenRect(0, 0, frame.WindowWidth, frame.WindowHeight);
        float factor = float.IsFinite(ScaleFactor) && ScaleFactor > 0 ? ScaleFactor : 1f;
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Scale = c.ComputeScale(screen.Width, screen.Height) * factor;
            c.ScreenRect = screen;
            LayoutNode(c.GameObject, screen, c.Scale, c, root: true);
        }
    }

    private void LayoutNode(GameObject go, ScreenRect parent, float scale, Canvas canvas, bool root)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true }) return; // its own layer
        var ur = go.GetComponent<UiRect>();
        var rect = parent;
        float childScale = scale;
        if (ur != null && !root)
        {
            rect = ur.Compute(parent, scale);
            childScale = ur.ChildScale(scale);
        }
        if (ur != null) ur.ScreenRect = rect;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || !e.IsActiveAndEnabled) continue;
            e.LayoutRect = rect;
            e.LayoutScale = childScale;
            e.LayoutCanvas = canvas;
            if (e is Selectable s && s.ResolveTarget() is { } img) img.TintedBy = s;
            _elements.Add(e);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i].GameObject, rect, childScale, canvas, root: false);
    }

    private void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always already in order, no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    internal static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableOrder < b.EnableOrder;

    /// <summary>The topmost element at a screen point that takes the pointer, or null (the world's).</summary>
    public UiElement? HitTest(Vector2 p)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.IsPointerTarget || !e.IsActiveAndEnabled || e.LayoutCanvas is not { Interactive: true, IsActiveAndEnabled: true }) continue;
            if (e.LayoutRect.Contains(p)) return e;
        }
        return null;
    }

    /// <summary>The control a hit belongs to: the element itself or the nearest control above it on its canvas.</summary>
    private static Selectable? OwnerOf(UiElement hit)
    {
        if (hit is Selectable s) return s;
        var stop = hit.LayoutCanvas?.GameObject;
        for (var t = hit.GameObject.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { IsActiveAndEnabled: true } owner) return owner;
            if (t.GameObject == stop) break;
        }
        return null;
    }

    /// <summary>The control that a click at this point would reach.</summary>
    public Selectable? SelectableAt(Vector2 p) => HitTest(p) is { } hit ? OwnerOf(hit) : null;

    /// <summary>Fills <paramref name="results"/> (cleared first) with every control a click would
    /// reach at the last layout, in draw order, each with the point to click: shown, interactable,
    /// on a layer that takes the pointer, and not covered at its centre.</summary>
    public void ClickableControls(List<(Selectable Control, Vector2 At)> results)
    {
        results.Clear();
        foreach (var e in _elements)
        {
            if (e is not Selectable s || !s.IsLive || !s.IsActiveAndEnabled || !s.Interactable) continue;
            if (s.LayoutCanvas is not { Interactive: true, IsActiveAndEnabled: true } || s.LayoutRect.IsEmpty) continue;
            if (Reachable(s)) results.Add((s, s.LayoutRect.Center));
        }
    }

    /// <summary>Where an object's rect is on screen now, computed from its canvas down (it need not be active).</summary>
    public ScreenRect RectOf(GameObject go)
    {
        _chain.Clear();
        Canvas? canvas = null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            _chain.Add(t);
            canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null) break;
        }
        if (canvas == null) return default;
        var frame = _input.Current;
        var rect = new ScreenRect(0, 0, frame.WindowWidth, frame.WindowHeight);
        float factor = float.IsFinite(ScaleFactor) && ScaleFactor > 0 ? ScaleFactor : 1f;
        float scale = canvas.ComputeScale(rect.Width, rect.Height) * factor;
        for (int i = _chain.Count - 2; i >= 0; i--)
        {
            if (_chain[i].GameObject.GetComponent<UiRect>() is not { } ur) continue;
            rect = ur.Compute(rect, scale);
            scale = ur.ChildScale(scale);
        }
        return rect;
    }

    public Vector2 CenterOf(Component c) => RectOf(c.GameObject).Center;

    // ------------------------------------------------------------------ drawing

    /// <summary>Lays out again and fills <paramref name="items"/> (cleared first) with everything to
    /// draw this frame, bottom to top. The selected control gets an outline at the top of its canvas
    /// while <see cref="ShowSelection"/> is on.</summary>
    public void Collect(List<UiDrawItem> items)
    {
        items.Clear();
        Layout();
        Canvas? current = null;
        foreach (var e in _elements)
        {
            if (e.LayoutCanvas != current)
            {
                if (current != null) EmitSelection(items, current);
                current = e.LayoutCanvas;
            }
            e.Emit(this, items, current!.SortOrder);
        }
        if (current != null) EmitSelection(items, current);
    }

    private void EmitSelection(List<UiDrawItem> items, Canvas canvas)
    {
        if (!ShowSelection || _selected is not { } s || s.LayoutCanvas != canvas || !s.IsActiveAndEnabled) return;
        float w = SelectionOutlineWidth * s.LayoutScale;
        var r = s.LayoutRect;
        items.Add(new UiDrawItem(UiDrawKind.Outline, UiDrawPart.SelectionOutline, r.Inset(-w, -w, -w, -w), SelectionOutlineColor)
        { Thickness = w, CornerRadius = w * 2, Source = s, SortOrder = canvas.SortOrder });
    }

    /// <summary>Fires once on press, then after a delay at a steady rate while held (unscaled time).</summary>
    internal struct Repeat
    {
        private double _next;

        public bool Fire(bool pressed, bool held, double now, float delay, float interval)
        {
            if (pressed)
            {
                _next = now + delay;
                return true;
            }
            if (!held || now + 1e-9 < _next) return false;
            _next = Math.Max(_next + interval, now);
            return true;
        }
    }
}
