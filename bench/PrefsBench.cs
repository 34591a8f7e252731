using System.Diagnostics;
using System.Globalization;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>
/// What one preferences save costs with a full game's worth of keys. The frame thread pays for the
/// snapshot only; the temp file, fsync and replace with backup run on the store's writer, timed apart.
/// The game saves at most every two seconds plus a few explicit saves, so this bounds the hitch a save can cause.
/// </summary>
public static class PrefsBench
{
    private const int Saves = 200;
    private const int Writes = 50;

    /// <summary>What a save may cost the frame that asks for it: the game saves from the frame
    /// thread (a level's end, the garage, the settings), so this is a hitch a player would see.</summary>
    public const double FrameLimitMs = 0.2;

    public static void Run(Results r)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldday-prefsbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            using var prefs = new FilePreferences(dir, log, () => DateTime.UtcNow);
            int keys = Fill(prefs);

            // Warm-up: JIT and the file's first creation are not what a player waits on.
            for (int i = 0; i < 5; i++) { prefs.SetInt(SaveKeys.Cash, -i); prefs.Save(); }

            var ms = new double[Saves];
            var sw = new Stopwatch();
            for (int i = 0; i < Saves; i++)
            {
                prefs.SetInt(SaveKeys.Cash, 1000 * i); // a save only writes when something changed
                sw.Restart();
                prefs.Save();
                sw.Stop();
                ms[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(ms);
            // The saves above fold into as few writes as the disk allows; the last values must land.
            prefs.Flush();
            bool landed;
            using (var reread = new FilePreferences(dir, new Log(), () => DateTime.UtcNow)) landed = reread.GetInt(SaveKeys.Cash) == 1000 * (Saves - 1);

            // The writer's own cost, one write at a time: what the frame no longer waits for.
            var write = new double[Writes];
            for (int i = 0; i < Writes; i++)
            {
                prefs.SetInt(SaveKeys.Cash, -1000 * i);
                sw.Restart();
                prefs.Save();
                prefs.WaitForWrites();
                sw.Stop();
                write[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(write);

            long bytes = new FileInfo(prefs.FilePath).Length;
            r.Note("prefs", $"one save of {keys} keys ({bytes} bytes): {Saves} saves, each timed on the thread that calls Save (the game's frame thread), as the frame sees it: the snapshot handed to the writer; then {Writes} writes (temporary file, fsync, replace with backup) timed to their completion on the writer");
            r.Figure("prefs", "prefs.save_median", Percentile(ms, 0.50), "ms");
            r.Target("prefs", "prefs.save_p99", Percentile(ms, 0.99), "ms", Bound.AtMost, FrameLimitMs, $"on the calling thread; max {ms[^1]:0.###} ms");
            r.Figure("prefs", "prefs.write_median", Percentile(write, 0.50), "ms");
            if (!landed) r.Note("prefs", "warning: the last of the saves did not reach the file");
            if (!prefs.IsPersistent || prefs.Notice != null)
                r.Note("prefs", $"warning: store not persistent ({prefs.Notice})");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Every key the game writes, with realistic values.</summary>
    private static int Fill(IPreferences p)
    {
        p.SetInt(SaveKeys.Cash, 12_500);
        p.SetInt(SaveKeys.Level_No, 7);
        p.SetInt(SaveKeys.Vehicle_No, 3);
        p.SetInt(SaveKeys.Driver_No, 2);
        p.SetInt(SaveKeys.IsNext, 0);
        p.SetInt(SaveKeys.LevelUnlockedMarker, 1);
        p.SetInt(SaveKeys.VehicleUnlocked, 4);
        p.SetInt(SaveKeys.VehicleIndex, 0);
        p.SetInt(SaveKeys.DriverIndex, 0);
        p.SetInt(SaveKeys.Icon_No, 5);
        p.SetInt(SaveKeys.Company_Icon_No, 2);
        p.SetInt(SaveKeys.Game_Start, 1);
        p.SetString(SaveKeys.theName, "Ånna Lindqvist");
        p.SetString(SaveKeys.theCompany, "Green Acres Farming Co.");
        int count = SaveKeys.Plain.Count;
        for (int n = 1; n <= Progress.LevelCount + 1; n++, count++) p.SetInt(SaveKeys.LevelUnlocked(n), 1);
        for (int k = 1; k <= 4; k++, count += 2)
        {
            p.SetInt(SaveKeys.isVehiclepurchased(k), 1);
            p.SetInt(SaveKeys.isDriverpurchased(k), k % 2);
        }
        // Room for what later screens add (bindings, volumes), so the figure is not flattering.
        for (int i = 0; i < 8; i++, count++) p.SetString("Binding_" + i.ToString(CultureInfo.InvariantCulture), "Key" + i.ToString(CultureInfo.InvariantCulture));
        return count;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
