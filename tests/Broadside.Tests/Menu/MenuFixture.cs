using Broadside.Menu;
using Broadside.Platform;
using Broadside.Scenes;
using Broadside.Startup;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Tests.Menu;

/// <summary>The real menu scene behind an ad manager that records requests and the analytics object.</summary>
internal sealed class MenuFixture
{
    public readonly Runtime Rt;
    public readonly GameHost Host;
    public readonly MemoryAnalytics Analytics = new();
    public MivoAdManager Ads => MivoAdManager.Instance!;
    public MenuManager Mm => Rt.Find("MenuManager")!.GetComponent<MenuManager>()!;

    /// <param name="before">Stored values in place before the menu is created (the first run has then already happened).</param>
    public MenuFixture(Action<IPreferenceStore>? before = null, int seed = 5)
    {
        Rt = new Runtime(seed) { Analytics = Analytics };
        Host = new GameHost(Rt);
        SceneCatalog.RegisterAll(Rt);
        Rt.Scenes.Register("boot", static r =>
        {
            var m = r.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
            m.channel = Channel.VIVO;
            m.isRefresh = true;
            m.placementKeys.AddRange(new[] { "ban", "ban1", "game", "res", "main" });
            r.CreateObject("AppMetrica").AddComponent<Metrica>();
        });
        if (before != null)
        {
            // A first visit writes the first-run progress; the stored values then go on top of it.
            Rt.LoadSceneNow("boot");
            Host.Step(1);
            before(Rt.Prefs);
            Rt.LoadScene("Menu");
            Host.Step(1);
        }
        else Rt.LoadSceneNow("boot");
        Host.Step(1);
    }

    public int Gold => Rt.Prefs.GetInt("Gold");
    public int MainAds => Ads.requests.Count(r => r.key == "main");
    public GameObject Obj(string name) => Rt.Find(name)!;
    public T Get<T>(string name) where T : class => Rt.Find(name)!.GetComponent<T>()!;
    public string TextOf(string name) => Get<Text>(name).text;
    public OnGridButton Grid(string name) => Get<OnGridButton>(name);
    public ButtonUpgrade Row(string stat) => Get<ButtonUpgrade>("row_" + stat);
    public UpgradeWindow? Window => Rt.Find("UpgradeWindow")?.GetComponent<UpgradeWindow>();
    public void Nick(string text)
    {
        var f = Get<InputField>("InputField");
        f.text = text;
        Mm.ChangeNickname();
    }
}
