/*
 * Each update finds the first vehicle active in the hierarchy and shows its speed as a whole,
 * unsigned km/h figure, or 0 if there is none.
 */
using System.Globalization;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>Shows the driven vehicle's speed on the dashboard.</summary>
public sealed class SpeedGauge : Behaviour
{
    public Label? Label;
    public GameObject[] Vehicles = Array.Empty<GameObject>();

    /// <summary>
    /// No ordinary speed rounds to int.MinValue, so the first update writes the label even at 0.
    /// </summary>
    private int _shown = int.MinValue;

    public override void Update()
    {
        if (Label == null) return;
        int kmh = 0;
        foreach (var v in Vehicles)
        {
            if (!v.ActiveInHierarchy) continue;
            var c = v.GetComponent<VehicleController>();
            if (c != null) kmh = (int)MathF.Round(MathF.Abs(c.SpeedKmh));
            break;
        }
        if (kmh == _shown) return; // no string per frame unless the number changed
        _shown = kmh;
        Label.Text = kmh.ToString(CultureInfo.InvariantCulture) + " km/h";
    }
}
