using System.Numerics;

namespace FieldDay.Desktop.Input;

/// <summary>What the pointer capture asks of the device: hide and lock the pointer, and give it
/// back where it was.</summary>
internal interface IPointerDevice
{
    void Capture();

    /// <summary>Shows the pointer again at a place in render pixels.</summary>
    void Release(Vector2 at);
}

/// <summary>Holding the right mouse button looks around: the pointer is hidden and locked while
/// it is held, so looking turns as far as the mouse moves instead of stopping at the screen's
/// edge. The engine keeps seeing a pointer that moves by what the mouse moved, so the cameras'
/// mouse look works unchanged. The pointer comes back where the look began when the button is
/// let go, when the window loses focus, or when the world stops taking the look (paused, the
/// settings screen) — never left captured behind a menu. Coming back with the button still
/// held does not capture again until it is pressed anew.</summary>
internal sealed class PointerCapture
{
    private bool _wasHeld;
    private Vector2 _anchor, _virtual;

    public bool IsCaptured { get; private set; }

    /// <summary>One frame: the look button's state, the window's focus, whether the world takes
    /// the look now, the device pointer and how far it moved since the last frame (render
    /// pixels). Returns the pointer position to give the engine.</summary>
    public Vector2 Update(bool lookHeld, bool focused, bool worldLook, Vector2 pointer, Vector2 moved, IPointerDevice device)
    {
        bool pressed = lookHeld && !_wasHeld;
        _wasHeld = lookHeld;
        bool allowed = focused && worldLook;
        if (IsCaptured)
        {
            if (!lookHeld || !allowed)
            {
                Release(device);
                return _anchor;
            }
            if (float.IsFinite(moved.X) && float.IsFinite(moved.Y)) _virtual += moved;
            return _virtual;
        }
        if (pressed && allowed)
        {
            IsCaptured = true;
            _anchor = _virtual = pointer;
            device.Capture();
        }
        return pointer;
    }

    /// <summary>Gives the pointer back now (the window is closing).</summary>
    public void Release(IPointerDevice device)
    {
        if (!IsCaptured) return;
        IsCaptured = false;
        device.Release(_anchor);
    }
}
