namespace FieldDay.Platform.UI;

/// <summary>The UI system's text editing: while a field holds the keyboard, turns the frame's keys
/// and typed text into edits of that field, with key repeat on unscaled time.</summary>
internal sealed class TextEditing(UiSystem ui, InputSystem input, Log log)
{
    private readonly UiSystem _ui = ui;
    private readonly InputSystem _input = input;
    private readonly Log _log = log;
    private UiSystem.Repeat _backspace, _delete, _caretLeft, _caretRight;

    /// <summary>A frame's keys for the focused field: typing, deleting, the caret, the clipboard;
    /// then Enter submits, Esc cancels, Tab and Up / Down leave it for the next control.</summary>
    public void Edit(InputField f, double now)
    {
        var mods = _input.Modifiers;
        bool shift = (mods & KeyModifiers.Shift) != 0;
        // Ctrl+Alt is AltGr on many layouts and types real characters.
        bool command = (mods & KeyModifiers.Control) != 0 && (mods & KeyModifiers.Alt) == 0;
        bool edited = false;

        var typed = _input.Text;
        if (typed.Length > 0 && !command) edited |= f.Insert(typed, _ui.TextMeasurer.CanDraw);

        float delay = _ui.KeyRepeatDelay, every = _ui.KeyRepeatInterval;
        if (_backspace.Fire(_input.KeyPressed(Key.Backspace), _input.KeyHeld(Key.Backspace), now, delay, every)) edited |= f.Backspace();
        if (_delete.Fire(_input.KeyPressed(Key.Delete), _input.KeyHeld(Key.Delete), now, delay, every)) edited |= f.DeleteForward();
        if (_caretLeft.Fire(_input.KeyPressed(Key.Left), _input.KeyHeld(Key.Left), now, delay, every)) { f.MoveCaret(-1, shift); edited = true; }
        if (_caretRight.Fire(_input.KeyPressed(Key.Right), _input.KeyHeld(Key.Right), now, delay, every)) { f.MoveCaret(+1, shift); edited = true; }
        if (_input.KeyPressed(Key.Home)) { f.MoveCaretTo(0, shift); edited = true; }
        if (_input.KeyPressed(Key.End)) { f.MoveCaretTo(f.Text.Length, shift); edited = true; }
        if (command)
        {
            if (_input.KeyPressed(Key.A)) f.SelectAll();
            if ((_input.KeyPressed(Key.C) || _input.KeyPressed(Key.X)) && f.HasSelection) SafeClipboardSet(f.SelectedText);
            if (_input.KeyPressed(Key.X)) edited |= f.DeleteSelection();
            if (_input.KeyPressed(Key.V)) edited |= f.Paste(SafeClipboardGet(), _ui.TextMeasurer.CanDraw);
        }
        if (edited) f.BlinkStart = now;
        if (_ui.FocusedField != f) return; // a change handler moved the focus

        // Keys are read raw (the field holds the keyboard); Confirm and Back still arrive from the pad.
        if (_input.KeyPressed(Key.Enter) || _input.KeyPressed(Key.KeypadEnter) || _input.Pressed(GameAction.Confirm))
        {
            _ui.EndEdit(submit: true);
            return;
        }
        if (_input.KeyPressed(Key.Escape) || _input.Pressed(GameAction.Back))
        {
            _ui.EndEdit(submit: false);
            return;
        }
        NavDirection? leave = null;
        if (_input.KeyPressed(Key.Tab)) leave = shift ? NavDirection.Previous : NavDirection.Next;
        else if (_input.KeyPressed(Key.Up) || _input.Pressed(GameAction.UiUp)) leave = NavDirection.Up;
        else if (_input.KeyPressed(Key.Down) || _input.Pressed(GameAction.UiDown)) leave = NavDirection.Down;
        if (leave != null)
        {
            _ui.EndEdit(submit: false);
            _ui.Navigate(leave.Value);
        }
    }

    private string SafeClipboardGet()
    {
        try { return _ui.Clipboard.GetText() ?? ""; }
        catch (Exception e)
        {
            _log.Limited(LogLevel.Warning, "ui:clipboard", $"clipboard read failed: {e.Message}");
            return "";
        }
    }

    private void SafeClipboardSet(string text)
    {
        try { _ui.Clipboard.SetText(text); }
        catch (Exception e) { _log.Limited(LogLevel.Warning, "ui:clipboard", $"clipboard write failed: {e.Message}"); }
    }
}
