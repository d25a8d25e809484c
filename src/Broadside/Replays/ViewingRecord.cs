namespace Broadside.Desktop.Replays;

/// <summary>One viewing of the last battle, for the report: frames played, the hash it ended on and the one recorded, whether the same results screen was back and the progress untouched.</summary>
public sealed record ViewingRecord(int frames, string end_hash, string? recorded_hash, bool same_screen, bool progress_unchanged);
