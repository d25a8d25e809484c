using System.Globalization;
using System.Text.Json;
using Broadside.Localization;
using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

public delegate void RewardCompleteCallBackDelegate(string param);
public delegate void NativeBannerCloseCallBackDelegate(string param);
public delegate void NativeInterstitialCloseCallBackDelegate(string param);
public delegate void NativePatchCloseCallBackDelegate(string param);
public delegate void InterstitialCloseCallBackDelegate(string param);

/// <summary>Handlers of one kind of host answer, called in the order they were added.</summary>
public sealed class CallBackList<T> where T : Delegate
{
    private readonly List<T> handlers = new();
    private readonly Action<T, string> call;
    internal CallBackList(Action<T, string> call) => this.call = call;

    public int Count => handlers.Count;
    public void Add(T handler) => handlers.Add(handler);
    public void Remove(T handler) => handlers.Remove(handler);

    internal void Invoke(Runtime rt, string param)
    {
        if (handlers.Count == 0) return;
        // A copy: a handler may subscribe or unsubscribe while the list is called.
        foreach (var h in handlers.ToArray())
        {
            try { call(h, param); }
            catch (Exception e) { rt.ReportOther("an ad answer handler", e); }
        }
    }
}

/// <summary>
/// The only code that talks to the host activity: outgoing calls by method name, and the host's
/// answers, sent as messages to the object "SDKManager", handed to five callback lists.
/// </summary>
public sealed class ZEBBridge : Behaviour
{
    public const string ObjectName = "SDKManager";
    /// <summary>Longest answer text read; anything longer is not a host answer.</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>The host's class handle and the host activity; none without a host.</summary>
    public IHostActivity? ac;
    public IHostActivity? ao;
    public bool isRequestReward;
    public readonly CallBackList<RewardCompleteCallBackDelegate> RewardCompleteCallBack = new(static (h, p) => h(p));
    public readonly CallBackList<NativeBannerCloseCallBackDelegate> NativeBannerCloseCallBack = new(static (h, p) => h(p));
    public readonly CallBackList<NativeInterstitialCloseCallBackDelegate> NativeInterstitialCloseCallBack = new(static (h, p) => h(p));
    public readonly CallBackList<NativePatchCloseCallBackDelegate> NativePatchCloseCallBack = new(static (h, p) => h(p));
    public readonly CallBackList<InterstitialCloseCallBackDelegate> InterstitialCloseCallBack = new(static (h, p) => h(p));

    /// <summary>The bridge of the current runtime, or none before the first was created.</summary>
    public static ZEBBridge? instance
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null || !rt.Singletons.TryGetValue(typeof(ZEBBridge), out var o)) return null;
            return o is ZEBBridge b && b.IsAlive() ? b : null;
        }
    }

    protected override void Awake()
    {
        gameObject.name = ObjectName;
        var existing = instance;
        if (existing != null && existing != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        if (Runtime.Host is { } host)
        {
            ac = host;
            ao = host;
        }
        Runtime.Singletons[typeof(ZEBBridge)] = this;
        Runtime.DontDestroyOnLoad(gameObject);
    }

    private void Call(string method, params object?[] args)
    {
        if (ao == null) return;
        AdStats.Of(Runtime).Sent(method);
        try { ao.Call(method, args); }
        catch (Exception e) { Runtime.ReportOther($"the host call '{method}'", e); }
    }

    public void InitBanner(string adId, string openId, int param, int limit) => Call("initBanner", adId, openId, param, limit);
    public void InitInterstitialAd(string adId, string openId, int param, int limit) => Call("initInterstitialAd", adId, openId, param, limit);
    public void InitRewardVideo(string adId, string openId, int param, int limit) => Call("initRewardVideo", adId, openId, param, limit);
    public void InitNativeBanner(string adId, string openId, int param, int limit) => Call("initNativeBanner", adId, openId, param, limit);
    public void InitNativePatch(string adId, string openId, int param, int limit) => Call("initNativePatch", adId, openId, param, limit);
    public void InitNativeInterstitialAd(string adId, string openId, int param, int limit) => Call("initNativeInterstitialAd", adId, openId, param, limit);
    public void InitSpecAd(string adId, string openId, int param, int limit) => Call("initSpecAd", adId, openId, param, limit);
    public void InitFullVideo(string adId, string openId, int param, int limit) => Call("initFullVideo", adId, openId, param, limit);
    public void ShowBanner(int param) => Call("showBanner", param);
    public void CloseBanner(int param) => Call("closeBanner", param);
    public void ShowInterstitialAd(int param) => Call("showInterstitialAd", param);
    public void ShowRewardVideo(int param)
    {
        isRequestReward = true;
        Call("showRewardVideo", param);
    }
    public void ShowNativeBanner(int param) => Call("showNativeBanner", param);
    public void CloseNativeBanner(int param) => Call("closeNativeBanner", param);
    public void ShowNativePatch(int param) => Call("showNativePatch", param);
    public void CloseNativePatch(int param) => Call("closeNativePatch", param);
    public void ShowNativeInterstitialAd(int param) => Call("showNativeInterstitialAd", param);
    public void CloseNativeInterstitialAd(int param) => Call("closeNativeInterstitialAd", param);
    public void ShowSpecAd(int param) => Call("showSpecAd", param);
    public void ShowFullVideo(int param) => Call("showFullVideo", param);
    public void OnQuitGame() => Call("onQuitGame");
    public void Jumpp(int type) => Call("jump", type);
    public void ShowToast(string msg) => Call("showToast", msg);

    // ---------- answers from the host ----------

    public void onAdReady(string message) => Read("onAdReady", message, out _);
    public void onAdShow(string message) { }
    public void onAdClick(string message) { }

    public void onAdClose(string message)
    {
        if (!Read("onAdClose", message, out var info)) return;
        if (!Closed(info)) Unknown("onAdClose", info);
    }

    public void onAdFailed(string message)
    {
        if (!Read("onAdFailed", message, out var info)) return;
        if (info.type == "40")
        {
            if (!isRequestReward) return;
            ShowToast(Runtime.Strings.Get(GameStrings.AdLoadFailed, Runtime.Device.SystemLanguage == "English" ? Language.English : Runtime.Strings.Language));
            isRequestReward = false;
            return;
        }
        if (!Closed(info)) Unknown("onAdFailed", info);
    }

    public void onAdComplete(string message)
    {
        if (!Read("onAdComplete", message, out var info)) return;
        if (info.type == "40")
        {
            isRequestReward = false;
            RewardCompleteCallBack.Invoke(Runtime, info.param);
            return;
        }
        Unknown("onAdComplete", info);
    }

    /// <summary>The close answers by code, in this order; false for a code that is not one of them.</summary>
    private bool Closed(CallBackInfo info)
    {
        switch (info.type)
        {
            case "60": NativeBannerCloseCallBack.Invoke(Runtime, info.param); return true;
            case "80": NativePatchCloseCallBack.Invoke(Runtime, info.param); return true;
            case "61": NativeInterstitialCloseCallBack.Invoke(Runtime, info.param); return true;
            case "30": InterstitialCloseCallBack.Invoke(Runtime, info.param); return true;
            default: return false;
        }
    }

    /// <summary>A code no answer knows gets one log line; a known code an answer does not act on is quiet.</summary>
    private void Unknown(string method, CallBackInfo info)
    {
        if (IsKnownCode(info.type)) return;
        Log.Debug($"ads: host answer {method} with the unknown type code '{Clip(info.type)}' ignored.");
    }

    private bool Read(string method, string? message, out CallBackInfo info)
    {
        if (TryParse(message, out info, out var problem))
        {
            AdStats.Of(Runtime).Answer(method, info);
            return true;
        }
        Log.Debug($"ads: unreadable host answer {method} ignored: {problem}.");
        return false;
    }

    /// <summary>
    /// Reads a callback message: a JSON object whose members "type", "param" and "msg", where present,
    /// are texts, with "type" present. Never throws.
    /// </summary>
    public static bool TryParse(string? message, out CallBackInfo info, out string? problem)
    {
        info = new CallBackInfo();
        problem = null;
        if (string.IsNullOrEmpty(message)) { problem = "empty"; return false; }
        if (message.Length > MaxMessageLength) { problem = $"{message.Length} characters long"; return false; }
        // Half a surrogate pair cannot even be turned into the UTF-8 the JSON reader reads.
        if (HalfPairAt(message) is int at) { problem = $"half a surrogate pair at character {at}"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(message);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = $"not a JSON object but {root.ValueKind}"; return false; }
            bool hasType = false;
            HashSet<string>? names = null;
            foreach (var p in root.EnumerateObject())
            {
                // A repeated member leaves it open which value the host meant.
                names ??= new HashSet<string>(StringComparer.Ordinal);
                if (!names.Add(p.Name)) { problem = $"member '{Clip(p.Name)}' appears twice"; return false; }
                if (p.Name is not ("type" or "param" or "msg")) continue;
                if (p.Value.ValueKind != JsonValueKind.String) { problem = $"member '{p.Name}' is {p.Value.ValueKind}, not a text"; return false; }
                var v = p.Value.GetString() ?? "";
                switch (p.Name)
                {
                    case "type": info.type = v; hasType = true; break;
                    case "param": info.param = v; break;
                    default: info.msg = v; break;
                }
            }
            if (!hasType) { problem = "no member 'type'"; return false; }
            return true;
        }
        catch (JsonException e) { problem = "not JSON: " + Clip(e.Message); return false; }
        // A text with half a surrogate pair cannot be read as a string.
        catch (InvalidOperationException e) { problem = "a text that is not valid: " + Clip(e.Message); return false; }
        catch (ArgumentException e) { problem = "a text that is not valid: " + Clip(e.Message); return false; }
    }

    /// <summary>Where the first surrogate without its other half stands, or none.</summary>
    private static int? HalfPairAt(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return i;
        }
        return null;
    }

    /// <summary>The answer type codes the bridge knows: interstitial, reward, native banner, native interstitial, patch.</summary>
    internal static bool IsKnownCode(string type) => type is "30" or "40" or "60" or "61" or "80";

    /// <summary>Reads an answer's placement number: a whole number with an optional sign, the same in every culture.</summary>
    internal static bool TryParam(string? param, out int p) => int.TryParse(param, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out p);

    internal static string Clip(string s) => TextClip.Quote(s);
}
