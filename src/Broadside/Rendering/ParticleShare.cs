namespace Broadside.Desktop.Rendering;

/// <summary>
/// The share of each kind of effect drawn, so that a crowded sea keeps about a budget of particles.
/// Effects that tell the player something (hits, pickups, sinkings) get the budget first, the mass of
/// splashes, flashes and smoke the rest; only when the telling ones alone pass it (a stress of
/// hundreds of hits) do they thin as well. An effect is kept when its own seed's hash falls under its
/// kind's share, so the same ones stay from frame to frame and nothing flickers.
/// </summary>
public sealed class ParticleShare(int budget)
{
    /// <summary>How fast the estimate of what the effects want follows a frame's count.</summary>
    private const float Smoothing = 0.3f;
    /// <summary>The smallest share kept, so there is always something to measure the next frame by.</summary>
    public const float Least = 0.01f;

    private float wantedTelling, wantedThinning;

    /// <summary>The share of hits, pickups and sinkings drawn.</summary>
    public float Telling { get; private set; } = 1f;
    /// <summary>The share of splashes, muzzle flashes and smoke drawn.</summary>
    public float Thinning { get; private set; } = 1f;

    /// <summary>
    /// Sets the shares for the next frame from the particles the kept effects of each kind asked for in
    /// this one. What all of them would have asked for is worked out from the share kept, and smoothed
    /// over a few frames: a frame that kept next to nothing must not swing the next back to everything.
    /// </summary>
    public void Next(int askedTelling, int askedThinning)
    {
        wantedTelling += (askedTelling / Telling - wantedTelling) * Smoothing;
        wantedThinning += (askedThinning / Thinning - wantedThinning) * Smoothing;
        Telling = wantedTelling > budget ? MathF.Max(Least, budget / wantedTelling) : 1f;
        float room = MathF.Max(0f, budget - wantedTelling * Telling);
        Thinning = wantedThinning > room ? MathF.Max(Least, room / wantedThinning) : 1f;
    }
}
