using Broadside.Platform;

namespace Broadside.Desktop.Replays;

/// <summary>
/// Where one battle starts: the seed its random numbers begin from, the clocks as its scene was built,
/// whether the controls overlay had shown itself, the game's version, and the state hash it ended on.
/// </summary>
public sealed record BattleStart(int Seed, Clocks Clocks, bool ControlsShown, string Game, string? Hash);
