using System.Globalization;
using Broadside.Platform;
using Broadside.Tests.Desktop;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Broadside.Tests.Progress;

/// <summary>
/// Kills the real program (SIGKILL) at random moments while it plays: at start, in the first-run
/// block, mid-battle and while it exits. After each kill the database must pass SQLite's integrity
/// check, no counter of battles may go back, and the record of matches must agree with the progress. BROADSIDE_KILLS sets the number of kills (20 here;
/// scripts/kill-test.sh runs any number), BROADSIDE_KILL_SEED the random moments.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;

    private sealed class Tally
    {
        public int Kills, EndedAlone, IntegrityFailures, Regressions, SetAside, Battles, RecordMismatches;
        public readonly List<string> Faults = new();
    }

    [Fact]
    public void Progress_stays_sound_and_never_goes_back_when_the_game_is_killed_at_random_moments()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BROADSIDE_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 20;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BROADSIDE_KILL_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 1;
        int lanes = Math.Min(Lanes, kills);
        var tallies = new Tally[lanes];
        // Folders side by side; on each folder the runs follow each other, so progress builds up.
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            tallies[lane] = RunLane(kills / lanes + (lane < kills % lanes ? 1 : 0), seed * 1000 + lane));

        int Sum(Func<Tally, int> f) => tallies.Sum(f);
        output.WriteLine($"kills: {Sum(t => t.Kills)}, runs that ended before the kill: {Sum(t => t.EndedAlone)}, " +
                         $"integrity failures: {Sum(t => t.IntegrityFailures)}, regressions: {Sum(t => t.Regressions)}, " +
                         $"files set aside: {Sum(t => t.SetAside)}, battles started and kept: {Sum(t => t.Battles)}, " +
                         $"record and progress disagreeing: {Sum(t => t.RecordMismatches)}");
        var faults = tallies.SelectMany(t => t.Faults).ToList();
        foreach (var f in faults) output.WriteLine(f);
        Assert.Empty(faults);
    }

    private static Tally RunLane(int kills, int seed)
    {
        var t = new Tally();
        var rng = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), "broadside-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, SqlitePreferenceStore.FileName);
        int lastLevels = 0;
        bool pastTutorial = false;
        string? nickname = null;
        try
        {
            // Runs that end before their kill do not count; the cap only guards against a loop without end.
            for (int i = 0; t.Kills < kills && i < kills * 4; i++)
            {
                int delay = rng.Next(0, 3500);
                using (var child = ProgramProcess.Start(["--headless", "--autoplay", "--matches", rng.Next(1, 3).ToString(CultureInfo.InvariantCulture),
                           "--seed", rng.Next(1, 10_000).ToString(CultureInfo.InvariantCulture), "--data-dir", dir]))
                {
                    if (child.WaitForExit(delay)) t.EndedAlone++;
                    else { child.KillHard(); t.Kills++; }
                }
                string run = $"run {i + 1} (seed {seed}, killed after {delay} ms)";
                if (Directory.GetFileSystemEntries(dir, "*.damaged-*").Length > 0)
                {
                    t.SetAside++;
                    t.Faults.Add($"{run}: the progress file was set aside as damaged");
                    break;
                }
                if (!File.Exists(db)) continue;

                using var c = new SqliteConnection($"Data Source={db};Pooling=False");
                c.Open();
                string check = Scalar(c, "PRAGMA integrity_check") as string ?? "";
                if (check != "ok")
                {
                    t.IntegrityFailures++;
                    t.Faults.Add($"{run}: integrity check: {check}");
                    break;
                }
                int levels = Convert.ToInt32(Scalar(c, "SELECT int_value FROM prefs WHERE key = 'level_count'") ?? 0L, CultureInfo.InvariantCulture);
                var nick = Scalar(c, "SELECT text_value FROM prefs WHERE key = 'Nickname'") as string;
                // The arena rotation leaves 0 (the tutorial) with the first match and never comes back to it.
                bool past = Convert.ToInt32(Scalar(c, "SELECT int_value FROM prefs WHERE key = 'StartCounts'") ?? 0L, CultureInfo.InvariantCulture) != 0;
                if (pastTutorial && !past)
                {
                    t.Regressions++;
                    t.Faults.Add($"{run}: the arena rotation went back to the tutorial");
                }
                pastTutorial |= past;
                if (levels < lastLevels)
                {
                    t.Regressions++;
                    t.Faults.Add($"{run}: level_count went back from {lastLevels} to {levels}");
                }
                if (nickname != null && nick != nickname)
                {
                    t.Regressions++;
                    t.Faults.Add($"{run}: the first-run progress was written again (nickname {nickname} became {nick})");
                }
                if (RecordFault(c, levels) is { } recordFault)
                {
                    t.RecordMismatches++;
                    t.Faults.Add($"{run}: {recordFault}");
                }
                lastLevels = Math.Max(lastLevels, levels);
                nickname ??= nick;
            }
            t.Battles = lastLevels;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        return t;
    }

    /// <summary>
    /// The record of matches against the progress: a match for every count of level_count, and each
    /// paid match's balance reached from the one before by its reward (plus the menu tour's gifts of
    /// 300, the only other gold an unattended run without the shop gets), up to the gold stored now.
    /// </summary>
    private static string? RecordFault(SqliteConnection c, int levels)
    {
        if (Scalar(c, "SELECT name FROM sqlite_master WHERE name = 'matches'") == null)
            return levels == 0 ? null : $"level_count is {levels} but the record holds no match";
        int rows = Convert.ToInt32(Scalar(c, "SELECT count(*) FROM matches"), CultureInfo.InvariantCulture);
        if (rows != levels) return $"the record holds {rows} matches but level_count is {levels}";
        long gold = Convert.ToInt64(Scalar(c, "SELECT int_value FROM prefs WHERE key = 'Gold'") ?? 0L, CultureInfo.InvariantCulture);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, reward, gold_after FROM matches WHERE reward IS NOT NULL ORDER BY id";
        using var r = cmd.ExecuteReader();
        long before = 0;
        while (r.Read())
        {
            long reward = r.GetInt64(1), after = r.GetInt64(2);
            long gifts = after - Math.Max(0, before + reward);
            if (after != 0 && (gifts < 0 || gifts % 300 != 0))
                return $"match {r.GetInt64(0)} paid {reward} from a balance of {before} but the record says {after}";
            before = after;
        }
        long since = gold - before;
        return since < 0 || since % 300 != 0 ? $"the gold is {gold} but the last paid match left {before}" : null;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
