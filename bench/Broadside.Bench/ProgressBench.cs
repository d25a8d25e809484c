using System.Diagnostics;
using Broadside.Platform;
using Broadside.Progress;
using Microsoft.Data.Sqlite;

namespace Broadside.Bench;

/// <summary>
/// What the start-up check of saved progress costs: SQLite's quick and full integrity checks on a
/// progress file as a player has it and on far bigger ones, and the store's whole open and close.
/// </summary>
public static class ProgressQuick
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "broadside-bench-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (int extra in new[] { 0, 1_000, 20_000 })
            {
                string sub = Path.Combine(dir, extra.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(sub);
                string db = Path.Combine(sub, SqlitePreferenceStore.FileName);
                using (var s = new SqlitePreferenceStore(db, new GameLog()))
                {
                    ProgressRules.MenuCreate(s, new GameRandom(1));
                    ProgressRules.MenuStart(s);
                    using (s.BeginBatch())
                        for (int i = 0; i < extra; i++) s.SetString("extra" + i, "value of " + i);
                }
                int rows = Count(db);
                long bytes = new FileInfo(db).Length;
                Console.WriteLine(extra == 0 ? "a progress file as a few battles leave it:" : $"a file with {extra} more values:");
                Console.WriteLine($"  {rows} values, {bytes / 1024.0:F0} KB");
                int n = extra > 5_000 ? 20 : 200;
                Console.WriteLine($"  PRAGMA quick_check     {Time(n, () => Pragma(db, "quick_check")):F1} us");
                Console.WriteLine($"  PRAGMA integrity_check {Time(n, () => Pragma(db, "integrity_check")):F1} us");
                Console.WriteLine($"  store open and close   {Time(n, () => new SqlitePreferenceStore(db, new GameLog()).Dispose()):F1} us");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Count(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A fresh connection each time, as at a start: the check reads every page through it.</summary>
    private static void Pragma(string db, string check)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + check;
        if (cmd.ExecuteScalar() as string != "ok") throw new InvalidOperationException(check + " failed");
    }

    /// <summary>Microseconds per call, after a few calls to warm up.</summary>
    private static double Time(int n, Action a)
    {
        for (int i = 0; i < 5; i++) a();
        var w = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        return w.Elapsed.TotalMicroseconds / n;
    }
}
