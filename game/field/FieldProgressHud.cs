using System.Globalization;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Field;

/// <summary>Shows how far the field's progress bar is, as a whole percentage of its range, in a label.</summary>
public sealed class FieldProgressHud : Behaviour
{
    private static readonly string[] Texts = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + " %").ToArray();

    public Slider? Field_Slider;
    public Label? Percent;
    private int _shown = -1;

    /// <summary>The percentage shown: whole per cent of the bar's range, rounded down, so 100 only at the full bar.</summary>
    public static int PercentOf(Slider bar) => Math.Clamp((int)MathF.Floor(bar.NormalizedValue * 100f + 1e-3f), 0, 100);

    public override void Update()
    {
        if (Field_Slider == null || Percent == null) return;
        int p = PercentOf(Field_Slider);
        if (p == _shown) return;
        _shown = p;
        Percent.Text = Texts[p];
    }
}
