using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

public partial class GameManager
{
    /// <summary>Smoke colour while the throttle button is held, and after it is released.</summary>
    public static readonly Rgba SmokeGrey = new(128, 128, 128, 255);
    public static readonly Rgba SmokeWhite = new(255, 255, 255, 255);

    public void BreakDown() => Break = true;
    public void BreakUp() => Break = false;

    public void TractorRaceDown()
    {
        Tractor_Sound!.SetActive(true);
        Tractor_Idle_Sound!.SetActive(false);
        SetSmokeColour(SmokeGrey);
    }

    public void TractorRaceUp()
    {
        Tractor_Sound!.SetActive(false);
        Tractor_Idle_Sound!.SetActive(true);
        SetSmokeColour(SmokeWhite);
    }

    public void PlayerDown() => Player_Sound!.SetActive(true);
    public void PlayerUp() => Player_Sound!.SetActive(false);

    private static void SetSmokeColour(Rgba colour)
    {
        var smoke = Truck_Control.ins!.Smoke_Black!.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        smoke.StartColor = colour;
    }

    /// <summary>The brake thickens the vehicle's linear drag one step per frame while held (to 3)
    /// and thins it one step per frame when released (back to the base of 0).</summary>
    private void UpdateBrakeAndContest()
    {
        var body = Vehicle!.GetComponent<Rigidbody>()!;
        if (Break)
        {
            if (body.Drag <= 2f) body.Drag += 1f;
        }
        else if (body.Drag > 0.05f) body.Drag -= 1f;

        UpdateContestLink();
    }

    /// <summary>The tug-of-war link; filled in with the contest.</summary>
    partial void UpdateContestLink();
}
