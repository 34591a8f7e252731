using FieldDay.Bench;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Storage;

/// <summary>Saved progress against real process ends: a normal exit and a SIGKILL mid-save.</summary>
public sealed class ProcessRestartTests : IDisposable
{
    private static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    /// <summary>
    /// Shared by every Open call, so the closing check for warnings covers the reopenings of all
    /// rounds.
    /// </summary>
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => _dir.Dispose();

    private FilePreferences Open() => new(_dir.Path, new Log(_sink), () => Clock);

    [Theory]
    [InlineData("save")]     // explicit save, then the process ends without disposing
    [InlineData("dispose")]  // no save at all: only the orderly-exit flush
    public void Values_written_by_one_process_are_read_by_the_next(string ending)
    {
        var (code, stderr) = SaveChildProcess.Run("write", _dir.Path, ending,
            "i:Cash=2147483647", "i:Level_No=-5", "i:LevelUnlocked3=1", "s:theName=Ånna \"farmer\" 😀", "s:theCompany=");
        Assert.True(code == 0, stderr);

        using var p = Open();
        Assert.Equal(int.MaxValue, p.GetInt("Cash"));
        Assert.Equal(-5, p.GetInt("Level_No"));
        Assert.Equal(1, p.GetInt("LevelUnlocked3"));
        Assert.Equal("Ånna \"farmer\" 😀", p.GetString("theName"));
        Assert.True(p.HasKey("theCompany"));
        Assert.Null(p.Notice);
    }

    [Fact]
    public async Task Killing_a_process_mid_save_always_leaves_the_last_completed_save_or_the_one_in_flight()
    {
        var random = new Random(20240506);
        const int kills = 40;
        int previous = 0;

        for (int round = 0; round < kills; round++)
        {
            int lastCompleted = previous, lastAnnounced = previous;
            void Read(string line)
            {
                if (line.StartsWith("S ", StringComparison.Ordinal)) lastAnnounced = int.Parse(line[2..]);
                else lastCompleted = int.Parse(line);
            }
            using (var child = SaveChildProcess.Start("loop", _dir.Path))
            {
                var stderr = child.StandardError.ReadToEndAsync();
                // Wait for one completed save of this run, then kill at a random moment of the following ones.
                bool completed = false;
                try
                {
                    while (!completed && await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
                    {
                        Read(line);
                        completed = !line.StartsWith("S ", StringComparison.Ordinal);
                    }
                }
                catch (TimeoutException) { }
                if (!completed)
                {
                    if (!child.HasExited) child.Kill();
                    await child.WaitForExitAsync();
                    Assert.Fail($"round {round}: the child never reported a save. stderr: {await stderr}");
                }
                int delayMs = random.Next(0, 25);
                if (delayMs > 0) await Task.Delay(delayMs);
                child.Kill(); // SIGKILL: no flush, no finally blocks
                await child.WaitForExitAsync();

                // A line cut off by the kill was never acted on.
                var rest = await child.StandardOutput.ReadToEndAsync();
                int end = rest.LastIndexOf('\n');
                foreach (var line in (end < 0 ? "" : rest[..end]).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    Read(line);
            }

            using var p = Open();
            int seq = p.GetInt("Seq");
            Assert.True(CrashState.Mismatch(p) is null, $"round {round}: {CrashState.Mismatch(p)}");
            // The last state on disk, or one announced after it that the writer had taken.
            Assert.InRange(seq, lastCompleted, lastAnnounced);
            Assert.True(seq > previous, $"round {round}: Seq {seq} did not advance past {previous}");
            Assert.Null(p.Notice);
            previous = seq;
        }

        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        Assert.DoesNotContain(_sink.Lines, l => l.Level >= LogLevel.Warning);
    }
}
