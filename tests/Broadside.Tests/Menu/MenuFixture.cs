using Broadside.Menu;
using Broadside.Platform;
using Broadside.Scenes;
using ZEBAdManager;

namespace Broadside.Tests.Menu;

/// <summary>The real menu scene, reached through the real start-up scene (ad manager, analytics object).</summary>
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
        if (before != null)
        {
            // A first visit writes the first-run progress; the stored values then go on top of it.
            Rt.LoadSceneNow(Runtime.StartScene);
            Host.Step(1);
            before(Rt.Prefs);
            Rt.LoadScene("Menu");
            Host.Step(1);
        }
        else Rt.LoadSceneNow(Runtime.StartScene);
        Host.Step(1);
    }

    public int Gold => Rt.Prefs.GetInt("Gold");
    public int MainAds => AdStats.Of(Rt).keys.TryGetValue("main", out var k) ? k.requests : 0;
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
