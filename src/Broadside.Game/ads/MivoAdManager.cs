using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

/// <summary>The single ad manager: game code asks it for placements by key and switches banners.</summary>
public sealed class MivoAdManager : Behaviour
{
    public Channel channel;
    public bool isRefresh;

    /// <summary>The manager of the current runtime, or none before it was created.</summary>
    public static MivoAdManager? Instance => null;

    public (string? key, bool flag) ShowBannerAble { get; set; }

    public void ShowAD(string key, Action? callBack = null) { }
}
