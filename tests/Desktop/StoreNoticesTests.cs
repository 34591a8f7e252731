/*
 * Puts damaged progress and settings files on disk, opens both stores over them and checks which
 * messages StoreNotices.Take hands out. Take gives each message once, so a second call comes back
 * empty. The test then makes the folder unusable and saves again and again, with WaitForWrites
 * after each Save so that the write's result is in before Take is called.
 */
using FieldDay.Desktop;
using FieldDay.Platform;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

public class StoreNoticesTests
{
    [Fact]
    public void Each_files_notice_reaches_the_screen_once_and_a_later_failure_once_more()
    {
        using var dir = new TempDir();
        // The JSON breaks off inside an object, so it cannot be parsed.
        File.WriteAllText(dir.File("prefs.json"), "{\"version\":1,\"ints\":{");
        File.WriteAllBytes(dir.File("settings.json"), [0, 1, 2, 3]);
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        var clock = () => new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        using var progress = new FilePreferences(dir.Path, log, clock);
        using var settings = new SettingsStore(dir.Path, log, clock);
        var notices = new StoreNotices(progress, settings, log);

        Assert.Equal(["Saved progress was damaged and has been reset.", "The settings file was damaged and has been reset."], notices.Take());
        Assert.Empty(notices.Take());
        Assert.True(sink.Contains(LogLevel.Info, "told the player: Saved progress was damaged"));

        // The folder goes away under the running game: one notice, however often the save is retried.
        Directory.Delete(dir.Path, recursive: true);
        // A plain file now has the folder's name, so the store cannot get round the loss by
        // creating the directory again.
        File.WriteAllText(dir.Path, "");
        try
        {
            progress.SetInt("Cash", 1);
            progress.Save();
            progress.WaitForWrites();
            progress.Save();
            progress.WaitForWrites();
            Assert.StartsWith("Progress could not be saved: ", Assert.Single(notices.Take()));
            progress.Save();
            progress.WaitForWrites();
            Assert.Empty(notices.Take());
        }
        finally { File.Delete(dir.Path); }
    }
}
