using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;
using Broadside.SceneUtils;
using Broadside.Startup;
using ZEBAdManager;

namespace Broadside.Menu;

/// <summary>
/// The main menu's hub: first-run progress, the screens, the sound toggle, the gold label, the
/// affordability arrows, the previews and the start of a match. The other menu behaviours call into it.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public GameObject? yinsiPanel;
    public GameObject? shilingPanel;
    public GameObject? kefuPanel;
    public GameObject? MainScene;
    public GameObject? Ships;
    public GameObject? Cannons;
    public GameObject? Capitan;
    public GameObject? ButtonBuy;
    public GameObject? StatsShip;
    public GameObject? ContentShip;
    public GameObject? ContentCapitan;
    public GameObject? UpgradeWindow;
    public GameObject? miniTutor;
    /// <summary>战绩, opened from the main screen.</summary>
    public RecordPanel? recordPanel;
    public GameObject? ShipResp;
    public GameObject? CapitanResp;
    public GameObject? modelShip;
    public GameObject? modelCapitan;
    public GameObject? capitanPlace;
    public int minShipPrice;
    public int minCapitanPrice;
    public float timerPrice;
    public GameObject? uaS1, uaS2;
    public GameObject? uaC1, uaC2;
    public float menuY;
    /// <summary>The sound button's pictures: sound on, and muted (a crossed speaker).</summary>
    public Sprite? soundOn, soundOff;
    /// <summary>
    /// "Main", "Ships", "Capitan" or "None". MenuBackKey compares it with "Main" to decide whether
    /// Escape returns to the main screen, so a new screen must not reuse that value.
    /// </summary>
    public string curMode = "";

    public static readonly Vector3 CameraMain = new(-1, 43, -36);
    public static readonly Vector3 CameraShips = new(-5.9f, 41, -36);
    public static readonly Vector3 CameraCannons = new(-6.5f, 45, -36);
    public static readonly Vector3 CameraCapitan = new(-40, 45, -36);
    public const float HideLift = 9999f;
    public const int NoPrice = 9999;
    public const float ArrowDelay = 0.5f;
    // Dimmed a little: the crossed speaker says it, and its red stroke must stay clear.
    public static readonly Color Muted = new(1, 1, 1, 0.75f);
    public static readonly Color NotSelected = new(0.24f, 0.1f, 0.41f, 1);
    public static readonly Color Selected = new(1, 0.85f, 0.4f, 1);

    [NonCopied] private GameManager? manager;
    [NonCopied] private GameObject? goldLabel;
    /// <summary>
    /// Set by the first StartGame and not cleared afterwards, so one instance of the menu begins
    /// one match.
    /// </summary>
    [NonCopied] private bool starting;

    /// <summary>The menu's match manager, with the model lists and the ship template.</summary>
    public GameManager? Manager => manager.IsAlive() ? manager : manager = Find("GameManager")?.GetComponent<GameManager>();
    /// <summary>
    /// With no manager the list is empty, not null: callers can read Length, and the range check in
    /// RespShip then turns every index away.
    /// </summary>
    public GameObject[] HullModels => Manager?.skinShip ?? Array.Empty<GameObject>();
    public GameObject[] CaptainModels => Manager?.skinCapitan ?? Array.Empty<GameObject>();

    protected override void Awake()
    {
        Ships?.SetActive(true);
        Capitan?.SetActive(true);
        uaS1 = Find("upgradeArrowS1");
        uaS2 = Find("upgradeArrowS2");
        uaC2 = Find("upgradeArrowC2");
        uaC1 = Find("upgradeArrowC1");
        minShipPrice = NoPrice;
        minCapitanPrice = NoPrice;
        ProgressRules.MenuCreate(Prefs, Random);
        // Before the rows and grids set themselves up from the selection.
        MenuChecks.RepairSelection(Prefs, HullModels.Length, CaptainModels.Length, Log);
    }

    protected override void Start()
    {
        ProgressRules.MenuStart(Prefs);
        menuY = Ships != null ? Ships.transform.localPosition.Y : 0f;
        AnactiveAll();
        MainScene?.SetActive(true);
        curMode = "Main";
        ShipResp = Find("ShipResp");
        CapitanResp = Find("CapitanResp");
        RespShip(Prefs.GetInt(ProgressKeys.CurShips));
        RespCapitan(Prefs.GetInt(ProgressKeys.CurCapitan));
        SetGold(0);
        bool muted = Prefs.GetInt(ProgressKeys.Sounds) != 0;
        Runtime.Audio.GlobalVolume = muted ? 0f : 1f;
        ShowSound(muted);
        ShowNickname();
    }

    /// <summary>The stored nickname in the field, a default one in the words of the language.</summary>
    private void ShowNickname()
    {
        var field = Find("InputField")?.GetComponent<InputField>();
        if (field != null && !field.isFocused) field.text = Nickname.Shown(Strings.ShownName(Prefs.GetString(ProgressKeys.Nickname)), field.characterLimit, Runtime.Ui.Drawable);
    }

    protected override void OnLanguageChanged() => ShowNickname();

    protected override void Update()
    {
        timerPrice += Time.deltaTime;
        if (timerPrice <= ArrowDelay) return;
        // With 300 gold, a cheapest hull at 250 lights the S arrows, while a captain price still
        // at 9999 keeps the C arrows dark even for a player holding 20000.
        int gold = Prefs.GetInt(ProgressKeys.Gold);
        // 9999 means nothing left to buy: a rich player must not be pointed at an empty shop.
        bool ships = minShipPrice < NoPrice && gold >= minShipPrice, caps = minCapitanPrice < NoPrice && gold >= minCapitanPrice;
        uaS1?.SetActive(ships);
        uaS2?.SetActive(ships);
        uaC1?.SetActive(caps);
        uaC2?.SetActive(caps);
    }

    // ---------- gold and messages ----------

    public void SetGold(int gld)
    {
        // The argument is an amount to change the stored gold by, not a new total; the label is
        // then read back from the preferences, so it shows what was really stored.
        if (gld != 0) ProgressRules.ChangeGold(Prefs, gld, Log);
        if (!goldLabel.IsAlive()) goldLabel = Find("t_gold");
        var t = goldLabel?.GetComponent<Text>();
        if (t != null) t.text = Prefs.GetInt(ProgressKeys.Gold).ToString(CultureInfo.InvariantCulture);
    }

    public void InfoText(string t, int clr) => Find("InfoText")?.GetComponent<InfoPlane>()?.ShowText(t, clr);
    public void InfoText(TextKey t, int clr) => Find("InfoText")?.GetComponent<InfoPlane>()?.ShowText(t, clr);

    // ---------- screens ----------

    public void AnactiveAll()
    {
        // Callers set curMode, the camera and their own group after this method, because it
        // overwrites all three.
        curMode = "None";
        SetCamera(CameraMain);
        MainScene?.SetActive(false);
        // Ships and Capitan are moved away but stay active, unlike Cannons, which is switched off.
        // The lift adds up: two calls in a row leave a group 19998 up, which is harmless because
        // PutBack sets an absolute height.
        Lift(Ships);
        Cannons?.SetActive(false);
        Lift(Capitan);
        ButtonBuy?.SetActive(false);
        StatsShip?.SetActive(true);
    }

    public void ButtonMenu(string bName)
    {
        bName ??= "";
        // A dash in the name is a flag, not part of the screen: "Ships-" opens "Ships" with marked
        // true, which lets that press ask for an ad. A name that matches no case only plays the
        // click.
        bool marked = bName.Contains('-', StringComparison.Ordinal);
        if (marked) bName = bName.Replace("-", "", StringComparison.Ordinal);
        Click();
        var ads = MivoAdManager.Instance;
        switch (bName)
        {
            case "Menu":
                if (ads != null) ads.ShowBannerAble = ("ban1", true);
                AnactiveAll();
                MainScene?.SetActive(true);
                curMode = "Main";
                RespShip(Prefs.GetInt(ProgressKeys.CurShips));
                break;
            case "Ships":
                // The first visit only records itself and shows no ad, even when marked. Later
                // marked visits ask for one as long as the stored value is 1.
                if (Prefs.GetInt(ProgressKeys.As) == 0) Prefs.SetInt(ProgressKeys.As, 1);
                else if (Prefs.GetInt(ProgressKeys.As) == 1 && marked) ads?.ShowAD("main");
                if (ads != null) ads.ShowBannerAble = ("ban1", false);
                AnactiveAll();
                PutBack(Ships);
                curMode = "Ships";
                SetCamera(CameraShips);
                RespShip(Prefs.GetInt(ProgressKeys.CurShips));
                // A negative number stands for the stored selection.
                RefreshShipColor(-1);
                break;
            // curMode stays "None" here, which still differs from "Main", so Escape leads back
            // from this screen too.
            case "Cannons":
                AnactiveAll();
                Cannons?.SetActive(true);
                SetCamera(CameraCannons);
                break;
            case "Capitan":
                if (ads != null) ads.ShowBannerAble = ("ban1", false);
                if (marked) ads?.ShowAD("main");
                AnactiveAll();
                curMode = "Capitan";
                PutBack(Capitan);
                SetCamera(CameraCapitan);
                RefreshCapitanColor(-1);
                break;
        }
    }

    private void Lift(GameObject? group)
    {
        if (group == null) return;
        var t = group.transform;
        // Moves along the group's own up axis, so a tilted group slides within its own plane; with
        // no rotation, a height of 10 becomes 10009.
        t.localPosition += Vector3.Transform(Vector3.UnitY, t.localRotation) * HideLift;
    }

    private void PutBack(GameObject? group)
    {
        if (group == null) return;
        // Sets the height outright instead of subtracting HideLift, so it undoes any number of
        // lifts. X is kept and Z returns to 0.
        group.transform.localPosition = new Vector3(group.transform.localPosition.X, menuY, 0);
    }

    private void SetCamera(Vector3 at)
    {
        var cam = Runtime.Render.MainCamera;
        if (cam != null) cam.transform.position = at;
    }

    // ---------- sound ----------

    public void ButtonSounds()
    {
        // 1 minus the value for 0 and 1; any other stored value counts as muted, so a press must unmute it.
        int v = Prefs.GetInt(ProgressKeys.Sounds) != 0 ? 0 : 1;
        Prefs.SetInt(ProgressKeys.Sounds, v);
        Runtime.Audio.GlobalVolume = v != 0 ? 0f : 1f;
        ShowSound(v != 0);
    }

    /// <summary>The sound button: a speaker with its waves, or crossed out and dimmed while muted.</summary>
    private void ShowSound(bool muted)
    {
        Tint("b_sounds", muted ? Muted : Color.White);
        var img = Find("b_sounds")?.GetComponent<Image>();
        var sprite = muted ? soundOff : soundOn;
        if (img != null && sprite != null) img.sprite = sprite;
    }

    private void Tint(string objectName, Color c)
    {
        var img = Find(objectName)?.GetComponent<Image>();
        if (img != null) img.color = c;
    }

    /// <summary>The click of the menu's own audio source.</summary>
    public void Click() => GetComponent<AudioSource>()?.Play();

    // ---------- starting a match ----------

    public void StartGame()
    {
        // One match per press: a second press while the hint shows would skip an arena.
        if (starting) return;
        starting = true;
        var ads = MivoAdManager.Instance;
        if (ads != null) ads.ShowBannerAble = ("ban1", false);
        // Read before the rotation advances; the other way round, the match would open the arena
        // after the one that was due.
        int arena = ProgressRules.CurrentArena(Prefs, Log);
        ProgressRules.AdvanceArenaRotation(Prefs, Log);
        var canvas = Find("Canvas");
        if (miniTutor == null || canvas == null)
        {
            // Without the hint there is nothing to wait for: the arena loads straight away.
            Log.Debug("MenuManager: no loading hint or no Canvas; the match loads at once");
            Runtime.LoadScene(arena.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var hint = PlaceUnder(miniTutor, canvas);
        var mt = hint.GetComponent<MiniTutor>();
        // Nothing is loaded on this path: the hint receives the scene name, which is the arena's
        // number as text.
        if (mt != null) mt.level = arena.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The battle tutorial once more, through the loading hint like any match. The arena rotation is not
    /// advanced: the tutorial is not one of its arenas, and the next 开始战斗 goes where it would have.
    /// </summary>
    public void StartTutorialAgain()
    {
        if (starting) return;
        starting = true;
        var ads = MivoAdManager.Instance;
        if (ads != null) ads.ShowBannerAble = ("ban1", false);
        var canvas = Find("Canvas");
        if (miniTutor == null || canvas == null)
        {
            Runtime.LoadScene("0");
            return;
        }
        var hint = PlaceUnder(miniTutor, canvas);
        var mt = hint.GetComponent<MiniTutor>();
        if (mt != null) mt.level = "0";
    }

    public void Tiao(int typ)
    {
        var bridge = ZEBBridge.instance;
        if (bridge != null) bridge.Jumpp(typ);
        else Log.Debug("MenuManager: no native bridge; the jump is dropped");
    }

    // ---------- compliance panels ----------

    public void OpenYinsi() => yinsiPanel?.SetActive(true);
    public void CloseYinsi() => yinsiPanel?.SetActive(false);
    public void OpenShiling() => shilingPanel?.SetActive(true);
    public void CloseShiling() => shilingPanel?.SetActive(false);
    public void OpenKeFu() => kefuPanel?.SetActive(true);
    public void CloseKeFu() => kefuPanel?.SetActive(false);

    // ---------- nickname ----------

    public void ChangeNickname()
    {
        var field = Find("InputField")?.GetComponent<InputField>();
        if (field == null) { Log.Debug("MenuManager: no nickname field"); return; }
        Nickname.Change(this, field);
    }

    // ---------- previews ----------

    public void RespShip(int ship)
    {
        var hulls = HullModels;
        // A bad index or a missing anchor leaves the preview that is already there untouched.
        if (!ShipResp.IsAlive() || ship < 0 || ship >= hulls.Length)
        {
            Log.Debug($"MenuManager: no hull preview for hull {ship} ({hulls.Length} hulls)");
            return;
        }
        ClearChildren(ShipResp);
        modelShip = PlaceUnder(hulls[ship], ShipResp);
        modelShip.transform.localPosition = Vector3.Zero;
        modelShip.transform.localRotation = Quaternion.Identity;
        float scale = PreviewScale(ship);
        // PlaceUnder has already copied the template's scale, so a 0 from PreviewScale leaves it
        // alone: hull 3 is set to 0.4, hull 6 keeps its own.
        if (scale > 0) modelShip.transform.localScale = new Vector3(scale, scale, scale);

        int cannons = Prefs.GetInt(ProgressKeys.ShipStat(ship, ProgressKeys.Cannons));
        int cnippel = Prefs.GetInt(ProgressKeys.ShipStat(ship, ProgressKeys.Cnippel));
        int mines = Prefs.GetInt(ProgressKeys.ShipStat(ship, ProgressKeys.BackMine));
        var pos = modelShip.GetComponent<OnModelShip>()?.CannonsPos;
        if (pos.IsAlive())
        {
            // Copied first, because destroying a mount at once changes the child list being
            // walked.
            var children = pos.transform.children.ToArray();
            foreach (var mount in children)
                if (!KeepsMount(mount.gameObject.name, cannons, cnippel, mines)) DestroyImmediate(mount.gameObject);
        }
        // Comes last, since the former captain went with the old hull and the seat must be looked
        // up on the new one.
        RespCapitan(Prefs.GetInt(ProgressKeys.CurCapitan));
    }

    /// <summary>The preview scale of a hull, or 0 for the template's own.</summary>
    public static float PreviewScale(int ship) => ship switch
    {
        0 or 1 => 0.55f,
        2 or 3 => 0.4f,
        4 or 5 => 0.35f,
        _ => 0f,
    };

    /// <summary>Whether a mount of the preview stays with the given stored levels.</summary>
    public static bool KeepsMount(string name, int cannons, int cnippel, int mines)
    {
        // With cnippel at 2, "cnippelCannon" and "cnippelCannon2" stay and "cnippelCannon3" goes.
        int k = MountNumber(name, "cnippelCannon");
        if (k > 0) return cnippel >= k;
        k = MountNumber(name, "mineCannon");
        if (k > 0) return mines >= k;
        // Tested before parsing, so only names of up to four characters can count as broadside
        // numbers.
        if (name.Length > 4) return true;
        // A short name that is not a number marks no broadside mount: it stays, like decoration.
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return true;
        // With cannons at 4, mounts "1" to "4" stay and "5" goes. Signs and spaces are not
        // accepted as part of a number, so "-1" never gets here.
        return n <= cannons;
    }

    /// <summary>
    /// The bare stem is mount 1 and a single digit from 2 to 5 gives the others, so "mineCannon3"
    /// is 3. Anything else, "mineCannon1" and "mineCannon6" included, gives 0, and KeepsMount then
    /// keeps it for its length.
    /// </summary>
    private static int MountNumber(string name, string stem)
    {
        if (name == stem) return 1;
        if (name.Length == stem.Length + 1 && name.StartsWith(stem, StringComparison.Ordinal) && name[^1] is >= '2' and <= '5') return name[^1] - '0';
        return 0;
    }

    public void RespCapitan(int cap)
    {
        var caps = CaptainModels;
        if (cap < 0 || cap >= caps.Length)
        {
            Log.Debug($"MenuManager: no captain preview for captain {cap} ({caps.Length} captains)");
            return;
        }
        var seat = modelShip.IsAlive() ? modelShip.GetComponent<OnModelShip>()?.Capitan : null;
        // Null when there is no hull model or it has no seat; the captain then appears only under
        // CapitanResp.
        capitanPlace = seat != null && seat.gameObject.IsAlive() ? seat.gameObject : null;
        ClearChildren(capitanPlace);
        ClearChildren(CapitanResp);
        if (capitanPlace != null) Seat(caps[cap], capitanPlace);
        if (CapitanResp.IsAlive()) Seat(caps[cap], CapitanResp);
    }

    /// <summary>
    /// Drops the template's offset and rotation so the captain sits exactly on the anchor, but
    /// keeps the template's scale from PlaceUnder.
    /// </summary>
    private void Seat(GameObject template, GameObject at)
    {
        var c = PlaceUnder(template, at);
        c.transform.localPosition = Vector3.Zero;
        c.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// A copy of a template as a child, placed in the parent's own frame as the template is in its own:
    /// a lifted or scaled parent must not push the copy back out or shrink it.
    /// </summary>
    public GameObject PlaceUnder(GameObject template, GameObject parent)
    {
        var tt = template.transform;
        var c = Instantiate(template, tt.localPosition, tt.localRotation, parent.transform);
        // Written again once the parent is set, so the result is local to the parent whatever
        // frame Instantiate took its arguments in.
        c.transform.localPosition = tt.localPosition;
        c.transform.localRotation = tt.localRotation;
        c.transform.localScale = tt.localScale;
        return c;
    }

    private void ClearChildren(GameObject? go)
    {
        if (!go.IsAlive()) return;
        var children = go.transform.children.ToArray();
        // Destroyed at once, so a copy placed right afterwards does not share the anchor with the
        // old one.
        foreach (var c in children) DestroyImmediate(c.gameObject);
    }

    public void RefreshShipColor(int num) => Highlight(ContentShip, ProgressKeys.Ship(num < 0 ? Prefs.GetInt(ProgressKeys.CurShips) : num));

    public void RefreshCapitanColor(int num) => Highlight(ContentCapitan, ProgressKeys.Capitan(num < 0 ? Prefs.GetInt(ProgressKeys.CurCapitan) : num));

    /// <summary>
    /// Matches by object name, so each grid child must be named exactly as its preference key.
    /// Children without an Image are passed over.
    /// </summary>
    private static void Highlight(GameObject? content, string selected)
    {
        if (!content.IsAlive()) return;
        foreach (var child in content.transform.children)
        {
            var img = child.gameObject.GetComponent<Image>();
            if (img == null) continue;
            img.color = child.gameObject.name == selected ? Selected : NotSelected;
        }
    }

    // ---------- purchases ----------

    public void BuySkin(string prefName, string sType)
    {
        // Records ownership only; no gold is taken here, so the caller has to have charged the
        // price.
        Prefs.SetInt(prefName, 1);
        ButtonBuy?.SetActive(false);
        // Works because the grid button's object carries the preference key as its name, the same
        // rule Highlight relies on.
        Find(prefName)?.GetComponent<OnGridButton>()?.DelPrice();
        var metrica = Find("AppMetrica")?.GetComponent<Metrica>();
        metrica?.skin_unlock(sType, prefName, "common", "specific_currency");
    }

    /// <summary>Row set-up of every stats row (every child of "StatsShip" but "visual").</summary>
    public void RefreshRows()
    {
        var stats = StatsShip.IsAlive() ? StatsShip : Find("StatsShip");
        if (stats == null) return;
        foreach (var child in stats.transform.children)
        {
            if (child.gameObject.name == "visual") continue;
            child.gameObject.GetComponent<ButtonUpgrade>()?.SetUp();
        }
    }
}
