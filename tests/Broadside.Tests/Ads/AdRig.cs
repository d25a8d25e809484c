using System.Globalization;
using Broadside.Platform;
using Broadside.Scenes;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Tests.Ads;

/// <summary>
/// A runtime with the ad manager made by a start-up scene from in-memory records, a recording host,
/// and helpers to answer as the host would.
/// </summary>
internal sealed class AdRig
{
    public Runtime Rt = null!;
    public GameHost Host = null!;
    public MivoAdManager Ads = null!;
    public DesktopHostActivity Calls = null!;

    public Channel Channel = Channel.HUAWEI;
    public bool Refresh = true;
    public bool Log = true;
    public bool Tools;
    public float BannerInterval = 30f;
    public bool WithHost = true;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public bool Autoplay;
    /// <summary>A host of the test's own in place of the recording one.</summary>
    public Func<Runtime, IHostActivity>? MakeHost;
    /// <summary>Placement records, as JSON objects, in load order.</summary>
    public List<string> Placements = new();
    /// <summary>Slot records, as JSON objects, in load order.</summary>
    public List<string> Slots = new();

    public static AdRig Start(Action<AdRig>? setup = null, Action<Runtime>? prepare = null)
    {
        var a = new AdRig();
        setup?.Invoke(a);
        a.Rt = new Runtime(3);
        a.Host = new GameHost(a.Rt);
        a.Calls = new DesktopHostActivity();
        a.Rt.Host = !a.WithHost ? null : a.MakeHost != null ? a.MakeHost(a.Rt) : a.Calls;
        a.Rt.Autoplay = a.Autoplay;
        a.Rt.Device.ScreenWidth = a.ScreenWidth;
        a.Rt.Device.ScreenHeight = a.ScreenHeight;
        AdContent.Register(a.Rt);
        Put(a.Rt, a.Channel, a.Placements, a.Slots);
        prepare?.Invoke(a.Rt);
        a.Rt.Scenes.Register("firstScene", r =>
        {
            var m = r.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
            m.channel = a.Channel;
            m.isRefresh = a.Refresh;
            m.isLog = a.Log;
            m.zebTools = a.Tools;
            m.setBannerIntervalTime = a.BannerInterval;
        });
        foreach (var s in new[] { "Menu", "1", "Reward" }) a.Rt.Scenes.Register(s, static _ => { });
        a.Rt.LoadSceneNow("firstScene");
        a.Ads = MivoAdManager.Instance!;
        return a;
    }

    /// <summary>Keeps records in the runtime's resource store under the channel's folders, numbered in order.</summary>
    public static void Put(Runtime rt, Channel channel, IReadOnlyList<string> placements, IReadOnlyList<string>? slots = null)
    {
        for (int i = 0; i < placements.Count; i++) rt.Resources.PutRecord("Ad/Req/" + channel, $"{i:D3}.json", placements[i]);
        if (slots != null)
            for (int i = 0; i < slots.Count; i++) rt.Resources.PutRecord("Ad/Init/" + channel, $"{i:D3}.json", slots[i]);
    }

    /// <summary>A placement record: key, kind, number and any further members as JSON text.</summary>
    public static string P(string key, ShowAdType kind, int param, string more = "")
        => $"{{\"key\":\"{key}\",\"showAdType\":{(int)kind},\"param\":{param}{(more.Length > 0 ? "," + more : "")}}}";

    public AdRig With(params string[] placements) { Placements.AddRange(placements); return this; }

    /// <summary>Host calls made since the last clear, as "method(a,b)".</summary>
    public List<string> Sent()
        => Calls.Calls.Select(c => c.method + "(" + string.Join(",", c.args.Select(x => Convert.ToString(x, CultureInfo.InvariantCulture))) + ")").ToList();

    public int Shown(string method) => Calls.Calls.Count(c => c.method == method);

    public void Answer(string method, string type, int param)
        => Rt.SendMessage(Rt.Find(ZEBBridge.ObjectName), method, $"{{\"type\":\"{type}\",\"param\":\"{param}\",\"msg\":\"ok\"}}");

    public void Raw(string method, string? message) => Rt.SendMessage(Rt.Find(ZEBBridge.ObjectName), method, message);

    public void Step(int frames = 1, float dt = GameHost.DefaultFrame) => Host.Step(frames, dt);

    public List<string> ZebLines() => Rt.Log.Lines.Where(l => l.StartsWith("zeb:::", StringComparison.Ordinal)).Select(l => l["zeb:::".Length..]).ToList();
}
