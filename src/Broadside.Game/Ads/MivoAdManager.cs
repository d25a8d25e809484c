/*
 * Turns named placement requests into bridge calls to the host, and the host's answers back into
 * the game's own actions. A request enters at ShowAD, meets the first-request and interval locks
 * in ShowAdData, waits its delay in a coroutine, and reaches RequestAd, which applies the
 * cool-down, takes a pause and calls the bridge. Answers carry a placement number, by which
 * RewardVideo and Closed find the stored action and pause release. Banners skip the first half:
 * ShowBannerAble, a loaded scene and the banner timer lead straight to RequestAd. Update runs the
 * countdowns on unscaled time, so they go on while an ad holds the game at time scale 0.
 */
using System.Collections;
using System.Globalization;
using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

/// <summary>Seconds left per key, walked in the order the keys came in, without allocating.</summary>
public sealed class CountdownPool
{
    /// <summary>
    /// Holds the same keys as the dictionary below; the setter and Remove change both together,
    /// which lets KeyAt feed the indexer without a missing key.
    /// </summary>
    private readonly List<string> order = new();
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public int Count => order.Count;
    public bool ContainsKey(string key) => values.ContainsKey(key);
    public bool TryGetValue(string key, out float value) => values.TryGetValue(key, out value);
    public string KeyAt(int i) => order[i];

    /// <summary>
    /// Reading a key that is not there throws; use TryGetValue when the key may be absent.
    /// </summary>
    public float this[string key]
    {
        get => values[key];
        set
        {
            // A key already present keeps its place, so a loop over KeyAt may write the value it
            // stands on without skipping or repeating a key.
            if (!values.ContainsKey(key)) order.Add(key);
            values[key] = value;
        }
    }

    public bool Remove(string key)
    {
        if (!values.Remove(key)) return false;
        // Later keys move down by one, so removing inside a loop over KeyAt would skip the next
        // key. This is a linear search, fine for a handful of placements.
        order.Remove(key);
        return true;
    }
}

/// <summary>
/// The single ad manager: loads the channel's records at start-up, initialises the host's ad slots,
/// and turns placement requests into bridge calls through a request-time and a send-time gate.
/// </summary>
public sealed class MivoAdManager : Behaviour
{
    public const string BridgeObject = "ZEBAdBridge";
    public const string ToolsObject = "ZEBTools";

    public Channel channel;
    public List<ZEBShowAD> showAdList = new();
    public List<AdData> adParam = new();
    public bool isTest;
    /// <summary>
    /// Actions waiting for the host's answer, by placement number rather than key: two placements
    /// with the same number share one entry, and the later request wins.
    /// </summary>
    public readonly Dictionary<int, Action?> rewardCompleteDict = new();
    /// <summary>
    /// The close dictionaries hold the caller's action and the pause dictionaries the release made
    /// by TakePause. They are kept apart because either may be null without the other, and Closed
    /// runs the action first.
    /// </summary>
    public readonly Dictionary<int, Action?> nativeInterstitialCloseDict = new();
    public readonly Dictionary<int, Action?> nativeInterstitialClosePauseDict = new();
    public readonly Dictionary<int, Action?> interstitialCloseDict = new();
    public readonly Dictionary<int, Action?> interstitialClosePauseDict = new();
    /// <summary>Banner master switch: without it the banner switch, timer and scene banners do nothing.</summary>
    public bool isRefresh;
    [NonCopied] private (string? key, bool flag) showBannerAble;
    public ZEBShowAD? bannerParam;
    /// <summary>Seconds of real time between two requests of the current banner.</summary>
    public float setBannerIntervalTime = 30f;
    public float timer;
    /// <summary>
    /// Requests of the key still to be swallowed before one goes out; 0 lets the next one through.
    /// </summary>
    public readonly Dictionary<string, int> intervalPool = new(StringComparer.Ordinal);
    /// <summary>
    /// The run's own copy of each requested record. The gates switch its isFirst, isInterval and
    /// isCD as they are used up, so these changes last for later requests while showAdList keeps
    /// the loaded values.
    /// </summary>
    public readonly Dictionary<string, ZEBShowAD> adParamPool = new(StringComparer.Ordinal);
    /// <summary>
    /// Seconds of cool-down left per key. An entry stays at 0 when it has run out, which is how
    /// RequestAd tells a finished cool-down from one that was not started.
    /// </summary>
    public readonly CountdownPool CDTimePool = new();
    /// <summary>
    /// Seconds until a key is asked for again; a key is here just while its refresh is on, and
    /// removing it stops the refresh.
    /// </summary>
    public readonly CountdownPool adRefreshPool = new();
    public bool testAds;
    public bool zebTools;
    /// <summary>Writes the ad code's "zeb:::" log lines.</summary>
    public bool isLog;
    public bool isSceneRefresh;
    public List<ZEBShowAD> sceneBanners = new();
    public bool isPause;

    [NonCopied] private ZEBBridge? bridge;
    [NonCopied] private bool subscribed;
    // Pauses overlap (two interstitials open at once): the game runs again only when the last one
    // closes, at the time scale from before the first.
    [NonCopied] private int pauseHolds;
    [NonCopied] private float scaleBeforePause = 1f;
    [NonCopied] private bool bannerUp;

    /// <summary>The manager of the current runtime, or none before it was created.</summary>
    public static MivoAdManager? Instance
    {
        // Gives null for a destroyed manager that is still registered, so callers can rely on a
        // plain null check and a new manager can take its place in Awake.
        get
        {
            var rt = Runtime.Current;
            if (rt == null || !rt.Singletons.TryGetValue(typeof(MivoAdManager), out var o)) return null;
            return o is MivoAdManager m && m.IsAlive() ? m : null;
        }
    }

    /// <summary>Pauses taken for interstitials and not yet released.</summary>
    public int PausesHeld => pauseHolds;

    /// <summary>Key of the banner now up, none when no banner is shown.</summary>
    public string? currentBanner => bannerUp ? bannerParam?.key : null;

    /// <summary>The bridge this manager calls; none before start-up made it.</summary>
    public ZEBBridge? Bridge => bridge != null && bridge.IsAlive() ? bridge : null;

    /// <summary>
    /// True when a live bridge has its ao object; the uses of Bridge! below depend on this check
    /// having passed.
    /// </summary>
    private bool OnHost => Bridge?.ao != null;

    // ---------- start-up ----------

    protected override void Awake()
    {
        var existing = Instance;
        // A second manager removes itself before it registers or subscribes. The first one keeps
        // its pools and waiting actions, and subscribed stays false here, so OnDestroy has nothing
        // to undo.
        if (existing != null && existing != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Runtime.Singletons[typeof(MivoAdManager)] = this;
        Runtime.DontDestroyOnLoad(gameObject);

        Runtime.Resources.Make(Runtime, BridgeObject);
        bridge = ZEBBridge.instance;
        if (zebTools) Runtime.Resources.Make(Runtime, ToolsObject);
        if (bridge != null)
        {
            // The answer handlers are added before InitAdParam makes the first host calls, so they
            // are in place for whatever the host answers.
            bridge.RewardCompleteCallBack.Add(RewardVideo);
            bridge.NativeInterstitialCloseCallBack.Add(NativeInterstitialClose);
            bridge.NativeBannerCloseCallBack.Add(NativeBannerClose);
            bridge.NativePatchCloseCallBack.Add(NativePatchClose);
            bridge.InterstitialCloseCallBack.Add(InterstitialClose);
        }
        else Log.Debug("ads: no bridge was made at start-up; nothing reaches the host.");
        InitAdParam();
        InitReqParam();
        Runtime.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Runtime.SceneLoaded -= OnSceneLoaded;
        subscribed = false;
    }

    /// <summary>
    /// The enum member's name is the folder name, for example "Ad/Init/OPPO"; renaming a member
    /// would cut the channel off from its records.
    /// </summary>
    private string Folder(string kind) => kind + channel.ToString();

    private void InitAdParam()
    {
        ShowLog("current channel:" + channel);
        adParam = Runtime.Resources.LoadAll<AdData>(Folder("Ad/Init/"), AdDataOf);
        foreach (var d in adParam)
        {
            // A missing id is just logged; the slot is still initialised with what the record has.
            if (string.IsNullOrEmpty(d.adId)) ShowLog("error adid is null");
            InitAd(d.adType, d.adId, d.openId, d.param, d.limit, d.style);
        }
    }

    /// <summary>The slot record class a file names; a file without one is a plain slot record.</summary>
    public static AdData? AdDataOf(string? cls) => cls switch
    {
        null or "" or "AdData" => new AdData(),
        "HWData" => new HWData(),
        "OPPOData" => new OPPOData(),
        "P_233Data" => new P_233Data(),
        "TOPONData" => new TOPONData(),
        "VIVOData" => new VIVOData(),
        "XMData" => new XMData(),
        _ => null,
    };

    private void InitAd(InitAdType adType, string adId, string openId, int param, int limit, string style)
    {
        var b = Bridge;
        if (b == null) return;
        switch (adType)
        {
            case InitAdType.initBanner: b.InitBanner(adId, openId, param, limit); break;
            case InitAdType.initInterstitialAd: b.InitInterstitialAd(adId, openId, param, limit); break;
            // Native slots carry their look in the id: style "2" and id "77" give
            // "NativeBanner2_77". The template kinds below use the same bridge methods, told apart
            // by the "templet_" prefix.
            case InitAdType.initNativeBanner: b.InitNativeBanner("NativeBanner" + style + "_" + adId, openId, param, limit); break;
            case InitAdType.initNativeInterstitialAd: b.InitNativeInterstitialAd("NativeStyle" + style + "_" + adId, openId, param, limit); break;
            case InitAdType.initRewardVideo: b.InitRewardVideo(adId, openId, param, limit); break;
            case InitAdType.initNativePatch: b.InitNativePatch("NativePatch" + style + "_" + adId, openId, param, limit); break;
            case InitAdType.initNativeInterstitialTemplate: b.InitNativeInterstitialAd("templet_" + adId, openId, param, limit); break;
            case InitAdType.initNativeBannerTemplate: b.InitNativeBanner("templet_" + adId, openId, param, limit); break;
            case InitAdType.initIcon: b.InitSpecAd(adId, openId, param, limit); break;
        }
    }

    /// <summary>
    /// Runs before any record is copied, so a refresh switched off here is also off in the copies
    /// that SearchAdParam hands out.
    /// </summary>
    private void InitReqParam()
    {
        showAdList = Runtime.Resources.LoadAll<ZEBShowAD>(Folder("Ad/Req/"), static cls => cls is null or "" or "ZEBShowAD" ? new ZEBShowAD() : null);
        foreach (var r in showAdList)
        {
            // A refresh of no length would ask the host for the ad on every frame.
            if (r.isRefresh && r.refreshTime <= 0)
            {
                Log.Debug($"ads: placement '{ZEBBridge.Clip(r.key)}' refreshes every {r.refreshTime} s; a refresh needs at least 1 s, so it is off.");
                r.isRefresh = false;
            }
            if (r.isBannerRefreshForScene) sceneBanners.Add(r);
        }
    }

    // ---------- services ----------

    public void ShowLog(string msg)
    {
        if (isLog) Log.Debug("zeb:::" + msg);
    }

    public void ShowLog(int msg) => ShowLog(msg.ToString(CultureInfo.InvariantCulture));
    public void ShowLog(float msg) => ShowLog(msg.ToString(CultureInfo.InvariantCulture));

    public void ShowToast(string msg)
    {
        if (OnHost) Bridge!.ShowToast(msg);
    }

    // ---------- requests ----------

    public void ShowAD(string key, Action? callBack = null)
    {
        // Counted before any gate, so the report's request count includes requests that are
        // locked, unknown or sent nowhere. An empty key is counted too, a null one is not.
        if (key != null) AdStats.Of(Runtime).Requested(key);
        // With no ad channel there is nothing to wait for, so the caller's action runs at once and
        // the game goes on as if the ad had been watched or closed.
        if (channel == Channel.NONE)
        {
            Run(callBack, "a placement action");
            return;
        }
        if (string.IsNullOrEmpty(key))
        {
            ShowLog("error!!!!! the key is null");
            return;
        }
        ShowAdData(key, callBack);
    }

    /// <summary>The first placement record of the key, as a fresh copy; none without one.</summary>
    public ZEBShowAD? SearchAdParam(string key)
    {
        // When records share a key, the first in load order wins. The copy lets callers change
        // flags without touching the loaded list.
        foreach (var r in showAdList)
            if (string.Equals(r.key, key, StringComparison.Ordinal)) return r.Copy();
        return null;
    }

    private void ShowAdData(string key, Action? callBack)
    {
        // The first request of a key copies its record into the pool; later ones get that same
        // copy, with the gate flags as earlier requests left them.
        if (!adParamPool.TryGetValue(key, out var data))
        {
            try { data = SearchAdParam(key); }
            catch (Exception e)
            {
                ShowLog("error!!!!! advertisement request fail");
                Log.Debug($"ads: looking up '{ZEBBridge.Clip(key)}' failed: {e.Message}");
                return;
            }
            if (data == null)
            {
                ShowLog("error!!!!! the key is null");
                return;
            }
            data.key = key;
            adParamPool[key] = data;
        }
        // Started ahead of the locks, so a placement begins refreshing even if its first request
        // is swallowed. A running countdown is not restarted by further requests.
        if (data.isRefresh && !adRefreshPool.ContainsKey(key)) adRefreshPool[key] = data.refreshTime;

        if (data.isFirst)
        {
            if (!data.isInterval)
            {
                SendAfterDelay(data, callBack);
                return;
            }
            // No entry yet means nothing has been sent or locked, so the request goes out. With
            // interval 2, request 1 is sent and sets the count to 2, requests 2 and 3 bring it to
            // 0, and request 4 is sent.
            if (intervalPool.TryGetValue(key, out int left))
            {
                if (left != 0)
                {
                    ShowLog("lock!!! , number of intervals - 1.");
                    intervalPool[key] = left - 1;
                    return;
                }
                ShowLog("unlock!!! , show advertisement.");
                // The lock has run its course once and is not wanted again: this request is sent,
                // and later ones leave by the branch without intervals.
                if (data.stopInterval) data.isInterval = false;
            }
            SendAfterDelay(data, callBack);
            intervalPool[key] = data.interval;
            return;
        }

        ShowLog("lock for first");
        // Reached by a placement that must not show on its first request: that request is
        // swallowed, the flag is set, and from the next one on the normal gates apply. The
        // caller's action is dropped with it.
        data.isFirst = true;
        if (data.isInterval)
        {
            ShowLog("lock!!! , number of intervals - 1.");
            // The swallowed request counts as the first of the interval. With interval 2 the count
            // starts at 1, request 2 brings it to 0, and request 3 is sent.
            if (!intervalPool.ContainsKey(key)) intervalPool[key] = data.interval - 1;
        }
        if (data.isCD)
        {
            // The cool-down starts from this swallowed request, so the placement stays closed at
            // send time until CDTime seconds have passed.
            ShowLog("lock!!!，open timekeeper");
            CDTimePool[key] = data.CDTime;
        }
    }

    /// <summary>Waits the placement's delay in game time (at least until the next frame), then sends it.</summary>
    private void SendAfterDelay(ZEBShowAD data, Action? callBack)
        => StartRoutine(DelayTimeAd(data.isDealyTime ? data.delayTime : 0f, data, callBack));

    private IEnumerator DelayTimeAd(float time, ZEBShowAD showAdData, Action? callBack)
    {
        if (time > 0f) yield return new WaitForSeconds(time);
        else yield return null;
        // Both paths above yield first, so RequestAd runs outside the ShowAD call that asked for
        // it. Loops that call ShowAD, such as AdRefreshPool, therefore don't have their pools
        // changed by removeKey under them.
        RequestAd(showAdData, showAdData.param, callBack);
    }

    private void RequestAd(ZEBShowAD? adShow, int param, Action? callBack)
    {
        if (adShow == null)
        {
            ShowLog("error !!!!!! request losed");
            return;
        }
        // A reward video tells the player a reward was earned: without a reward to pay it would lie.
        if (adShow.showAdType == ShowAdType.showRewardVideo && callBack == null)
        {
            Log.Debug($"ads: placement '{ZEBBridge.Clip(adShow.key)}' is a reward video but nothing pays its reward; not shown.");
            return;
        }
        // Checked at send time, because several requests can be waiting out their delay together.
        // With a CDTime of 30, the first to arrive starts the count and a second one moments later
        // finds nearly 30 left and is dropped.
        if (adShow.isCD)
        {
            bool counted = CDTimePool.TryGetValue(adShow.key, out float left);
            if (counted && left > 0f)
            {
                ShowLog("存在间隔剩余间隔" + left.ToString("0.##", CultureInfo.InvariantCulture) + "秒");
                return;
            }
            ShowLog("无间隔 ，弹出 ，开始计时");
            CDTimePool[adShow.key] = adShow.CDTime;
            // Only a cool-down that already ran can be the last one.
            if (counted && adShow.stopCDTime) adShow.isCD = false;
        }

        Action? release = null;
        // The pattern covers all three interstitial kinds, and isPause applies to the whole of it.
        // The pause comes after the gates above, so a request they turn away does not stop the
        // game.
        if (adShow.isPause && adShow.showAdType is ShowAdType.showInterstitialAd or ShowAdType.showNativeInterstitialAd or ShowAdType.showNativeInterstitialTemplate)
            release = TakePause();

        // Sending this placement ends another one's refresh, so that, for instance, a closing
        // placement can keep a banner from being asked for again. The next request of the removed
        // key starts its refresh anew.
        if (adShow.isRemoveKey && adShow.removeKey != null) adRefreshPool.Remove(adShow.removeKey);

        var b = Bridge;
        var kind = adShow.showAdType;
        switch (kind)
        {
            case ShowAdType.showBanner: b?.ShowBanner(param); break;
            case ShowAdType.closeBanner: b?.CloseBanner(param); break;
            case ShowAdType.showNativeBanner: b?.ShowNativeBanner(param); break;
            case ShowAdType.closeNativeBanner: b?.CloseNativeBanner(param); break;
            case ShowAdType.showInterstitialAd:
                // Stored before the call, so the action and release are already there when the
                // close answer comes.
                Store(interstitialCloseDict, interstitialClosePauseDict, param, callBack, release);
                b?.ShowInterstitialAd(param);
                break;
            case ShowAdType.showRewardVideo: ShowRewardVideo(param, callBack); break;
            case ShowAdType.showNativeInterstitialAd or ShowAdType.showNativeInterstitialTemplate:
                Store(nativeInterstitialCloseDict, nativeInterstitialClosePauseDict, param, callBack, release);
                b?.ShowNativeInterstitialAd(param);
                break;
            case ShowAdType.showNativePatch: b?.ShowNativePatch(param); break;
            case ShowAdType.closeNativePatch: b?.CloseNativePatch(param); break;
            case ShowAdType.showIcon: b?.ShowSpecAd(param); break;
            default: return; // kinds the manager does not act on
        }
        // Also ties the placement number to the key, which is what lets AdStats credit later host
        // answers to this placement.
        AdStats.Of(Runtime).Shown(adShow.key, kind, param);
    }

    /// <summary>
    /// A new request on the same number overwrites the earlier close action without running it. If
    /// both requests pause, the holds go 1, 2, 1, so the time scale does not move in between.
    /// </summary>
    private void Store(Dictionary<int, Action?> closeDict, Dictionary<int, Action?> pauseDict, int param, Action? callBack, Action? release)
    {
        closeDict[param] = callBack;
        // The placement's earlier pause would otherwise never be released: its hold goes now, while
        // the new request's own hold (if any) keeps the game paused.
        if (pauseDict.TryGetValue(param, out var replaced) && replaced != null) replaced();
        pauseDict[param] = release;
    }

    private Action TakePause()
    {
        // The scale is read for the first hold only, since later ones would read the 0 set here.
        // From scale 1, two ads make two holds; the first close leaves one and the game stays
        // still, the second restores 1.
        if (pauseHolds == 0) scaleBeforePause = Time.timeScale;
        pauseHolds++;
        isPause = true;
        // At once, not at the next update's guard: the frame the ad comes up in must not run the game on.
        Time.timeScale = 0f;
        ShowLog("game pause");
        bool released = false;
        return () =>
        {
            // Makes a second call harmless; without it one ad could give back a hold that belongs
            // to another.
            if (released) return;
            released = true;
            if (--pauseHolds > 0) return;
            pauseHolds = 0;
            isPause = false;
            Time.timeScale = scaleBeforePause;
            ShowLog("game resum : timeScale = " + scaleBeforePause.ToString(CultureInfo.InvariantCulture));
        };
    }

    /// <summary>
    /// Public, so a direct caller passes by the locks, the cool-down and the check for a missing
    /// reward in RequestAd. The action replaces one still waiting under the same number.
    /// </summary>
    public void ShowRewardVideo(int param, Action? callBack)
    {
        Bridge?.ShowRewardVideo(param);
        rewardCompleteDict[param] = callBack;
    }

    // ---------- answers ----------

    public void RewardVideo(string param)
    {
        if (!ReadParam(param, "reward", out int p)) return;
        var stats = AdStats.Of(Runtime);
        // Counted for each readable answer, even when no action is waiting; rewardsPaid below goes
        // up just for a real one, and the gap between the two shows rewards announced but not
        // paid.
        stats.rewardsPromised++;
        if (rewardCompleteDict.TryGetValue(p, out var a))
        {
            // Removed before it runs, so a repeated answer for the same video cannot pay the
            // reward twice.
            rewardCompleteDict.Remove(p);
            if (a != null) stats.rewardsPaid++;
            Run(a, "a reward action");
        }
    }

    public void InterstitialClose(string param) => Closed(param, "interstitial close", interstitialCloseDict, interstitialClosePauseDict);
    public void NativeInterstitialClose(string param) => Closed(param, "native interstitial close", nativeInterstitialCloseDict, nativeInterstitialClosePauseDict);
    /// <summary>
    /// Nothing is stored for banner and patch closes, so there is nothing to run; the methods exist
    /// to be handed to the bridge in Awake.
    /// </summary>
    public void NativeBannerClose(string param) { }
    public void NativePatchClose(string param) { }

    private void Closed(string param, string what, Dictionary<int, Action?> closeDict, Dictionary<int, Action?> pauseDict)
    {
        if (!ReadParam(param, what, out int p)) return;
        // The close action runs while the game is still paused, and the release follows. Run
        // catches what the action throws, so a failing action cannot leave the pause held.
        if (closeDict.TryGetValue(p, out var a) && a != null)
        {
            closeDict.Remove(p);
            Run(a, "a close action");
        }
        if (pauseDict.TryGetValue(p, out var r) && r != null)
        {
            pauseDict.Remove(p);
            Run(r, "a pause release");
        }
    }

    private bool ReadParam(string? param, string what, out int p)
    {
        if (ZEBBridge.TryParam(param, out p)) return true;
        Log.Debug($"ads: {what} answer with the placement number '{ZEBBridge.Clip(param ?? "")}', not a whole number; ignored.");
        return false;
    }

    /// <summary>
    /// The actions come from game code. A failure is reported here and not passed on, so the steps
    /// after the call still happen.
    /// </summary>
    private void Run(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Runtime.ReportOther(what, e); }
    }

    // ---------- banners ----------

    public (string? key, bool flag) ShowBannerAble
    {
        get => showBannerAble;
        set
        {
            // Stored even when the checks below stop the rest, because the timer in Update reads
            // the flag to decide whether to go on asking.
            showBannerAble = value;
            if (!isRefresh || value.key == null) return;
            // A null or unknown key leaves the banner as it is, also when switching off. A known
            // key with flag false closes whichever banner is current, not necessarily the one
            // named.
            var record = SearchAdParam(value.key);
            if (record == null) return;
            if (value.flag)
            {
                timer = 0f;
                // The old banner is closed before the new one is asked for. bannerParam stays set
                // after a close, so this sends a close for a banner that was already switched off
                // as well.
                if (bannerParam != null) CloseCurrentBanner();
                bannerParam = record;
                bannerParam.key = value.key;
                RequestBanner(bannerParam);
            }
            else if (bannerParam != null) CloseCurrentBanner();
        }
    }

    /// <summary>Asks for the banner (again), as one counted request.</summary>
    private void RequestBanner(ZEBShowAD banner)
    {
        bannerUp = true;
        AdStats.Of(Runtime).Requested(banner.key);
        // Goes straight to RequestAd: the first-request and interval locks and the delay do not
        // apply to banners asked for here, but a cool-down in the record does.
        RequestAd(banner, banner.param, null);
    }

    private void CloseCurrentBanner()
    {
        // Callers check that bannerParam is set. Without a host the close goes to the on-screen
        // placeholder, if the scene has one.
        var banner = bannerParam!;
        bannerUp = false;
        if (!OnHost)
        {
            var placeholder = Runtime.FindObjectOfType<ZEBTestAds>();
            if (placeholder != null) Runtime.SendMessage(placeholder.gameObject, "CloseNativeBanner");
            return;
        }
        if (banner.showAdType == ShowAdType.showNativeBanner) Bridge!.CloseNativeBanner(banner.param);
        else Bridge!.CloseBanner(banner.param);
    }

    private void OnSceneLoaded(string scene)
    {
        if (!isRefresh || !this.IsAlive()) return;
        // Walks a copy, so the public list may change meanwhile. If several records name the
        // scene, each one replaces the banner before it and the last stays up.
        foreach (var r in sceneBanners.ToArray())
            if (string.Equals(r.sceneName, scene, StringComparison.Ordinal)) ShowBannerAble = (r.key, true);
    }

    // ---------- the frame ----------

    protected override void Update()
    {
        Subtraction();
        PauseCheck();
        AdRefreshPool();
        // Backspace in a text field edits the text; only outside one is it the back key.
        if (Input.GetKeyDown(Key.Escape) || (Input.GetKeyDown(Key.Backspace) && Runtime.Ui.Focused == null)) Bridge?.OnQuitGame();
        timer += Time.unscaledDeltaTime;
        // An interval of no length would ask for the banner on every frame: no timed requests then.
        if (isRefresh && setBannerIntervalTime > 0f && timer >= setBannerIntervalTime)
        {
            timer = 0f;
            // Asks again for the banner without closing it first. The timer restarts even when no
            // banner is switched on.
            if (showBannerAble.flag && bannerParam != null) RequestBanner(bannerParam);
        }
    }

    private void Subtraction()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < CDTimePool.Count; i++)
        {
            // Rewriting an existing key does not disturb the order, so the index stays valid. The
            // value stops at 0 and the entry is kept, as RequestAd needs it to know that a
            // cool-down has run.
            var k = CDTimePool.KeyAt(i);
            float v = CDTimePool[k] - dt;
            CDTimePool[k] = v > 0f ? v : 0f;
        }
    }

    private void PauseCheck()
    {
        // Game code may set the time scale while an ad is up; this puts it back to 0 in the next
        // update. Such a change is lost, since the release restores the scale from before the
        // pause.
        if (isPause && Time.timeScale != 0f) Time.timeScale = 0f;
    }

    private void AdRefreshPool()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < adRefreshPool.Count; i++)
        {
            var k = adRefreshPool.KeyAt(i);
            float v = adRefreshPool[k] - dt;
            if (v > 0f) { adRefreshPool[k] = v; continue; }
            // Reset before ShowAD, to the full time and without carrying over the overshoot: with
            // 0.2 s left and a frame of 0.3 s, a 10 s refresh starts again at 10.
            adRefreshPool[k] = adParamPool.TryGetValue(k, out var rec) ? rec.refreshTime : 0f;
            // Goes through all the gates like a request from the game, but with no action, so
            // RequestAd turns away a refreshing reward video.
            if (channel != Channel.NONE) ShowAD(k);
        }
    }
}
