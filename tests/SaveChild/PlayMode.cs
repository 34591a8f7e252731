using System.Diagnostics;
using System.Globalization;
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

/// <summary>
/// Plays the real game headless, as a player would through the menu's and the level's own
/// functions: buys vehicles and drivers, edits the profile, starts levels from their buttons (the
/// level bot walks, gets in and couples) and wins them through the level's own finish, goes on with
/// "Next" or back to the menu, and changes a setting now and then. Every save of the
/// progress and settings files is announced on stdout (see <see cref="SaveReport"/>) until the
/// parent kills the process.
/// </summary>
public static class PlayMode
{
    /// <summary>The frame time the level bot is tuned for, as in the headless bot runs.</summary>
    private const float Dt = 1f / 60f;

    public static int Run(string dir, int seed, TextWriter stdout, Log log)
    {
        var random = new Random(seed);
        // As the game does: the folder's lock first, so each kill also shows the lock dies with the process.
        using var directoryLock = DataDirectoryLock.Acquire(dir, log);
        using var file = new FilePreferences(dir, log, () => DateTime.UtcNow, directoryLock: directoryLock);
        var prefs = new WatchedPreferences(file, stdout);
        stdout = prefs.Output; // the writer's thread prints too
        using var settingsStore = new SettingsStore(dir, log, () => DateTime.UtcNow, directoryLock);

        BotRunner.ResetStatics();
        Menu.instance = null;
        var engine = new Engine(log, prefs);
        GameScenes.Register(engine);
        var settings = SettingsService.Of(engine);
        settings.Store = settingsStore;
        settings.Load();
        var runner = new HeadlessRunner(engine, Dt);
        engine.Scenes.Load("MainMenu");
        runner.Step();
        stdout.WriteLine(SaveReport.Ready);

        var player = new Player(engine, runner, prefs, stdout, random);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60)) // never outlive a parent that died
        {
            int roll = random.Next(100);
            if (roll < 15) player.BuyVehicle(random.Next(2, 5));
            else if (roll < 30) player.BuyDriver(random.Next(2, 5));
            else if (roll < 42) player.EditProfile();
            else if (roll < 47) player.ChangeSetting(settings, settingsStore);
            else player.WinLevel();
        }
        prefs.Save(); // announced, unlike the store's own flush on dispose
        return 0;
    }

    private sealed class Player(Engine engine, HeadlessRunner runner, IPreferences prefs, TextWriter stdout, Random random)
    {
        private Menu Menu => ToMenu();

        private Menu ToMenu()
        {
            while (true)
            {
                if (Menu.instance is not { IsLive: true })
                {
                    engine.Scenes.Load("MainMenu");
                    runner.Step();
                }
                var m = Menu.instance!;
                // A first start asks for consent before anything else, as a player would answer it.
                if (m.Consent is { IsOpen: true } consent) consent.Answer(random.Next(2) == 0);
                if (!m.Loading.ActiveSelf) return m;
                // A "Next" saved before the last kill: the menu is already starting that level.
                PlayToWin();
            }
        }

        public void BuyVehicle(int k)
        {
            var m = Menu;
            m.Menu_Funtion("Play");
            int before = prefs.GetInt(SaveKeys.Cash);
            m.Truckpriceinfo(k);
            if (m.VehicleBuyPanel.ActiveSelf)
            {
                m.TruckbuyFunction("Yes");
                stdout.WriteLine($"B vehicle{k} {before} {prefs.GetInt(SaveKeys.Cash)}");
            }
            else if (m.nocash.ActiveSelf) m.TruckbuyFunction("Ok");
            runner.Step(random.Next(1, 30));
            m.Menu_Funtion("SelectionBack");
        }

        public void BuyDriver(int k)
        {
            var m = Menu;
            int before = prefs.GetInt(SaveKeys.Cash);
            m.Driverpriceinfo(k);
            if (m.DriverBuyPanel.ActiveSelf)
            {
                m.DriverbuyFunction("Yes");
                stdout.WriteLine($"B driver{k} {before} {prefs.GetInt(SaveKeys.Cash)}");
            }
            else if (m.Driver_nocash.ActiveSelf) m.DriverbuyFunction("Ok");
            runner.Step(random.Next(1, 30));
        }

        /// <summary>The profile screen: a face, a badge (each saved at once) and both names.</summary>
        public void EditProfile()
        {
            Menu.Scene();
            runner.Step();
            var data = Find<Data_Enter>();
            var names = Find<Name_Input>();
            data.Icon(Named(data.AvatarLogo_panel, random.Next(1, 9)));
            runner.Step();
            data.CompanyIcon(Named(data.CompanyLogo_panel, random.Next(1, 9)));
            runner.Step();
            names.inputField_Name!.Text = "Farmer " + random.Next(1000).ToString(CultureInfo.InvariantCulture) + (random.Next(4) == 0 ? " Ånna 😀" : "");
            names.inputField_Company!.Text = "Acres " + random.Next(1000).ToString(CultureInfo.InvariantCulture);
            names.StoreName();
            stdout.WriteLine("N");
            runner.Step(random.Next(1, 10));
            names.Scene();
            runner.Step();
        }

        /// <summary>Starts an unlocked level from the level buttons, plays it to its finish and takes the reward.</summary>
        public void WinLevel()
        {
            var m = Menu;
            var open = Enumerable.Range(1, Progress.LevelCount)
                .Where(n => n == 1 || prefs.GetInt(SaveKeys.LevelUnlocked(n)) == 1).ToList();
            int level = open[random.Next(open.Count)];
            m.Menu_Funtion("Play");
            m.Menu_Funtion("Farming");
            m.Level_Function(Named(m.Level_Selection, level));
            PlayToWin();
        }

        private void PlayToWin()
        {
            // The loading panel hands over to the gameplay scene after a few seconds.
            if (!runner.StepUntil(() => GameManager.ins is { IsLive: true }, (int)(10 / runner.Dt)))
                throw new InvalidOperationException("the gameplay scene never came up");
            var gm = GameManager.ins!;
            // The bot plays the way in (openings, walking, getting in, coupling) with the player's keys;
            // the level's goal is then reached at once, through the level's own finish.
            var bot = engine.CreateObject("Bot").AddComponent<LevelBot>();
            bot.StopAfterCoupling = true;
            runner.StepUntil(() => bot.Done || bot.Failure != null, (int)(300 / runner.Dt));
            bool ready = bot.Failure == null && bot.Done && Truck_Control.ins is { IsLive: true };
            engine.Destroy(bot.GameObject);
            if (!ready)
            {
                stdout.WriteLine($"A {prefs.GetInt(SaveKeys.Level_No)} {bot.Failure ?? bot.Phase}");
                gm.Game_Fun("Menu");
                runner.Step();
                return;
            }
            runner.Step(random.Next(1, 40));
            int level = prefs.GetInt(SaveKeys.Level_No);
            int before = prefs.GetInt(SaveKeys.Cash);
            gm.Finish();
            if (!runner.StepUntil(() => gm.Win_Panel is { ActiveSelf: true }, (int)(10 / runner.Dt)))
                throw new InvalidOperationException($"the win panel of level {level} never showed");
            stdout.WriteLine($"W {level} {before} {prefs.GetInt(SaveKeys.Cash)}");
            runner.Step(random.Next(1, 30));
            if (random.Next(3) == 0 || level >= Progress.LevelCount)
            {
                gm.Game_Fun("Menu");
                runner.Step();
            }
            else
            {
                // "Next" goes through the menu, which starts the following level on its own.
                gm.Game_Fun("Next");
                runner.Step();
                PlayToWin();
            }
        }

        /// <summary>The settings screen's save on close, with a new master volume.</summary>
        public void ChangeSetting(SettingsService settings, SettingsStore store)
        {
            int percent = random.Next(0, 101);
            settings.Update(s => s with { MasterVolume = percent / 100f });
            stdout.WriteLine($"T {percent}");
            settings.Save();
            store.WaitForWrites(); // one settings write at a time, so "U" names the state on disk
            stdout.WriteLine("U");
            runner.Step(random.Next(1, 10));
        }

        private T Find<T>() where T : Component =>
            engine.Objects.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null)
            ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

        /// <summary>The button named with a number under a panel (level buttons, picture buttons).</summary>
        private GameObject Named(GameObject panel, int n)
        {
            string name = n.ToString(CultureInfo.InvariantCulture);
            return engine.Objects.FirstOrDefault(o => o.Name == name && o.GetComponent<Button>() != null && IsUnder(o, panel))
                ?? throw new InvalidOperationException($"no button {name} under {panel.Name}");
        }

        private static bool IsUnder(GameObject o, GameObject panel)
        {
            for (var t = o.Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject == panel) return true;
            return false;
        }
    }
}

/// <summary>The real store behind the engine, announcing each snapshot before it is taken and each
/// write once the store reports it done (on the writer's thread, hence the synchronized output).</summary>
public sealed class WatchedPreferences : IPreferences, IAutoSave
{
    private readonly FilePreferences _inner;
    private readonly TextWriter _stdout;
    private string? _lastAnnounced;
    private double _lastTick = double.NaN, _dirtySince = double.NaN;

    public WatchedPreferences(FilePreferences inner, TextWriter stdout)
    {
        _inner = inner;
        _stdout = TextWriter.Synchronized(stdout);
        inner.Written += r => _stdout.WriteLine($"{(r.Succeeded ? "C" : "F")} {r.Snapshot.ToString(CultureInfo.InvariantCulture)}");
    }

    public TextWriter Output => _stdout;

    public int GetInt(string key) => _inner.GetInt(key);
    public string GetString(string key) => _inner.GetString(key);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void SetInt(string key, int value) { _inner.SetInt(key, value); NoteWrite(); }
    public void SetString(string key, string value) { _inner.SetString(key, value); NoteWrite(); }
    public void DeleteKey(string key) { _inner.DeleteKey(key); NoteWrite(); }

    public void Save() => Around(_inner.Save, likely: true);

    public void Tick(double unscaledSeconds)
    {
        _lastTick = unscaledSeconds;
        if (double.IsNaN(_dirtySince) && _inner.HasPendingWrites) _dirtySince = unscaledSeconds;
        // Only a hint for the parent's timing of kills; what counts is C or X afterwards.
        bool likely = unscaledSeconds >= _dirtySince + FilePreferences.AutoSaveDelaySeconds - 1e-6;
        Around(() => _inner.Tick(unscaledSeconds), likely);
    }

    private void NoteWrite()
    {
        if (double.IsNaN(_dirtySince) && _inner.HasPendingWrites) _dirtySince = _lastTick;
    }

    private void Around(Action save, bool likely)
    {
        if (!_inner.HasPendingWrites)
        {
            save();
            return;
        }
        // Only this thread takes snapshots, so the next one, if any, has this number.
        long next = _inner.SnapshotsTaken + 1;
        string n = next.ToString(CultureInfo.InvariantCulture);
        var json = SaveReport.Encode(SaveReport.Snapshot(_inner));
        string tag = likely ? "Q" : "P";
        _stdout.WriteLine(json == _lastAnnounced ? $"{tag} {n} =" : $"{tag} {n} {json}");
        _lastAnnounced = json;
        save();
        if (_inner.SnapshotsTaken == next) _dirtySince = double.NaN;
        else _stdout.WriteLine($"X {n}");
    }
}
