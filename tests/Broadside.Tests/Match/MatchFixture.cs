/*
 * Builds a small battle scene in memory for the match tests. A test sets the public fields in the
 * setup callback of Start, which then creates the runtime, stores the values, loads an ad manager
 * and loads the arena through Build. After that Rt, Host and Gm are ready, and the test steps
 * frames through Host. Changing a set-up field after Start has no effect, since Build has already
 * read it.
 */
using System.Numerics;
using Broadside.Battle;
using Broadside.Match;
using Broadside.Platform;
using ZEBAdManager;
using ZEBType;

namespace Broadside.Tests.Match;

/// <summary>A small arena: battle screen objects, spawn points, waypoints, a ship template and the manager.</summary>
internal sealed class Arena
{
    public int SpawnPoints = 4;
    public string Scene = "1";
    public bool GameScene = true;
    public bool Tutorial;
    public bool WithAds = true;
    public bool WithPivots = true;
    public bool WithSkillPanel = true;
    /// <summary>
    /// The zone shrinks by SpeedZone per second, so with these defaults it needs 980 seconds to
    /// reach its minimum and stays wide throughout an ordinary test.
    /// </summary>
    public float StartRadial = 1000f, MinRadial = 20f, SpeedZone = 1f;
    public float Spacing = 60f;
    public float ShipSpeed;
    /// <summary>Scene objects to leave out, by name.</summary>
    public HashSet<string> Omit = new();
    /// <summary>Stored values in place before the arena loads.</summary>
    public Dictionary<string, int> StoredBefore = new();

    public Runtime Rt = null!;
    public GameHost Host = null!;
    public GameManager Gm = null!;
    public GameObject ZoneTemplate = null!;
    /// <summary>
    /// Stays null when WithAds is false.
    /// </summary>
    public MivoAdManager? Ads;

    /// <summary>
    /// The order matters: setup comes first because everything after it reads the fields, and the
    /// stored values go in before any scene loads because the manager reads them while it sets up.
    /// The same seed gives the same draws.
    /// </summary>
    public static Arena Start(Action<Arena>? setup = null, int seed = 7)
    {
        var a = new Arena();
        setup?.Invoke(a);
        a.Rt = new Runtime(seed);
        a.Host = new GameHost(a.Rt);
        var rt = a.Rt;
        foreach (var (k, v) in a.StoredBefore) rt.Prefs.SetInt(k, v);
        // Empty scenes, so that leaving a match has somewhere to go. A test that needs the real
        // screen registers it again under the same name.
        rt.Scenes.Register("Reward", static _ => { });
        rt.Scenes.Register("Menu", static _ => { });
        if (a.WithAds)
        {
            Broadside.Scenes.AdContent.Register(rt);
            Broadside.Tests.Ads.AdRig.Put(rt, Channel.VIVO, new[]
            {
                Broadside.Tests.Ads.AdRig.P("ban", ShowAdType.showBanner, 1), Broadside.Tests.Ads.AdRig.P("ban1", ShowAdType.showBanner, 2),
                Broadside.Tests.Ads.AdRig.P("game", ShowAdType.showInterstitialAd, 3), Broadside.Tests.Ads.AdRig.P("res", ShowAdType.showInterstitialAd, 4),
                Broadside.Tests.Ads.AdRig.P("main", ShowAdType.showInterstitialAd, 5),
            });
            // The ad manager gets a scene of its own, loaded before the arena, because the
            // GameManager asks for a banner during its set-up and Instance must exist by then.
            rt.Scenes.Register("ads", static r =>
            {
                var m = r.CreateObject("MivoAdManager").AddComponent<MivoAdManager>();
                m.channel = Channel.VIVO;
                m.isRefresh = true;
            });
            rt.LoadSceneNow("ads");
            a.Ads = MivoAdManager.Instance;
        }
        rt.Scenes.Register(a.Scene, a.Build);
        rt.LoadSceneNow(a.Scene);
        a.Gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        return a;
    }

    private GameObject Ui(Runtime rt, string n, GameObject? parent = null)
    {
        var go = rt.CreateObject(n, parent?.transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Creates the screen objects, spawn points and templates before the manager that looks for
    /// them. Names in Omit are left out, so that a test can show how the manager copes without
    /// them. When the canvas is omitted, the other screen objects are made without a parent.
    /// </summary>
    private void Build(Runtime rt)
    {
        GameObject? canvas = null;
        if (!Omit.Contains("Canvas"))
        {
            canvas = Ui(rt, "Canvas");
            canvas.AddComponent<Canvas>();
        }
        if (!Omit.Contains("levelProgress"))
        {
            var bar = Ui(rt, "levelProgress", canvas);
            bar.AddComponent<Image>().fillAmount = 0f;
            bar.AddComponent<LevelProgress>();
        }
        foreach (var n in new[] { "textLevel", "t_kills", "t_players", "textAuto", "Textaaa" })
            if (!Omit.Contains(n)) Ui(rt, n, canvas).AddComponent<Text>();
        if (!Omit.Contains("_PivotEnemy")) rt.CreateObject("_PivotEnemy");
        for (int i = 0; i < SpawnPoints; i++)
            rt.CreateObject("spawn" + i).tag = "Respawn";
        int k = 0;
        // Positions are given in the order of the tag search, not of creation, so the first point
        // found is at x = 0, the next at Spacing and so on.
        foreach (var sp in rt.FindGameObjectsWithTag("Respawn"))
            sp.transform.position = new Vector3(Spacing * k++, 0f, 0f);
        if (WithPivots)
            for (int i = 0; i < 3; i++)
            {
                var p = rt.CreateObject("pivot" + i);
                p.tag = "Pivot";
                p.transform.position = new Vector3(10f * i, 0f, 30f);
            }

        ZoneTemplate = rt.CreateTemplate("Zone");
        // An uneven scale that no zone radius used here produces, so a test can tell a zone that
        // was never rescaled.
        ZoneTemplate.transform.localScale = new Vector3(3f, 1f, 3f);

        var gmGo = rt.CreateObject("GameManager");
        // The fields are filled only after AddComponent, so the manager must not need them before
        // the scene has finished building.
        var gm = gmGo.AddComponent<GameManager>();
        gm.GameScene = GameScene;
        gm.Tutorial = Tutorial;
        gm.ShipController = ShipTemplate(rt, ShipSpeed);
        gm.dangeonZone = ZoneTemplate;
        gm.startRadial = StartRadial;
        gm.minRadial = MinRadial;
        gm.speedZone = SpeedZone;
        if (WithSkillPanel) gm.SkillPanel = rt.CreateTemplate("SkillPanel");

        // Comes after the manager because the listener is bound to that very instance.
        if (!Omit.Contains("ButtonAuto"))
        {
            var button = Ui(rt, "ButtonAuto", canvas);
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(gm.ButtonAutoAttack);
        }
    }

    /// <summary>By default a still ship (speed 0, no reach) so matches end only when a test says so.</summary>
    public static GameObject ShipTemplate(Runtime rt, float speed = 0f)
    {
        var t = rt.CreateTemplate("Ship");
        t.tag = "Player";
        var c = t.AddComponent<Controll>();
        c.maxHp = 100f;
        c.speed = speed;
        c.mobility = 40f;
        c.attackDelay = 1f;
        BarUnder(rt, t);
        return t;
    }

    /// <summary>A floating bar with all its parts, as a child of the ship.</summary>
    public static InfoBar BarUnder(Runtime rt, GameObject ship)
    {
        var bar = rt.CreateObject("InfoBar", ship.transform);
        var ib = bar.AddComponent<InfoBar>();
        ib.hp = rt.CreateObject("hp", bar.transform);
        // The reload bar sits under a holder of its own, because the bar is hidden by moving its
        // parent. Attached straight to the bar, hiding it would move the other parts as well.
        var holder = rt.CreateObject("reload", bar.transform);
        ib.atkDelay = rt.CreateObject("atkDelay", holder.transform);
        ib.atkDelay.transform.localScale = new Vector3(0f, 1f, 1f);
        ib.t_hp1 = rt.CreateObject("t_hp1", bar.transform);
        ib.t_hp1.AddComponent<TextMesh>();
        ib.t_hp2 = rt.CreateObject("t_hp2", bar.transform);
        ib.t_hp2.AddComponent<TextMesh>();
        ib.t_name1 = rt.CreateObject("t_name1", bar.transform);
        ib.t_name1.AddComponent<TextMesh>();
        ib.t_name2 = rt.CreateObject("t_name2", bar.transform);
        ib.t_name2.AddComponent<TextMesh>();
        ib.hpSprite = rt.CreateObject("hpSprite", bar.transform);
        ib.hpSprite.AddComponent<SpriteRenderer>();
        ib.slowIco = rt.CreateObject("slowIco", bar.transform);
        return ib;
    }

    /// <summary>
    /// Throws if the object or its Text is missing, so it cannot be used for names listed in Omit.
    /// </summary>
    public string TextOf(string objectName) => Rt.Find(objectName)!.GetComponent<Text>()!.text;
    /// <summary>
    /// Searched afresh on each read, so a sunk ship drops out. Keep the array if a test needs the
    /// same set twice.
    /// </summary>
    public GameObject[] Ships => Rt.FindGameObjectsWithTag("Player");
}
