using System.Globalization;
using Broadside.Platform;
using static Broadside.Scenes.UiKit;

namespace Broadside.Ads;

/// <summary>
/// Our own stand-in for the phone's host activity: takes the bridge's calls by method name, logs them,
/// shows placeholders marked "广告", and answers as a host would, as messages to "SDKManager" after a
/// short delay of real time.
/// </summary>
public sealed class DesktopAdHost : IHostActivity
{
    /// <summary>Kinds the stand-in can be told to fail, as named on the command line.</summary>
    public static readonly string[] Kinds = { "interstitial", "native-interstitial", "reward", "banner", "native-banner", "native-patch", "icon" };

    private readonly Runtime rt;
    /// <summary>Seconds of real time before an answer arrives.</summary>
    public float AnswerDelay = 0.3f;
    /// <summary>Seconds a reward video plays before it can be closed with the reward.</summary>
    public float RewardSeconds = 5f;
    /// <summary>Seconds an unattended run looks at an interstitial before closing it.</summary>
    public float AutoCloseSeconds = 1f;
    public readonly HashSet<string> Fail = new(StringComparer.Ordinal);
    /// <summary>The player confirmed quitting; the program ends the run.</summary>
    public bool QuitRequested { get; internal set; }
    private AdHostView? view;

    public DesktopAdHost(Runtime rt) => this.rt = rt;

    /// <summary>A full-screen placeholder is up or an answer is on its way.</summary>
    public bool Busy => view.IsAlive() && view.Busy;

    /// <summary>The stand-in's screen, once a call has made it.</summary>
    public AdHostView? Screen => view.IsAlive() ? view : null;

    /// <summary>Reads a comma-separated list of kinds ("all" for every one); false with the first unknown name.</summary>
    public static bool TryParseKinds(string text, HashSet<string> into, out string? unknown)
    {
        unknown = null;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "all") { into.UnionWith(Kinds); continue; }
            if (Array.IndexOf(Kinds, raw) < 0) { unknown = raw; return false; }
            into.Add(raw);
        }
        return true;
    }

    public string GetStatic(string className, string field) => "";

    internal AdHostView View
    {
        get
        {
            if (view == null || !view.IsAlive())
            {
                var go = Canvas(rt, "AdHost", 1000);
                go.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
                rt.DontDestroyOnLoad(go);
                view = go.AddComponent<AdHostView>();
                view.host = this;
            }
            return view;
        }
    }

    public void Call(string method, params object?[] args)
    {
        rt.Log.Debug("host: " + method + "(" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");
        int param = args.Length > 0 && args[^1] is int p ? p : args.Length > 2 && args[2] is int q ? q : 0;
        if (method.StartsWith("init", StringComparison.Ordinal))
        {
            // Slots are ready at once; an init call carries its number third.
            param = args.Length > 2 && args[2] is int n ? n : 0;
            if (CodeOfInit(method) is { } code) View.Answer("onAdReady", code, param, AnswerDelay);
            return;
        }
        switch (method)
        {
            case "showInterstitialAd": Show("interstitial", "30", param, AdHostView.Kind.Interstitial); break;
            case "showNativeInterstitialAd": Show("native-interstitial", "61", param, AdHostView.Kind.NativeInterstitial); break;
            case "showRewardVideo": Show("reward", "40", param, AdHostView.Kind.Reward); break;
            case "showBanner": Show("banner", null, param, AdHostView.Kind.Banner); break;
            case "showNativeBanner": Show("native-banner", "60", param, AdHostView.Kind.NativeBanner); break;
            case "showNativePatch": Show("native-patch", "80", param, AdHostView.Kind.NativePatch); break;
            case "showSpecAd": Show("icon", null, param, AdHostView.Kind.Icon); break;
            case "closeBanner": View.Close(AdHostView.Kind.Banner, param, answer: false); break;
            case "closeNativeBanner": View.Close(AdHostView.Kind.NativeBanner, param, answer: false); break;
            case "closeNativePatch": View.Close(AdHostView.Kind.NativePatch, param, answer: false); break;
            case "closeNativeInterstitialAd": View.Close(AdHostView.Kind.NativeInterstitial, param, answer: true); break;
            case "showToast": View.Toast(args.Length > 0 ? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "" : ""); break;
            case "jump": rt.Log.Debug($"host: jump to {param}"); break;
            case "onQuitGame": View.AskQuit(); break;
        }
    }

    private void Show(string kind, string? code, int param, AdHostView.Kind what)
    {
        if (Fail.Contains(kind))
        {
            rt.Log.Debug($"host: {kind} {param} failed (told to fail)");
            if (code != null) View.Answer("onAdFailed", code, param, AnswerDelay);
            return;
        }
        View.Open(what, code, param);
    }

    private static string? CodeOfInit(string method) => method switch
    {
        "initInterstitialAd" => "30",
        "initRewardVideo" => "40",
        "initNativeBanner" => "60",
        "initNativeInterstitialAd" => "61",
        "initNativePatch" => "80",
        _ => null,
    };
}
