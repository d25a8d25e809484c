using System.Numerics;
using Broadside.Ads;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Desktop.Run;

/// <summary>
/// The road through every screen a player can reach, for the gallery: it drives the real scenes (loads,
/// presses their buttons and keys, sets state on their behaviours) and says where to take a picture.
/// Each yielded step is either a wait of game seconds or the name of a picture to take at the next frame.
/// </summary>
public sealed class GalleryScript(Runtime rt)
{
    public readonly record struct Step(float Wait, string? Shot);

    private static Step Wait(float s) => new(s, null);
    private static Step Shot(string name) => new(0f, name);

    /// <summary>Progress the gallery plays with: some gold, the first hull, the tutorials done.</summary>
    public static MemoryPreferenceStore Profile()
    {
        var p = new MemoryPreferenceStore();
        ProgressRules.MenuCreate(p, new GameRandom(1));
        p.SetInt(ProgressKeys.Gold, 450);
        p.SetInt(ProgressKeys.StartCounts, 3);
        p.SetInt(ProgressKeys.TutorMenu, 1);
        p.SetInt(ProgressKeys.Fs, 1);
        p.SetString(ProgressKeys.Nickname, "无敌舰队的老船长阿尔弗雷德大将军");
        return p;
    }

    public string? Problem { get; private set; }

    /// <summary>The save notice to show (the window's to draw); null for none.</summary>
    public SaveProblem? Notice { get; private set; }

    public IEnumerable<Step> Steps()
    {
        foreach (var s in Menu()) yield return s;
        foreach (var s in Compliance()) yield return s;
        foreach (var s in Ads()) yield return s;
        foreach (var s in Notices()) yield return s;
        foreach (var s in Tour()) yield return s;
        foreach (var s in Tutorial()) yield return s;
        foreach (var s in Battle()) yield return s;
        foreach (var s in Results()) yield return s;
    }

    private void Load(string scene)
    {
        rt.LoadSceneNow(scene);
    }

    private bool Press(string name)
    {
        var go = rt.Find(name);
        var b = go?.GetComponent<Button>();
        if (b == null || !b.interactable || !go!.activeInHierarchy)
        {
            var why = $"no button '{name}' to press in scene {rt.SceneName}";
            rt.Log.Debug("gallery: " + why);
            Problem ??= why;
            return false;
        }
        b.Click();
        return true;
    }

    private void Key(Key k) => rt.Input.SetKeyDown(k);

    /// <summary>The controls card over the screen shown, opened and closed by its key.</summary>
    private IEnumerable<Step> ControlsCard(string shot)
    {
        Key(Platform.Key.F1);
        yield return Wait(0.5f);
        yield return Shot(shot);
        Key(Platform.Key.F1);
        yield return Wait(0.3f);
    }

    private IEnumerable<Step> Menu()
    {
        Load("Menu");
        yield return Wait(1.5f);
        yield return Shot("menu");

        Press("ButtonShips");
        yield return Wait(1f);
        yield return Shot("hull-shop");
        // The keyboard's ring on a stat row, then the row opens the upgrade window.
        var row = rt.Objects.FirstOrDefault(o => o.activeInHierarchy && o.GetComponent<Broadside.Menu.ButtonUpgrade>() != null && o.GetComponent<Button>() != null);
        if (row == null) { Problem ??= "no stat row in the hull shop"; yield break; }
        rt.Ui.FocusVisible = true;
        rt.Ui.SetFocus(row.GetComponent<Button>());
        yield return Wait(0.2f);
        yield return Shot("hull-shop-focus");
        rt.Ui.FocusVisible = false;
        row.GetComponent<Button>()!.Click();
        yield return Wait(0.6f);
        yield return Shot("upgrade-window");
        Press("ButtonClose");
        yield return Wait(0.4f);
        // An unowned hull opens the buy panel; its price is more than the gold.
        var hull = rt.Objects.LastOrDefault(o => o.activeInHierarchy && o.GetComponent<Broadside.Menu.OnGridButton>() is { buy: false, Ship: true });
        if (hull != null) hull.GetComponent<Broadside.Menu.OnGridButton>()!.ButtonPress();
        else Problem ??= "no hull for sale in the hull shop";
        yield return Wait(0.6f);
        yield return Shot("buy-panel");
        Press("ButtonTryBuy");
        yield return Wait(0.3f);
        yield return Shot("not-enough-gold");
        Press("ButtonBack");
        yield return Wait(2f);

        Press("ButtonCannons");
        yield return Wait(1f);
        yield return Shot("guns");
        Press("ButtonBack");
        yield return Wait(1f);

        Press("ButtonCapitan");
        yield return Wait(1f);
        yield return Shot("captain-shop");
        Press("ButtonBack");
        yield return Wait(1f);

        // The nickname field while typing, with the keyboard's focus ring on it.
        rt.Ui.FocusVisible = true;
        rt.Ui.SetFocus(rt.Find("InputField")?.GetComponent<InputField>());
        yield return Wait(0.1f);
        Key(Platform.Key.Enter);
        yield return Wait(0.3f);
        yield return Shot("nickname-field");
        Key(Platform.Key.Enter);
        yield return Wait(0.2f);
        rt.Ui.FocusVisible = false;

        Press("ButtonSettings");
        yield return Wait(0.5f);
        yield return Shot("settings");
        Press("ButtonControls");
        yield return Wait(0.5f);
        yield return Shot("settings-keys");
        Key(Platform.Key.Escape);
        yield return Wait(0.3f);
        Key(Platform.Key.Escape);
        yield return Wait(0.5f);

        Press("ButtonRecord");
        yield return Wait(0.5f);
        yield return Shot("record");
        Key(Platform.Key.Escape);
        yield return Wait(0.5f);

        foreach (var (button, name) in new[] { ("ButtonYinsi", "menu-privacy"), ("ButtonShiling", "menu-age"), ("ButtonKefu", "menu-service") })
        {
            Press(button);
            yield return Wait(0.5f);
            yield return Shot(name);
            Key(Platform.Key.Escape);
            yield return Wait(0.5f);
        }

        Key(Platform.Key.Escape);
        yield return Wait(0.5f);
        yield return Shot("quit-question");
        Key(Platform.Key.Escape);
        yield return Wait(0.5f);

        foreach (var s in ControlsCard("controls-menu")) yield return s;
    }

    /// <summary>The privacy policy and age notice in the look of each channel that has its own.</summary>
    private IEnumerable<Step> Compliance()
    {
        var ads = MivoAdManager.Instance;
        var tools = rt.Find(ZEBTools.ObjectName)?.GetComponent<ZEBTools>();
        if (ads == null || tools == null) { Problem ??= "no ad manager or compliance overlay"; yield break; }
        var was = ads.channel;
        foreach (var ch in new[] { Channel.HUAWEI, Channel.XIAOMI, Channel.VIVO, Channel.OPPO })
        {
            ads.channel = ch;
            foreach (var (age, name) in new[] { (false, "privacy"), (true, "age") })
            {
                // Each look is made afresh, as at a start in that channel.
                if (tools.privacyPolicyObj.IsAlive()) rt.DestroyImmediate(tools.privacyPolicyObj!);
                if (tools.AgeAppropriateTipsObj.IsAlive()) rt.DestroyImmediate(tools.AgeAppropriateTipsObj!);
                if (age) tools.ShowAgeAppropriateTips(); else tools.ShowPrivacyPolicy();
                yield return Wait(0.4f);
                yield return Shot($"{name}-{ch.ToString().ToLowerInvariant()}");
                var open = age ? tools.AgeAppropriateTipsObj : tools.privacyPolicyObj;
                open?.GetComponent<ZEBPanel>()?.ClosePanel();
                yield return Wait(0.3f);
            }
        }
        ads.channel = was;
    }

    /// <summary>Each placeholder our stand-in for the phone's ad host shows, over the menu.</summary>
    private IEnumerable<Step> Ads()
    {
        if (rt.Host is not DesktopAdHost host) { Problem ??= "no desktop ad host"; yield break; }
        var kinds = new (string show, AdHostView.Kind kind, string name)[]
        {
            ("showInterstitialAd", AdHostView.Kind.Interstitial, "ad-interstitial"),
            ("showNativeInterstitialAd", AdHostView.Kind.NativeInterstitial, "ad-native-interstitial"),
            ("showRewardVideo", AdHostView.Kind.Reward, "ad-reward"),
            ("showBanner", AdHostView.Kind.Banner, "ad-banner"),
            ("showNativeBanner", AdHostView.Kind.NativeBanner, "ad-native-banner"),
            ("showNativePatch", AdHostView.Kind.NativePatch, "ad-native-patch"),
            ("showSpecAd", AdHostView.Kind.Icon, "ad-icon"),
        };
        foreach (var (show, kind, name) in kinds)
        {
            host.Call(show, "gallery", 0, 7);
            yield return Wait(0.6f);
            yield return Shot(name);
            host.Screen?.Close(kind, 7, answer: false);
            yield return Wait(0.3f);
        }
        host.Call("showToast", rt.Strings[GameStrings.RewardToast]);
        yield return Wait(0.3f);
        yield return Shot("ad-toast");
        yield return Wait(3f);
    }

    private IEnumerable<Step> Notices()
    {
        foreach (var (p, name) in new[] { (SaveProblem.DiskFull, "notice-disk-full"), (SaveProblem.Busy, "notice-busy"), (SaveProblem.ReadOnly, "notice-read-only"), (SaveProblem.None, "notice-damaged") })
        {
            Notice = p;
            yield return Wait(0.1f);
            yield return Shot(name);
        }
        Notice = null;
    }

    /// <summary>The menu's tour after the first battle: its two bubbles.</summary>
    private IEnumerable<Step> Tour()
    {
        rt.Prefs.SetInt(ProgressKeys.TutorMenu, 0);
        rt.Prefs.SetInt(ProgressKeys.StartCounts, 1);
        Load("Menu");
        yield return Wait(1.5f);
        yield return Shot("tour-1");
        Press("ButtonShips");
        yield return Wait(1f);
        yield return Shot("tour-2");
        rt.Prefs.SetInt(ProgressKeys.TutorMenu, 1);
        rt.Prefs.SetInt(ProgressKeys.StartCounts, 3);
    }

    private IEnumerable<Step> Tutorial()
    {
        Load(TutorialManager.Scene);
        yield return Wait(1.5f);
        yield return Shot("tutorial-1");
        var tm = rt.Objects.Select(o => o.GetComponent<TutorialManager>()).FirstOrDefault(t => t != null);
        if (tm == null) { Problem ??= "no tutorial manager"; yield break; }
        // The first step waits for the stick; the pilot steers without it.
        rt.Input.Vertical = 1f;
        for (int i = 0; i < 20 && tm.stage < 2; i++) yield return Wait(0.25f);
        rt.Input.Vertical = 0f;
        rt.Autoplay = true;
        yield return Wait(1f);
        yield return Shot("tutorial-2");
        // The pilot sinks the harmless enemy; if it takes too long the player's cannons are helped along.
        for (int i = 0; i < 60 && tm.stage < 3; i++) yield return Wait(0.5f);
        if (tm.stage < 3 && tm.EnemyShip.IsAlive() && tm.EnemyShip!.GetComponent<Controll>() is { } enemy)
        {
            Sink(enemy, byPlayer: true);
            yield return Wait(0.1f);
        }
        yield return Wait(0.4f);
        yield return Shot("tutorial-3");
        rt.Autoplay = false;

        // Sunk in the tutorial: its own panel, and then it starts again.
        Load(TutorialManager.Scene);
        yield return Wait(1f);
        var gm = Manager();
        if (gm?.Character?.GetComponent<Controll>() is { } me)
        {
            me.MovePlayer(new Vector2(0f, 1f));
            yield return Wait(0.5f);
            me.DoDamage(me.curHp + 10f);
        }
        yield return Wait(1f);
        yield return Shot("tutorial-sunk");
    }

    private IEnumerable<Step> Battle()
    {
        Load("Menu");
        yield return Wait(1f);
        Press("ButtonStart");
        yield return Wait(1f);
        yield return Shot("loading-card");
        for (int i = 0; i < 40 && Manager() is not { GameScene: true }; i++) yield return Wait(0.25f);
        rt.Autoplay = true;
        yield return Wait(10f);
        var gm = Manager();
        if (gm == null) { Problem ??= "the match did not start"; yield break; }
        // A sinking by the player and one by the zone for the kill feed, and hits for the numbers.
        var bots = Bots(gm).ToList();
        if (bots.Count > 2)
        {
            Sink(bots[0], byPlayer: true);
            Sink(bots[1], byPlayer: false);
        }
        foreach (var b in Bots(gm).Take(3)) b.DoDamage(7f);
        yield return Wait(0.3f);
        yield return Shot("battle");

        // Out of the zone: the warning, the way back, the player's own zone damage.
        if (gm.Character?.GetComponent<Controll>() is { } me)
        {
            var p = me.transform.position;
            var dir = new Vector3(p.X, 0, p.Z);
            dir = dir.LengthSquared() > 1f ? Vector3.Normalize(dir) : Vector3.UnitX;
            me.transform.position = dir * (gm.zoneRadial + 6f) + new Vector3(0, p.Y, 0);
            rt.Autoplay = false;
            yield return Wait(1.6f);
            yield return Shot("zone-warning");
            me.transform.position = p;
            rt.Autoplay = true;
            yield return Wait(0.5f);
        }

        // Two levels at once: the skill panels stack.
        rt.Autoplay = false;
        gm.GetExp(1000f);
        gm.GetExp(1000f);
        yield return Wait(0.8f);
        yield return Shot("skill-panels");
        foreach (var _ in Enumerable.Range(0, 2))
        {
            Key(Platform.Key.One);
            yield return Wait(0.6f);
        }

        Press("ButtonHome");
        yield return Wait(0.5f);
        yield return Shot("pause");
        Press("ButtonClose");
        yield return Wait(0.5f);

        foreach (var s in ControlsCard("controls-battle")) yield return s;
    }

    private IEnumerable<Step> Results()
    {
        foreach (var (place, name) in new[] { (1, "results-won"), (6, "results-lost") })
        {
            rt.Prefs.SetInt(ProgressKeys.Place, place);
            rt.Prefs.SetInt(ProgressKeys.Kills, 3);
            Load("Reward");
            yield return Wait(2.5f);
            yield return Shot(name);
        }
    }

    private GameManager? Manager() => rt.Find("GameManager")?.GetComponent<GameManager>();

    private static IEnumerable<Controll> Bots(GameManager gm)
        => gm.allPlayers.Where(p => p.IsAlive()).Select(p => p!.GetComponent<Controll>()).Where(c => c != null && c.Bot && !c.IsDead)!;

    private void Sink(Controll ship, bool byPlayer)
    {
        ship.killerName = byPlayer ? rt.Prefs.GetString(ProgressKeys.Nickname) : Controll.NoKiller;
        ship.DoDamage(ship.curHp + 1f);
    }
}
