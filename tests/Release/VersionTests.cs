/*
 * Checks that the --version option and the main menu's label both report the version Repository
 * reads from the project file.
 */
using FieldDay.Desktop;
using FieldDay.Game.Scenes;
using FieldDay.Tests.Frontend;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Release;

[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class VersionTests
{
    [Fact]
    public void Version_option_prints_the_project_files_version()
    {
        var stdout = new StringWriter();
        // Runs the launcher inside the test process, with string writers in place of the console.
        int code = Launcher.Run(["--version"], _ => null, stdout, new StringWriter());
        Assert.Equal(0, code);
        Assert.Equal($"Field Day {Repository.ProjectVersion}", stdout.ToString().TrimEnd());
    }

    [Fact]
    public void Main_menu_shows_the_version_in_its_corner()
    {
        var f = new MenuFixture();
        var label = f.Scene.VersionLabel;
        Assert.Equal($"v{Repository.ProjectVersion}", label.Text);
        Assert.True(label.GameObject.ActiveInHierarchy);
        // The label must sit directly under the menu panel, not merely be visible somewhere.
        Assert.Same(f.Menu.Menu_Panel, label.GameObject.Transform.Parent!.GameObject);
    }
}
