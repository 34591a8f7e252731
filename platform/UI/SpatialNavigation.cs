using System.Numerics;

namespace FieldDay.Platform.UI;

/// <summary>The UI system's keyboard and gamepad navigation: which direction was asked for, and
/// the control it lands on, among those shown, interactable and not covered.</summary>
internal sealed class SpatialNavigation(UiSystem ui, InputSystem input)
{
    private readonly UiSystem _ui = ui;
    private readonly InputSystem _input = input;
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _order = new();
    private UiSystem.Repeat _up, _down, _left, _right;

    /// <summary>The direction asked for this frame, with key repeat while a direction is held.</summary>
    public NavDirection? Pressed(double now)
    {
        // Shift+Tab also holds Tab, so "previous" outranks "next".
        if (_input.Pressed(GameAction.UiPrev)) return NavDirection.Previous;
        if (_input.Pressed(GameAction.UiNext)) return NavDirection.Next;
        float delay = _ui.NavigationRepeatDelay, every = _ui.NavigationRepeatInterval;
        if (_up.Fire(_input.Pressed(GameAction.UiUp), _input.Held(GameAction.UiUp), now, delay, every)) return NavDirection.Up;
        if (_down.Fire(_input.Pressed(GameAction.UiDown), _input.Held(GameAction.UiDown), now, delay, every)) return NavDirection.Down;
        if (_left.Fire(_input.Pressed(GameAction.UiLeft), _input.Held(GameAction.UiLeft), now, delay, every)) return NavDirection.Left;
        if (_right.Fire(_input.Pressed(GameAction.UiRight), _input.Held(GameAction.UiRight), now, delay, every)) return NavDirection.Right;
        return null;
    }

    /// <summary>Where a step in <paramref name="dir"/> from <paramref name="current"/> lands: the first
    /// control when nothing reachable is selected, null to keep the selection (nothing to land on,
    /// the control took the step itself, as a slider does, or nothing lies that way).</summary>
    public Selectable? Step(Selectable? current, NavDirection dir)
    {
        CollectCandidates();
        if (_candidates.Count == 0) return null;
        if (current == null || !_candidates.Contains(current)) return FirstCandidate();
        if (current.Move(dir)) return null;
        return dir switch
        {
            NavDirection.Next => InReadingOrder(current, +1),
            NavDirection.Previous => InReadingOrder(current, -1),
            _ => Neighbour(current, dir),
        };
    }

    /// <summary>Controls navigation may land on: shown, interactable, on a navigable layer, and not
    /// covered (the pointer at their centre would reach them), so a modal panel keeps it inside.</summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        var elements = _ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not Selectable s || !s.Navigable || !s.Interactable || !s.IsActiveAndEnabled) continue;
            if (s.LayoutCanvas is not { Navigation: true, Interactive: true } || s.LayoutRect.IsEmpty) continue;
            if (_ui.Reachable(s)) _candidates.Add(s);
        }
    }

    private Selectable FirstCandidate()
    {
        Canvas? top = null;
        foreach (var c in _candidates)
            if (top == null || UiSystem.Before(top, c.LayoutCanvas!)) top = c.LayoutCanvas;
        if (top?.FirstSelected is { } first && _candidates.Contains(first)) return first;
        ReadingOrder();
        foreach (var c in _order) if (c.LayoutCanvas == top) return c;
        return _order[0];
    }

    private Selectable? InReadingOrder(Selectable cur, int step)
    {
        ReadingOrder();
        int i = _order.IndexOf(cur);
        if (i < 0) return _order.Count > 0 ? _order[0] : null;
        return _order[((i + step) % _order.Count + _order.Count) % _order.Count];
    }

    /// <summary>Rows top to bottom (controls whose centres lie within half a control's height share a row), left to right in a row.</summary>
    private void ReadingOrder()
    {
        _order.Clear();
        _order.AddRange(_candidates);
        _order.Sort(static (a, b) => a.LayoutRect.Center.Y.CompareTo(b.LayoutRect.Center.Y));
        int rowStart = 0;
        for (int i = 1; i <= _order.Count; i++)
        {
            var first = _order[rowStart].LayoutRect;
            if (i < _order.Count && _order[i].LayoutRect.Center.Y - first.Center.Y <= first.Height * 0.5f) continue;
            if (i - rowStart > 1) _order.Sort(rowStart, i - rowStart, ByX.Instance);
            rowStart = i;
        }
    }

    private sealed class ByX : IComparer<Selectable>
    {
        public static readonly ByX Instance = new();
        public int Compare(Selectable? a, Selectable? b) => a!.LayoutRect.Center.X.CompareTo(b!.LayoutRect.Center.X);
    }

    /// <summary>
    /// The nearest control in a direction. Controls straight ahead (their rect crosses the line
    /// from this control's centre) score their distance along it; others must lie within 45° of
    /// the direction and also pay twice their sideways offset, so a control directly below beats
    /// a nearer one off to the side, and "right" never lands on something mostly below.
    /// </summary>
    private Selectable? Neighbour(Selectable cur, NavDirection dir)
    {
        var d = dir switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = cur.LayoutRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == cur) continue;
            var r = c.LayoutRect;
            var v = r.Center - from;
            float along = Vector2.Dot(v, d);
            if (along <= 0.5f) continue;
            bool ahead = d.X != 0 ? from.Y >= r.Y && from.Y <= r.Bottom : from.X >= r.X && from.X <= r.Right;
            float side = MathF.Abs(d.X != 0 ? v.Y : v.X);
            if (!ahead && side > along) continue;
            float score = ahead ? along : along + 2f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
