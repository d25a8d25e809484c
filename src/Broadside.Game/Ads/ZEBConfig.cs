using Broadside.Platform;

namespace ZEBConfig;

/// <summary>Version of the ad wrapper.</summary>
public sealed class ZEBConfig : Behaviour
{
    public static string Version = "Version-3.0.1";
}
