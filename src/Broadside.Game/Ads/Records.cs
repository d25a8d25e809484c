using Broadside.Platform;

namespace ZEBType;

/// <summary>One ad slot the host initialises at start-up.</summary>
public class AdData : IRecordLoaded
{
    public Channel channel = Channel.NONE;
    public InitAdType adType = InitAdType.initNativeBanner;
    public string openId = "";
    public int param;
    public int limit = -1;
    public string style = "";
    public string adId = "";
    public string testAdId = "";

    /// <summary>The channel a channel's record class stands for; none for a plain slot record.</summary>
    private protected virtual Channel? Stamp => null;

    /// <summary>The channel subclasses stamp their channel here, whatever the file says.</summary>
    public void OnLoaded()
    {
        openId ??= "";
        style ??= "";
        adId ??= "";
        testAdId ??= "";
        if (Stamp is { } c) channel = c;
    }
}

public sealed class HWData : AdData { private protected override Channel? Stamp => Channel.HUAWEI; }
public sealed class OPPOData : AdData { private protected override Channel? Stamp => Channel.OPPO; }
public sealed class P_233Data : AdData { private protected override Channel? Stamp => Channel.P_233; }
public sealed class TOPONData : AdData { private protected override Channel? Stamp => Channel.TOPON; }
public sealed class VIVOData : AdData { private protected override Channel? Stamp => Channel.VIVO; }
public sealed class XMData : AdData { private protected override Channel? Stamp => Channel.XIAOMI; }

/// <summary>The rules of one placement key.</summary>
public sealed class ZEBShowAD : IRecordLoaded
{
    public bool isFirst = true;
    public bool isInterval;
    public int interval;
    public ShowAdType showAdType = ShowAdType.showBanner;
    public bool stopInterval;
    public int param;
    public bool isPause;
    public bool isCD;
    public int CDTime;
    public bool stopCDTime;
    public bool isDealyTime;
    public int delayTime;
    public bool isRefresh;
    public int refreshTime;
    public bool isRemoveKey;
    public string removeKey = "";
    public string key = "";
    public bool isBannerRefreshForScene;
    public string sceneName = "";

    public ZEBShowAD Copy() => (ZEBShowAD)MemberwiseClone();

    public void OnLoaded()
    {
        // Texts written as null in a file read as empty, as a missing member does.
        removeKey ??= "";
        key ??= "";
        sceneName ??= "";
    }
}

/// <summary>The host's answer: three texts, matched by name; a missing one reads as empty.</summary>
public sealed class CallBackInfo
{
    public string type = "";
    public string param = "";
    public string msg = "";
}

public sealed class ShowAdParam
{
    /// <summary>Key for global calls.</summary>
    public string key = "";
    /// <summary>The ad request.</summary>
    public ZEBShowAD? showAdParam;
}

public sealed class SceneBanner
{
    /// <summary>The scene name.</summary>
    public string sceneName = "";
    /// <summary>The index to refresh.</summary>
    public int bannerId;
    /// <summary>The refresh interval.</summary>
    public int interval;
}
