/*
 * Drives the launcher in this process through making, verifying and refusing a replay. A bot run
 * on level 4 leaves the replay file in a temporary data folder, and later launches replay it from
 * there, first intact and then altered. The class joins the GameStatics collection so that it does
 * not run in parallel with other tests in that collection.
 */
using FieldDay.Desktop;
using FieldDay.Tests.Storage;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Desktop;

/// <summary>`--headless --replay FILE` on a best run the headless bot kept in the data folder.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public sealed class ReplayCommandLineTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Captures both output streams along with the exit code, so tests can compare the exact text.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Launch(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(args, _ => null, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_kept_best_run_verifies_and_a_damaged_one_is_refused_in_one_line()
    {
        Assert.Equal(0, Launch("--headless", "--bot", "4", "--data-dir", _dir.Path).Code);
        var file = Path.Combine(_dir.Path, "replays", "level04.fdreplay");
        Assert.True(File.Exists(file));
        Assert.True(File.Exists(Path.Combine(_dir.Path, "records.json")));

        var ok = Launch("--headless", "--replay", file, "--data-dir", _dir.Path);
        Assert.Equal(0, ok.Code);
        Assert.Matches(@"^level 4 \(vehicle 1\): won, 3 stars, \d+:\d\d\.\d from Start, frame \d+: replay verified \(pose [0-9a-f]{16}\)\s*$", ok.Stdout);

        var bytes = File.ReadAllBytes(file);
        // Flipping one bit in the middle keeps the file's length, so the damage has to be caught
        // by the checksum.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(file, bytes);
        var bad = Launch("--headless", "--replay", file, "--data-dir", _dir.Path);
        // A refusal exits with 2 and leaves stdout empty; the reason goes to stderr alone.
        Assert.Equal(2, bad.Code);
        Assert.Equal("", bad.Stdout);
        Assert.Equal("field-day: error: level04.fdreplay is damaged (its checksum does not match): refused", bad.Stderr.TrimEnd());
    }
}
