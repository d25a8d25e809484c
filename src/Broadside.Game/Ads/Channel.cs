namespace ZEBType;

/// <summary>The ad channel a build ships for; the member name also names its record folders.</summary>
public enum Channel
{
    NONE = 0,
    OPPO = 1,
    VIVO = 2,
    XIAOMI = 3,
    HUAWEI = 4,
    TOPON = 5,
    P_233 = 6,
}
