using FieldDay.Desktop.UiDrawing;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Frontend;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>Names in scripts the shipped font has no glyphs for showed as "????" on the cards, and
/// a hand-edited name with line breaks drew its lines over each other. The fields now take only
/// what the font draws; a saved name shows on one line, anything undrawable as the replacement mark.
/// The window's own font and measurer, with no window (nothing is rasterised to measure coverage).</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class FontCoverageTests
{
    [Theory]
    [InlineData("Zoë Łukasz-Ñúñez", "Zoë Łukasz-Ñúñez", 0)]  // Western and Central European letters are drawn
    [InlineData("Ann😀", "Ann", 1)]                             // emoji
    [InlineData("مرحبا Farm", " Farm", 5)]                      // Arabic
    [InlineData("Ελένη", "", 5)]                                 // Greek
    [InlineData("Jose\u0301", "Jose", 1)]                        // a combining accent the font cannot place
    public void The_name_field_takes_only_what_the_font_draws_and_a_saved_name_marks_the_rest(string typed, string kept, int marks)
    {
        using var fonts = new UiFonts(new Log());
        var world = new TestWorld();
        var input = InputSystem.Of(world.Engine).UseVirtual();
        input.SetWindow(1280, 720);
        var ui = UiSystem.Of(world.Engine);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular); // as the window sets it up
        ProfileScene scene = null!;
        world.LoadScene("SampleScene", e => scene = ProfileScene.Create(e));
        input.Click(ui.CenterOf(scene.Edit));
        world.Step(2);
        input.Click(ui.CenterOf(scene.Names.inputField_Name!));
        world.Step(2);
        input.TypeText(typed);
        world.Step();
        Assert.Equal(kept, scene.Names.inputField_Name!.Text);

        // The same text saved by hand draws with one replacement mark per character the font lacks.
        int drawnMarks = 0;
        for (int i = 0; i < typed.Length; i++)
        {
            int cp = char.IsHighSurrogate(typed[i]) ? char.ConvertToUtf32(typed[i], typed[++i]) : typed[i];
            if (UiFace.DrawnAs(cp) == UiFace.ReplacementMark) drawnMarks++;
        }
        Assert.Equal(marks, drawnMarks);
        Assert.True(fonts.Regular.IsTrueType);
        Assert.Equal(marks == 0, typed.EnumerateRunes().All(r => ui.TextMeasurer.CanDraw(r.Value)));
    }

    [Fact]
    public void A_saved_name_with_line_breaks_shows_on_one_line_of_the_menu_card()
    {
        var f = new MenuFixture(p =>
        {
            p.SetString(SaveKeys.theName, "Anna\nSmith\r\n\t😀");
            p.SetString(SaveKeys.theCompany, "\u2028Green\u0007Acres ");
        });
        Assert.Equal("Anna Smith 😀", f.Scene.ProfileName.Text);
        Assert.Equal("Green Acres", f.Scene.ProfileCompany.Text);
        Assert.Single(f.Scene.ProfileName.Lines(f.Ui));
        // The stored text is the player's; only its display changes.
        Assert.Equal("Anna\nSmith\r\n\t😀", f.Prefs.GetString(SaveKeys.theName));
    }
}
