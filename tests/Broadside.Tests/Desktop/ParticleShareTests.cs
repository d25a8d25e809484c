using Broadside.Desktop.Rendering;
using Xunit;

namespace Broadside.Tests.Desktop;

public class ParticleShareTests
{
    /// <summary>Plays frames of effects wanting this many particles of each kind; returns the shares and what was drawn over the last frames.</summary>
    private static (ParticleShare share, int least, int most) Play(int wantTelling, int wantThinning, int frames = 120)
    {
        var share = new ParticleShare(600);
        int least = int.MaxValue, most = 0;
        for (int f = 0; f < frames; f++)
        {
            int telling = (int)(wantTelling * share.Telling), thinning = (int)(wantThinning * share.Thinning);
            if (f >= frames - 30) { least = Math.Min(least, telling + thinning); most = Math.Max(most, telling + thinning); }
            share.Next(telling, thinning);
        }
        return (share, least, most);
    }

    [Theory]
    [InlineData(100, 300)]
    [InlineData(0, 600)]
    public void Under_the_budget_everything_is_drawn(int telling, int thinning)
    {
        var (share, least, _) = Play(telling, thinning);
        Assert.Equal((1f, 1f), (share.Telling, share.Thinning));
        Assert.Equal(telling + thinning, least);
    }

    [Theory]
    // A crowded sea: splashes thin, hits stay whole.
    [InlineData(300, 5000)]
    // Hits alone past the budget (the stress run): they thin too, and splashes keep only the least share.
    [InlineData(2000, 9000)]
    public void A_crowded_sea_settles_near_the_budget_without_swinging(int telling, int thinning)
    {
        var (share, least, most) = Play(telling, thinning);
        Assert.InRange(least, 500, 700);
        Assert.InRange(most - least, 0, 60);
        if (telling < 600) Assert.Equal(1f, share.Telling);
        else Assert.Equal(ParticleShare.Least, share.Thinning);
    }
}
