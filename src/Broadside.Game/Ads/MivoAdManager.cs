using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

/// <summary>One placement request waiting for the showing policy.</summary>
public sealed record AdRequest(string key, Action? callBack);

/// <summary>The single ad manager: game code asks it for placements by key and switches banners.</summary>
public sealed class MivoAdManager : Behaviour
{
    public Channel channel;
    public bool isRefresh;
    /// <summary>Writes the ad code's "zeb:::" log lines.</summary>
    public bool isLog;
    /// <summary>Keys of the channel's placement records; the configuration fills it.</summary>
    public List<string> placementKeys = new();
    /// <summary>Requests kept for the showing policy, oldest first.</summary>
    [NonCopied] public readonly List<AdRequest> requests = new();
    /// <summary>Key of the banner that is up (or was last asked for), none when hidden.</summary>
    [NonCopied] public string? currentBanner;
    [NonCopied] private (string? key, bool flag) showBannerAble;

    /// <summary>The manager of the current runtime, or none before it was created.</summary>
    public static MivoAdManager? Instance
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null || !rt.Singletons.TryGetValue(typeof(MivoAdManager), out var o)) return null;
            return o is MivoAdManager m && m.IsAlive() ? m : null;
        }
    }

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Runtime.Singletons[typeof(MivoAdManager)] = this;
        Runtime.DontDestroyOnLoad(gameObject);
    }

    public (string? key, bool flag) ShowBannerAble
    {
        get => showBannerAble;
        set
        {
            showBannerAble = value;
            if (!isRefresh || value.key == null || !placementKeys.Contains(value.key)) return;
            if (value.flag)
            {
                // Swap: whatever is up goes, the new key is asked for at once.
                currentBanner = value.key;
                ShowLog("banner on " + value.key);
                requests.Add(new AdRequest(value.key, null));
            }
            else
            {
                if (currentBanner != null) ShowLog("banner off " + currentBanner);
                currentBanner = null;
            }
        }
    }

    public void ShowAD(string key, Action? callBack = null)
    {
        if (channel == Channel.NONE)
        {
            callBack?.Invoke();
            return;
        }
        if (string.IsNullOrEmpty(key))
        {
            ShowLog("empty placement key");
            return;
        }
        if (!placementKeys.Contains(key))
        {
            // Nothing to serve: dropped here, so its action can never run.
            ShowLog("error!!!!! the key is null");
            return;
        }
        ShowLog("request " + key);
        requests.Add(new AdRequest(key, callBack));
    }

    public void ShowLog(string msg)
    {
        if (isLog) Log.Debug("zeb:::" + msg);
    }

    public void ShowLog(int msg) => ShowLog(msg.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void ShowLog(float msg) => ShowLog(msg.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
