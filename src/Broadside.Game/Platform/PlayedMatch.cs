namespace Broadside.Platform;

/// <summary>
/// One arena match in the player's record. It is kept from the moment the match starts, so a match
/// cut short (the game closed or killed) still counts as played; its place and kills come when it ends,
/// its reward and the gold after it when the results screen pays.
/// </summary>
/// <param name="Id">Unique in the record, growing with every match.</param>
/// <param name="Time">Start, in seconds since 1970 (UTC); 0 when the clock was not known.</param>
/// <param name="Arena">The arena scene, 1 to 3.</param>
/// <param name="Hull">The player's hull, 0 to 5.</param>
public sealed record PlayedMatch(long Id, long Time, int Arena, int Hull)
{
    public int? Place { get; init; }
    public int Kills { get; init; }
    /// <summary>Seconds from the start to the end of the match (to the player's sinking, or the last ship's).</summary>
    public float Seconds { get; init; }
    /// <summary>Gold the results screen paid (negative for a low place), or none before it did.</summary>
    public int? Reward { get; init; }
    /// <summary>The gold balance just after the reward was paid.</summary>
    public int? GoldAfter { get; init; }
}
