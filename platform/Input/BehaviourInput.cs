namespace FieldDay.Platform;

public abstract partial class Behaviour
{
    /// <summary>The engine's input, so scripts write <c>Input.Held(GameAction.Horn)</c>.</summary>
    protected InputSystem Input => InputSystem.Of(Engine);
}
