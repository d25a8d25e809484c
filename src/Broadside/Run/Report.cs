/*
 * Writes what a run measured, and where the player's progress stood, as one indented JSON object.
 * TryWrite opens the file and hands it to Write, which goes through the fields from top to bottom,
 * so the order of its statements is the order of the keys. Figures come from the RunResult filled
 * during play and from the Runtime as it stands at the time of the call, so the report belongs
 * after the last frame. Small helpers write the shapes that repeat: percentiles, longest frames
 * and progress.
 */
using System.Diagnostics;
using System.Text.Json;
using Broadside.Desktop.Files;
using Broadside.Desktop.Rendering;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Desktop.Run;

/// <summary>The run report as JSON.</summary>
public static class Report
{
    /// <summary>
    /// Returns false with the message in error for the file and path failures listed in the filter;
    /// any other exception passes through to the caller. An existing file at the path is replaced.
    /// </summary>
    public static bool TryWrite(string path, Runtime rt, RunResult run, out string? error)
    {
        error = null;
        try
        {
            // Must come before File.Create, which throws when the folder does not exist. The full
            // path gives even a bare file name a folder.
            OutputFile.MakeFolderFor(Path.GetFullPath(path));
            using var stream = File.Create(path);
            Write(stream, rt, run);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The stream stays open for the caller: disposing the JSON writer flushes its buffer but does
    /// not close what it writes to.
    /// </summary>
    public static void Write(Stream stream, Runtime rt, RunResult run)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seed", run.Seed);
        w.WriteNumber("frames", run.Frames);
        w.WriteBoolean("windowed", run.Windowed);
        w.WriteStartArray("scenes");
        foreach (var s in rt.LoadedScenes) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteNumber("exceptions", rt.ExceptionCount);
        w.WriteNumber("alloc_bytes_per_frame", Math.Round(run.AllocPerFrame, 1));
        // Stays at -1 when no first frame was ever noted, so a negative time means "never
        // reached", not a measurement.
        w.WriteNumber("first_frame_ms", Math.Round(run.FirstFrameMs, 1));
        w.WriteNumber("first_game_frame_ms", Math.Round(run.FirstGameFrameMs, 1));
        w.WriteString("language", Languages.Code(rt.Strings.Language));
        w.WriteStartObject("gc");
        // Counts run from the start of the process, and a collection of an older generation also
        // counts for the younger ones: a single gen2 collection raises every figure here by one.
        for (int g = 0; g <= GC.MaxGeneration; g++) w.WriteNumber("gen" + g, GC.CollectionCount(g));
        w.WriteEndObject();
        // The same after the first 60 frames: start-up (art, sounds, fonts) collects, play should not.
        w.WriteStartObject("gc_after_warmup");
        // GcAtStart is filled when frame 60 is counted. Before that it holds zeros, and the
        // subtraction would pass start-up's collections off as play's, so a shorter run writes 0.
        // With 9 collections at frame 60 and 12 now, this gives 3.
        for (int g = 0; g <= GC.MaxGeneration; g++) w.WriteNumber("gen" + g, run.Frames >= 60 ? GC.CollectionCount(g) - run.GcAtStart[g] : 0);
        w.WriteEndObject();
        // The peak of the process, not its use at this moment, in units of 1024 * 1024 bytes.
        using (var self = Process.GetCurrentProcess()) w.WriteNumber("rss_mb", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        // Left out altogether when null, as are crash_file and screenshot, so a reader must allow
        // for the missing key.
        if (run.StateHash != null) w.WriteString("state_hash", run.StateHash);
        if (run.CrashFile != null) w.WriteString("crash_file", run.CrashFile);
        AdReport.Write(w, rt);
        WritePercentiles(w, "frame_ms", run.FrameMs, run.Windowed);
        WritePercentiles(w, "work_ms", run.WorkMs, run.Windowed);
        WritePercentiles(w, "steady_work_ms", run.SteadyWorkMs, run.Windowed);
        if (run.Windowed && run.Parts.Ms[0].Count > 0)
        {
            w.WriteStartObject("work_parts");
            for (int i = 0; i < FrameParts.Names.Length; i++) WritePercentiles(w, FrameParts.Names[i], run.Parts.Ms[i], true);
            w.WriteEndObject();
            // Where the bytes allocated per frame after warm-up come from.
            w.WriteStartObject("alloc_parts");
            // AllocStartFrame is 60 once warm-up has ended. A run of exactly 60 frames would
            // divide by zero without the floor of 1; with 160 frames, 6000 bytes become 6000 / 100
            // = 60.
            int frames = Math.Max(1, run.Frames - run.AllocStartFrame);
            for (int i = 0; i < FrameParts.Names.Length; i++) w.WriteNumber(FrameParts.Names[i], Math.Round(run.Parts.Bytes[i] / (double)frames, 1));
            w.WriteEndObject();
        }
        if (run.Windowed)
        {
            WriteHitch(w, "longest_frame", run.Longest);
            WriteHitch(w, "longest_scene_change", run.LongestSceneChange);
            w.WriteNumber("last_draw_calls", run.DrawCalls);
            w.WriteNumber("last_triangles", run.Triangles);
        }
        if (run.Screenshot != null) w.WriteString("screenshot", run.Screenshot);
        w.WriteStartObject("prefs");
        // Ordinal order does not depend on the machine's culture, so two reports can be compared
        // line by line.
        foreach (var (k, v) in rt.Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (v is int i) w.WriteNumber(k, i);
            else w.WriteString(k, v?.ToString());
        }
        w.WriteEndObject();
        WriteProgress(w, rt.Prefs, rt.Stats);
        w.WriteStartArray("replays_watched");
        foreach (var v in run.Viewings)
        {
            w.WriteStartObject();
            w.WriteNumber("frames", v.frames);
            w.WriteString("end_hash", v.end_hash);
            if (v.recorded_hash != null) w.WriteString("recorded_hash", v.recorded_hash);
            else w.WriteNull("recorded_hash");
            w.WriteBoolean("same_screen", v.same_screen);
            w.WriteBoolean("progress_unchanged", v.progress_unchanged);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("matches");
        foreach (var m in rt.Stats.Matches)
        {
            w.WriteStartObject();
            w.WriteString("scene", m.scene);
            w.WriteNumber("place", m.place);
            w.WriteNumber("kills", m.kills);
            w.WriteNumber("ships", m.ships);
            w.WriteNumber("level", m.level);
            w.WriteNumber("duration_s", MathF.Round(m.duration_s, 2));
            // Null keeps a match without a reward apart from one whose reward was 0.
            if (m.reward is { } reward) w.WriteNumber("reward", reward);
            else w.WriteNull("reward");
            if (m.state_hash != null) w.WriteString("state_hash", m.state_hash);
            else w.WriteNull("state_hash");
            w.WriteStartArray("skills");
            foreach (var skill in m.skills) w.WriteStringValue(skill);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Gold, what is owned, the stat levels of every hull, and the purchases of the run.</summary>
    private static void WriteProgress(Utf8JsonWriter w, IPreferenceStore prefs, RunStats stats)
    {
        w.WriteNumber("gold", prefs.GetInt(ProgressKeys.Gold));
        w.WriteStartObject("owned");
        w.WriteStartArray("hulls");
        // Lists the indexes whose flag is exactly 1: hulls 0 and 2 owned gives [0, 2].
        for (int n = 0; n < ProgressKeys.HullCount; n++) if (prefs.GetInt(ProgressKeys.Ship(n)) == 1) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteStartArray("captains");
        for (int n = 0; n < ProgressKeys.CaptainCount; n++) if (prefs.GetInt(ProgressKeys.Capitan(n)) == 1) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("upgrades");
        for (int n = 0; n < ProgressKeys.HullCount; n++)
        {
            w.WriteStartObject(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Levels are written for hulls that are not owned too.
            foreach (var s in ProgressKeys.StatSuffixes) w.WriteNumber(s, prefs.GetInt(ProgressKeys.ShipStat(n, s)));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("purchases");
        foreach (var p in stats.Purchases)
        {
            w.WriteStartObject();
            w.WriteString("item", p.item);
            w.WriteNumber("price", p.price);
            w.WriteNumber("gold_before", p.gold_before);
            w.WriteNumber("gold_after", p.gold_after);
            w.WriteNumber("after_matches", p.after_matches);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteHitch(Utf8JsonWriter w, string name, RunResult.Hitch h)
    {
        // Keep sets Scene whenever it stores a frame, so a null Scene means none was ever kept.
        if (h.Scene == null) { w.WriteNull(name); return; }
        w.WriteStartObject(name);
        w.WriteNumber("work_ms", Math.Round(h.WorkMs, 2));
        w.WriteNumber("frame", h.Frame);
        w.WriteString("scene", h.Scene);
        if (h.Part != null) w.WriteString("part", h.Part);
        else w.WriteNull("part");
        w.WriteEndObject();
    }

    private static void WritePercentiles(Utf8JsonWriter w, string name, List<float> values, bool windowed)
    {
        if (!windowed || values.Count == 0) { w.WriteNull(name); return; }
        // Sorts a copy, leaving the run's list in frame order.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(Percentile(sorted, 0.50), 2));
        w.WriteNumber("p95", Math.Round(Percentile(sorted, 0.95), 2));
        w.WriteNumber("p99", Math.Round(Percentile(sorted, 0.99), 2));
        w.WriteNumber("max", Math.Round(sorted[^1], 2));
        w.WriteEndObject();
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static float Percentile(float[] sorted, double q)
    {
        // Needed before the clamp below, which throws when its upper bound is -1.
        if (sorted.Length == 0) return 0f;
        // Ranks count from 1: for 10 values, 0.95 gives 9.5, rounded up to rank 10, index 9; 0.50
        // gives rank 5, index 4. The clamp turns the rank 0 of q = 0 into the first value.
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
