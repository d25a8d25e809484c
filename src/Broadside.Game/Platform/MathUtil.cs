using System.Numerics;

namespace Broadside.Platform;

/// <summary>Angles and rotations of the game world: Y up, yaw 0 faces +Z, yaw 90 faces +X, degrees.</summary>
public static class MathUtil
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 1f / Rad2Deg;

    /// <summary>Wraps an angle difference into (-180, 180].</summary>
    public static float WrapAngle(float d)
    {
        // Within a turn the remainder is d itself: the library call is only needed beyond.
        if (!(d > -360f && d < 360f)) d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Shortest-way interpolation from a towards b; t is clamped to [0, 1], so 1 or more lands on b.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + WrapAngle(b - a) * t;
    }

    /// <summary>The yaw in degrees that faces the offset (dx, dz).</summary>
    public static float YawTowards(float dx, float dz) => MathF.Atan2(dx, dz) * Rad2Deg;

    /// <summary>Normalises an angle into [0, 360).</summary>
    public static float Repeat360(float a)
    {
        if (!(a > -360f && a < 360f)) a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Rotation from Euler degrees (pitch x, yaw y, roll z), applied roll, then pitch, then yaw.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler degrees of a rotation, each in [0, 360), the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix of yaw*pitch*roll; read pitch from m23, yaw and roll around it.
        float sinPitch = SinPitch(q);
        bool gimbal = Gimbal(sinPitch);
        float pitch, roll;
        if (gimbal)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Repeat360(pitch * Rad2Deg), Repeat360(YawRadians(q, gimbal) * Rad2Deg), Repeat360(roll * Rad2Deg));
    }

    /// <summary>
    /// The yaw of <see cref="ToEuler"/> alone, to the bit, without the pitch and roll it would also
    /// work out: per-frame aiming reads only the yaw.
    /// </summary>
    public static float Yaw(Quaternion q) => Repeat360(YawRadians(q, Gimbal(SinPitch(q))) * Rad2Deg);

    // Rotation matrix of yaw*pitch*roll: the pitch is read from m23, the yaw around it (about the
    // vertical alone when the pitch is straight up or down).
    private static float SinPitch(Quaternion q) => 2f * (q.W * q.X - q.Y * q.Z);

    private static bool Gimbal(float sinPitch) => MathF.Abs(sinPitch) >= 0.99999f;

    private static float YawRadians(Quaternion q, bool gimbal) => gimbal
        ? 2f * MathF.Atan2(q.Y, q.W)
        : MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static Color Hex(uint rgb, float a = 1f)
        => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
