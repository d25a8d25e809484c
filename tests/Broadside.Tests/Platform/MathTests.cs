/*
 * Checks the angle, rotation, transform and random helpers that the game builds on. Some tests
 * compare with values worked out by hand, within a small tolerance. Others hold a shorter way of
 * computing something against a plain reference, bit for bit or without tolerance, over edge cases
 * and many random inputs. Those inputs come from a GameRandom with a fixed seed, so a failure can
 * be repeated.
 */
using System.Numerics;
using Broadside.Platform;
using Xunit;

namespace Broadside.Tests.Platform;

public class MathTests
{
    /// <summary>
    /// The range is open at -180 and closed at 180, so -180 turns into 180 while 180 stays. 540 -
    /// 360 gives 180, and 725 - 720 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(725f, 5f)]
    [InlineData(-359f, 1f)]
    public void WrapAngle_lands_in_the_half_open_range_above_minus_180(float input, float expected)
        => Assert.Equal(expected, MathUtil.WrapAngle(input), 3);

    /// <summary>
    /// From 350 to 10 the short way is +20, so half of it gives 360. The result is not wrapped back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // the short way over 0
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]        // t clamped to 1
    [InlineData(0f, 90f, -1f, 0f)]        // and to 0
    [InlineData(0f, 180f, 0.5f, 90f)]
    public void LerpAngle_goes_the_shortest_way_with_t_clamped(float a, float b, float t, float expected)
        => Assert.Equal(expected, MathUtil.LerpAngle(a, b, t), 3);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, -1f)]
    [InlineData(0f, -90f, -1f, 0f)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float _, float yaw, float x, float z)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
        Assert.Equal(x, f.X, 4);
        Assert.Equal(z, f.Z, 4);
        // Both sides are brought into one turn first, so -90 and 270 count as the same heading.
        Assert.Equal(MathUtil.Repeat360(yaw), MathUtil.Repeat360(MathUtil.YawTowards(x, z)), 3);
    }

    [Theory]
    [InlineData(0f, 37f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(20f, 45f, 10f)]
    [InlineData(350f, 200f, 30f)]
    [InlineData(80f, 120f, 300f)]
    public void Euler_and_ToEuler_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.Euler(e);
        // q and -q are the same rotation, hence the Abs. The rotations are compared and not the
        // angles, as different angles can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        // With yaw alone the angles themselves must come back, and 270 as 270, not as -90.
        if (x == 0f && z == 0f) Assert.Equal(new Vector3(0, y, 0), e, new Near());
    }

    [Fact]
    public void Yaw_alone_is_the_yaw_of_ToEuler_to_the_bit_including_straight_up_and_down()
    {
        var draw = new GameRandom(3);
        // At a pitch of 90 or -90 yaw and roll turn about the same axis, so the split between them
        // is a matter of convention. Both methods must choose alike there.
        var cases = new List<Quaternion> { Quaternion.Identity, MathUtil.Euler(90f, 30f, 0f), MathUtil.Euler(-90f, 200f, 10f), MathUtil.Euler(0f, 180f, 0f) };
        for (int i = 0; i < 2000; i++)
            cases.Add(Quaternion.Normalize(new Quaternion(draw.U(-1f, 1f), draw.U(-1f, 1f), draw.U(-1f, 1f), draw.U(-1f, 1f))));
        foreach (var q in cases)
            Assert.Equal(BitConverter.SingleToInt32Bits(MathUtil.ToEuler(q).Y), BitConverter.SingleToInt32Bits(MathUtil.Yaw(q)));
    }

    [Fact]
    public void Wrapping_an_angle_gives_the_remainders_bits_within_a_turn_and_beyond()
    {
        static float WrapByRemainder(float d)
        {
            d %= 360f;
            if (d > 180f) d -= 360f;
            else if (d <= -180f) d += 360f;
            return d;
        }
        static float RepeatByRemainder(float a)
        {
            a %= 360f;
            if (a < 0f) a += 360f;
            // A tiny negative such as -1e-30 plus 360 rounds to exactly 360, which lies outside
            // the range, so it is taken back to 0.
            if (a >= 360f) a -= 360f;
            return a;
        }
        var draw = new GameRandom(5);
        // 359.99997 is the last float below 360. The bits are compared because 0 and -0 are equal
        // as numbers, and == would never accept NaN.
        var cases = new List<float> { 0f, -0f, 359.99997f, -359.99997f, 360f, -360f, 720f, 1e-30f, -1e-30f, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        for (int i = 0; i < 5000; i++) cases.Add(draw.U(-1000f, 1000f));
        foreach (var a in cases)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(WrapByRemainder(a)), BitConverter.SingleToInt32Bits(MathUtil.WrapAngle(a)));
            Assert.Equal(BitConverter.SingleToInt32Bits(RepeatByRemainder(a)), BitConverter.SingleToInt32Bits(MathUtil.Repeat360(a)));
        }
    }

    [Fact]
    public void A_point_and_the_lossy_scale_in_one_walk_match_the_properties_to_the_bit()
    {
        var rt = new Runtime(1);
        var draw = new GameRandom(9);
        Transform? t = null;
        // Each level hangs under the one before, so the walk is tested through one to four nested
        // transforms with uneven scales.
        for (int depth = 0; depth < 4; depth++)
        {
            var go = rt.CreateObject("level" + depth, t);
            go.transform.localPosition = new Vector3(draw.U(-5f, 5f), draw.U(-1f, 1f), draw.U(-5f, 5f));
            go.transform.localRotation = MathUtil.Euler(draw.U(-30f, 30f), draw.U(0f, 360f), draw.U(-30f, 30f));
            go.transform.localScale = new Vector3(draw.U(0.3f, 1.7f), draw.U(0.3f, 1.7f), draw.U(0.3f, 1.7f));
            t = go.transform;
            for (int i = 0; i < 50; i++)
            {
                var p = new Vector3(draw.U(-3f, 3f), draw.U(-3f, 3f), draw.U(-3f, 3f));
                t.PointAndLossyScale(p, out var world, out var scale);
                Assert.Equal(t.TransformPoint(p), world);
                Assert.Equal(t.lossyScale, scale);
            }
        }
    }

    [Fact]
    public void A_child_transform_follows_its_parents_rotation_position_and_scale()
    {
        var rt = new Runtime(1);
        var ship = rt.CreateObject("ship");
        ship.transform.position = new Vector3(10, 0, 0);
        ship.transform.eulerAngles = new Vector3(0, 90, 0);
        ship.transform.localScale = new Vector3(2, 2, 2);
        var bow = rt.CreateObject("bow", ship.transform);
        bow.transform.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is doubled to 2, turned by the yaw of 90 from +Z to +X, and added to
        // 10, which gives 12.
        Assert.Equal(new Vector3(12, 0, 0), bow.transform.position, new Near());
        Assert.Equal(90f, bow.transform.eulerAngles.Y, 3);
        // With true the object keeps its place in the world, so its local scale has to take over
        // the lost parent's 2.
        bow.transform.SetParent(null, true);
        Assert.Equal(new Vector3(12, 0, 0), bow.transform.position, new Near());
        Assert.Equal(new Vector3(2, 2, 2), bow.transform.localScale, new Near());
    }

    [Fact]
    public void Uniform_draws_stay_inside_either_order_and_whole_draws_fall_back_to_x()
    {
        var rnd = new GameRandom(3);
        bool low = false, high = false;
        for (int i = 0; i < 20000; i++)
        {
            float u = rnd.U(5f, -3f);
            Assert.InRange(u, -3f, 5f);
            // Next to 1e8 floats lie several units apart, so rounding could carry a draw past the
            // upper end.
            float tiny = rnd.U(0.1f, 1e8f);
            Assert.InRange(tiny, 0.1f, 1e8f);
            int r = rnd.R(2, 5);
            // The upper bound of R is left out: R(2, 5) draws 2, 3 or 4. The two flags show that
            // both ends do turn up.
            Assert.InRange(r, 2, 4);
            low |= r == 2; high |= r == 4;
        }
        Assert.True(low && high);
        Assert.Equal(7, rnd.R(7, 7));
        // An empty or reversed range gives back the first argument, unlike U, which accepts its
        // bounds in either order.
        Assert.Equal(7, rnd.R(7, 3));
        Assert.Equal(1.5f, rnd.U(1.5f, 1.5f));
    }

    [Fact]
    public void Runs_with_the_same_seed_draw_the_same_numbers()
    {
        // Alternates fractional and whole draws, so the mix of both kinds has to repeat and not
        // just one of them.
        float[] Draws(int seed) { var r = new Runtime(seed); return Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Random.U(0, 10) : r.Random.R(0, 100)).ToArray(); }
        Assert.Equal(Draws(11), Draws(11));
        Assert.NotEqual(Draws(11), Draws(12));
    }

    /// <summary>
    /// Equal within a distance of 0.001. The constant hash keeps the rule that equal items share a
    /// hash, which one made from the coordinates would break.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
