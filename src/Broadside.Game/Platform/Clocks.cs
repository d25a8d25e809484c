namespace Broadside.Platform;

/// <summary>The runtime's clocks at one moment: scaled, real and fixed time, the frame count, the fixed step's remainder and the time scale.</summary>
public readonly record struct Clocks(float Time, float Unscaled, float Fixed, int Frame, float Accumulator, float Scale);
