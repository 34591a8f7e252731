using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

/// <summary>The desktop's keys for the on-screen hold buttons and the pause: brake (Space, also the tug of war's pull button),
/// horn (H), throttle sound and smoke (the throttle), pause and resume (Esc), and Enter for the
/// start button. The buttons keep working with the mouse; both lead to the same operations.</summary>
public sealed class HudKeys : Behaviour
{
    public GameManager? Manager;

    private bool _brake, _horn, _throttle, _pull;

    public override void Update()
    {
        var gm = Manager;
        if (gm == null || !gm.IsLive) return;
        // The settings screen over the pause panel has the keys (Esc closes it, Enter may be bound).
        if (SettingsService.Of(Engine).HoldsInput) return;
        var input = Input;

        // Plain calls, not method groups: a delegate made every frame would be garbage every frame.
        if (Changed(ref _brake, input.Held(GameAction.Brake) && gm.DashBoard is { ActiveInHierarchy: true }))
        {
            if (_brake) gm.BreakDown(); else gm.BreakUp();
        }
        // In the tug of war the brake key is also the pull button.
        if (Changed(ref _pull, input.Held(GameAction.Brake) && gm.Race2))
        {
            if (_pull) gm.RaceDown(); else gm.RaceUp();
        }
        if (Changed(ref _horn, input.Held(GameAction.Horn)))
        {
            if (_horn) gm.PlayerDown(); else gm.PlayerUp();
        }
        if (Changed(ref _throttle, input.Axis(GameAction.Throttle) > 0.1f && gm.DashBoard is { ActiveInHierarchy: true }))
        {
            if (_throttle) gm.TractorRaceDown(); else gm.TractorRaceUp();
        }

        if (gm.Start_Button is { ActiveInHierarchy: true } && input.Pressed(GameAction.Confirm)) gm.Game_Fun("Start");

        if (input.Pressed(GameAction.Pause))
        {
            if (gm.Pause_Panel is { ActiveSelf: true }) gm.Game_Fun("Resume");
            else if (gm.Outcome == LevelOutcome.Undecided) gm.Game_Fun("Pause");
        }
    }

    private static bool Changed(ref bool state, bool now)
    {
        if (now == state) return false;
        state = now;
        return true;
    }
}
