using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Replay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Replay;

/// <summary>A level's record is its best run: more stars, then less time from Start to the win,
/// then less damage; it lives in its own store, and the best run's replay beside it.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class RecordsTests
{
    [Theory]
    // stars, ms, damage of the new run; of the record; is the new run better
    [InlineData(3, 90_000, 0, 2, 60_000, 1, true)]    // more stars beat any time
    [InlineData(2, 60_000, 1, 3, 90_000, 0, false)]
    [InlineData(3, 80_000, 0, 3, 80_001, 0, true)]    // then a millisecond counts
    [InlineData(3, 80_001, 0, 3, 80_000, 0, false)]
    [InlineData(1, 80_000, 2, 1, 80_000, 3, true)]    // then damage
    [InlineData(1, 80_000, 3, 1, 80_000, 2, false)]
    [InlineData(3, 80_000, 0, 3, 80_000, 0, false)]   // a tie keeps the record (and its replay)
    public void Records_order_by_stars_then_time_then_damage(int s, int ms, int d, int rs, int rms, int rd, bool better)
    {
        var book = new RecordBook(new MemoryPreferences());
        Assert.True(book.Offer(4, new RunResult(rs, rms, rd)).IsBest);
        var (isBest, previous) = book.Offer(4, new RunResult(s, ms, d));
        Assert.Equal(better, isBest);
        Assert.Equal(new RunResult(rs, rms, rd), previous);
        Assert.Equal(better ? new RunResult(s, ms, d) : new RunResult(rs, rms, rd), book.Best(4));
        Assert.Null(book.Best(5));
    }

    [Theory]
    [InlineData(84_167, "1:24.1")]
    [InlineData(59_999, "0:59.9")]
    [InlineData(600_000, "10:00.0")]
    public void Times_read_in_minutes_seconds_and_tenths_cut_not_rounded(int ms, string text)
        => Assert.Equal(text, RunResult.TimeText(ms));

    /// <summary>A won run keeps its record and replay in their own stores (the progress gains no
    /// key), the win panel says so, and a run that does not beat it leaves both alone.</summary>
    [Fact]
    public void A_win_keeps_the_record_and_best_run_and_the_win_panel_says_new_best()
    {
        var records = new MemoryPreferences();
        var replays = new MemoryReplayStore();
        Engine? engine = null;
        void Compose(Engine e)
        {
            engine = e;
            RunKeeper.Of(e).Records = new RecordBook(records);
            RunKeeper.Of(e).Replays = replays;
        }
        var progress = new MemoryPreferences();
        var first = BotRunner.Play(3, progress, compose: Compose);
        Assert.True(first.Won, first.Line);
        var best = new RecordBook(records).Best(3);
        Assert.Equal(first.Tape!.Info.Result, best);
        Assert.Equal(3, best!.Value.Stars);
        // From Start to the win: shorter than the whole run with its opening and finish shot.
        Assert.InRange(best.Value.Seconds, 10f, first.GameSeconds - 5f);
        foreach (var key in new[] { "Level3.Stars", "Level3.Time", "Level3.Damage" }) Assert.False(progress.HasKey(key), key);

        var note = engine!.Find("Record_Text")?.GetComponent<Label>();
        Assert.Equal($"New best! {best.Value.TimeText()}", note?.Text);
        var kept = replays.Raw(RunKeeper.ReplayName(3))!;
        Assert.Equal(first.Tape.Info, RunTape.FromBytes(kept, "kept").Info);

        // The same run again ties: the record and its replay stay, and the panel shows both times.
        var second = BotRunner.Play(3, progress, compose: Compose);
        Assert.True(second.Won);
        Assert.Equal(best, new RecordBook(records).Best(3));
        Assert.Same(kept, replays.Raw(RunKeeper.ReplayName(3)));
        Assert.Equal($"Time {best.Value.TimeText()}  ·  best {best.Value.TimeText()}", engine.Find("Record_Text")?.GetComponent<Label>()?.Text);
    }

    /// <summary>The level select shows each level's best, and a best run that cannot be played
    /// (here damaged) is refused with one line on the screen while the menu carries on and the
    /// record stays.</summary>
    [Fact]
    public void The_level_select_shows_records_and_refuses_a_damaged_best_run_in_one_line()
    {
        BotRunner.ResetStatics();
        var engine = new Engine(new Log(), new MemoryPreferences());
        GameScenes.Register(engine);
        var keeper = RunKeeper.Of(engine);
        keeper.Records.Offer(2, new RunResult(2, 95_400, 1));
        var run = BotRunner.Play(1, new MemoryPreferences());
        var bytes = run.Tape!.ToBytes();
        bytes[bytes.Length / 2] ^= 0x40;
        keeper.Replays.Save(RunKeeper.ReplayName(2), bytes);
        BotRunner.ResetStatics();

        var runner = new HeadlessRunner(engine);
        engine.Scenes.Load("MainMenu");
        runner.Step(3);
        engine.FindObjectOfType<Menu>()!.Level_Selection.SetActive(true);
        runner.Step(2);
        var records = engine.Objects.Select(o => o.GetComponent<LevelBest>()).OfType<LevelBest>().ToList();
        Assert.Equal(10, records.Count);
        var two = records.Single(r => r.Level == 2);
        Assert.Equal("2 stars  1:35.4", two.Line!.Text);
        Assert.Equal("", records.Single(r => r.Level == 1).Line!.Text);
        Assert.True(two.Watch!.GameObject.ActiveSelf);
        Assert.False(records.Single(r => r.Level == 3).Watch!.GameObject.ActiveSelf);

        two.Watch.Click();
        runner.Step(30);
        Assert.Equal("level02.fdreplay is damaged (its checksum does not match): refused", two.Note!.Text);
        Assert.DoesNotContain('\n', two.Note.Text);
        Assert.False(ReplayTheater.Of(engine).Active);
        Assert.Equal("MainMenu", engine.Scenes.ActiveName);
        Assert.Equal(new RunResult(2, 95_400, 1), keeper.Records.Best(2));
        BotRunner.ResetStatics();
    }
}
