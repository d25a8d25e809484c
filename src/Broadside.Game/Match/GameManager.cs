using System.Globalization;
using System.Numerics;
using Broadside.Battle;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;
using ZEBAdManager;

namespace Broadside.Match;

/// <summary>The match manager: runs one battle from set-up to the hand-over to the results.</summary>
public sealed class GameManager : Behaviour
{
    public bool GameScene;
    public bool Tutorial;
    public GameObject? ShipController;
    public GameObject[] Effects = Array.Empty<GameObject>();
    public GameObject[] skinShip = Array.Empty<GameObject>();
    public GameObject[] skinCapitan = Array.Empty<GameObject>();
    public GameObject? SkillPanel;
    public GameObject? Character;
    public GameObject? dangeonZone;
    public float startRadial;
    public float minRadial;
    public float speedZone;
    public float zoneRadial;
    public int numerPlayers;
    public int numerKills;
    public GameObject?[] allPlayers = Array.Empty<GameObject?>();
    public GameObject? Canvas;
    public GameObject? levelProgress;
    public GameObject? textLevel;
    public GameObject? pivotEnemy;
    public bool endStart;
    public string levelName = "";
    /// <summary>
    /// Zero while the battle runs; any positive value starts the ending outside the tutorial, and
    /// passing 2.5 loads the results. The pause menu writes 2.51, so with several ships left the
    /// result is stored and the results scene requested in the same Update.
    /// </summary>
    public float timerEnd;
    public int numBigShips;
    public float exp;
    public int level;
    public float timer;
    public int leave;
    /// <summary>
    /// At 1 or more, each accepted experience gain is a full level, whatever its size.
    /// </summary>
    public int grandExp;

    /// <summary>Ships spawned by <see cref="Respawn"/> in this match, for the run report.</summary>
    [NonCopied] public int shipsSpawned;
    [NonCopied] private bool resultsRequested;
    /// <summary>The place the player's ship sank in: the ships still afloat at that moment, plus one; 0 while it sails.</summary>
    [NonCopied] public int sunkPlace;
    [NonCopied] private readonly HashSet<string> reported = new();
    [NonCopied] private BattleFeed? feed;

    /// <summary>This match's sinkings and hit-point changes, for the kill feed and the damage numbers.</summary>
    public BattleFeed Feed => feed ??= new BattleFeed(Strings);

    static readonly Color On = new(0f, 1f, 0f, 1f);
    static readonly Color Off = new(1f, 0.25f, 0f, 1f);

    protected override void Awake()
    {
        var ads = MivoAdManager.Instance;
        if (ads == null) Report("no ad manager; banners left as they are");
        if (GameScene)
        {
            if (ads != null) { ads.ShowBannerAble = ("ban1", false); ads.ShowBannerAble = ("ban", true); }
        }
        else
        {
            if (ads != null) { ads.ShowBannerAble = ("ban", false); ads.ShowBannerAble = ("ban1", true); }
            return;
        }

        Runtime.Stats.BeginMatch();
        AdStats.Of(Runtime).Prepare(LevelUpAd);
        levelProgress = FindOrReport("levelProgress");
        textLevel = FindOrReport("textLevel");
        Canvas = FindOrReport("Canvas");
        pivotEnemy = FindOrReport("_PivotEnemy");
        SetText(textLevel, LevelText(0));

        string scene = Runtime.SceneName;
        levelName = scene switch { "1" => "ice", "2" => "summer", "3" => "storm", _ => "" };
        // At its top the count stays there: wrapping round would make the bots the weakest again.
        if (scene != "0")
        {
            // The record's match and the count of matches land together, so they always agree.
            using var batch = (Prefs as IPreferenceBatching)?.BeginBatch();
            if (int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int arena) && arena >= ProgressKeys.FirstArena && arena <= ProgressKeys.LastArena)
                recordId = Runtime.Records.Started(arena, Math.Clamp(Prefs.GetInt(ProgressKeys.CurShips), 0, ProgressKeys.HullCount - 1), Runtime.WallClock());
            Prefs.SetInt(ProgressKeys.LevelCount, Loadouts.Add(Prefs.GetInt(ProgressKeys.LevelCount), 1));
        }

        zoneRadial = startRadial;
        if (dangeonZone != null) dangeonZone = Instantiate(dangeonZone, Vector3.Zero, dangeonZone.transform.localRotation);
        else Report("no zone template");

        Respawn();
        Prewarm(shipsSpawned);
        if (Prefs.GetInt(ProgressKeys.Exp) != 0) grandExp = 1;
    }

    /// <summary>Copies a match makes by the hundred (shots, effects, barrels, skill panels) get their storage now, not in play.</summary>
    private void Prewarm(int ships)
    {
        // Peaks seen in twelve-ship matches stay under one of each a ship; barrels, one a spawner.
        foreach (var fx in Effects) Runtime.Prewarm(fx, ships);
        if (ShipController != null)
        {
            var cannons = new List<OnCannon>();
            ShipController.GetComponentsInChildren(cannons);
            foreach (var c in cannons) Runtime.Prewarm(c.bullet, ships);
        }
        Runtime.Prewarm(SkillPanel, 2);
        // A wreck a ship, each with room for the hull it carries down: a sinking builds no object in play.
        wreck = Runtime.CreateTemplate(WreckName);
        wreck.ReuseCopies = true;
        Runtime.Prewarm(wreck, ships);
        if (wreck.pool != null) foreach (var w in wreck.pool) w.transform.ReserveChildren(1);
        var barrels = new Dictionary<GameObject, int>();
        foreach (var go in Runtime.Objects)
        {
            var box = go.GetComponent<BoxRespawn>()?.box ?? go.GetComponent<HpRespawn>()?.box;
            if (box != null) barrels[box] = barrels.GetValueOrDefault(box) + 1;
        }
        foreach (var (box, n) in barrels) Runtime.Prewarm(box, n);
    }

    /// <summary>The object a sunk ship's hull goes down with, at the ship's place and heading.</summary>
    internal GameObject NewWreck(Vector3 at, Quaternion heading)
    {
        if (wreck == null)
        {
            var made = Runtime.CreateObject(WreckName);
            made.transform.position = at;
            made.transform.rotation = heading;
            return made;
        }
        return Instantiate(wreck, at, heading);
    }

    [NonCopied] private GameObject? wreck;
    internal const string WreckName = "fake";

    /// <summary>
    /// Puts one ship on each point tagged Respawn, in random order, and uses the points up. The
    /// first ship drawn becomes the player's and the rest are bots, so the player's place is random
    /// too.
    /// </summary>
    public void Respawn()
    {
        var points = Runtime.FindGameObjectsWithTag("Respawn");
        int n = points.Length;
        if (n == 0) Report("no spawn points tagged Respawn");
        if (n > 0 && ShipController == null) { Report("no ship template"); n = 0; }
        for (int k = n; k >= 1; k--)
        {
            int i;
            // Draws again when the point was already used. It ends because k points are still
            // alive on each pass: with n = 3, the last pass has one left to hit.
            do i = Random.R(0, n); while (!points[i].IsAlive());
            var point = points[i];
            var ship = Instantiate(ShipController!, point.transform.position, ShipController!.transform.localRotation);
            shipsSpawned++;
            if (k == n)
            {
                Character = ship;
                ship.AddComponent<SetShipSettings>();
            }
            else
            {
                var ctrl = ship.GetComponent<Controll>();
                if (ctrl != null) ctrl.Bot = true;
                else Report("ship template has no Controll");
                ship.AddComponent<SetShipSettingsBot>();
            }
            // At once, so the point cannot be drawn again.
            DestroyImmediate(point);
        }
        allPlayers = Runtime.FindGameObjectsWithTag("Player");
        // Adds to the running count rather than replacing it, so a second call to Respawn would
        // count the ships already present again.
        SetPlayers(allPlayers.Length);
    }

    protected override void Update()
    {
        if (!GameScene) return;
        float dt = Time.deltaTime;
        timer += dt;
        if (zoneRadial > minRadial)
        {
            zoneRadial -= dt * speedZone;
            // X and Z shrink together while Y stays 1, and both objects get the same scale so they
            // keep in step.
            var scale = new Vector3(zoneRadial, 1f, zoneRadial);
            if (dangeonZone.IsAlive()) dangeonZone.transform.localScale = scale;
            if (pivotEnemy.IsAlive()) pivotEnemy.transform.localScale = scale;
        }
        // Held at 0.01 until endStart is set. In the tutorial the block below is skipped, so the
        // count never ends the match there.
        if (numerPlayers <= 1 && !endStart) timerEnd = 0.01f;
        if (timerEnd > 0f && !Tutorial)
        {
            // Runs once, before endStart is set, so kills made during the closing pause do not
            // reach the stored result.
            if (!endStart) LevelFinish("SaveParams");
            endStart = true;
            timerEnd += dt;
            if (timerEnd > 2.5f) LevelFinish("EndScene");
        }
    }

    // This match in the player's record, when it is an arena match.
    [NonCopied] private long? recordId;

    public void LevelFinish(string stage)
    {
        if (stage == "SaveParams")
        {
            int p = numerPlayers > 1 ? numerPlayers : 1;
            // A sunk ship is behind every ship still afloat; a sinking that was never seen counts from now.
            if (PlayerSunk()) p = Math.Max(sunkPlace > 0 ? sunkPlace : numerPlayers + 1, 2);
            using (var batch = (Prefs as IPreferenceBatching)?.BeginBatch())
            {
                if (recordId is { } id) Runtime.Records.Ended(id, p, numerKills, timer);
                Prefs.SetInt(ProgressKeys.Place, p);
                Prefs.SetInt(ProgressKeys.Kills, numerKills);
            }
            Runtime.Stats.AddMatch(new MatchRecord(Runtime.SceneName, p, numerKills, shipsSpawned, level, timer));
        }
        if (stage == "EndScene" && !resultsRequested)
        {
            // One request is enough: the load happens at the end of this frame.
            resultsRequested = true;
            Runtime.LoadScene("Reward");
        }
        if (stage == "EndTutorial") Runtime.LoadScene("1");
    }

    // A ship that sank this frame is only removed at its end, but it has sunk all the same.
    internal bool PlayerSunk() =>
        !Character.IsAlive() || Character.GetComponent<Controll>() is { IsDead: true };

    /// <summary>
    /// Takes a change, not a total: n is added to the kills so far.
    /// </summary>
    public void SetKills(int n)
    {
        numerKills += n;
        SetText(FindOrReport("t_kills"), Count(numerKills));
    }

    /// <summary>The player's ship has just sunk and been counted off: its place is fixed now, not when the end is noticed.</summary>
    public void PlayerSinking()
    {
        if (sunkPlace == 0) sunkPlace = Math.Max(numerPlayers, 0) + 1;
    }

    /// <summary>
    /// Takes a change as well, so a sunk ship is passed as a negative number. Update ends the
    /// battle once the sum is 1 or less.
    /// </summary>
    public void SetPlayers(int n)
    {
        numerPlayers += n;
        SetText(FindOrReport("t_players"), Count(numerPlayers));
    }

    public void GetExp(float ex)
    {
        if (Tutorial) return;
        if (!float.IsFinite(ex))
        {
            // A NaN would fail every comparison and level the player up on each call.
            Report("ignored a non-finite experience gain");
            return;
        }
        float m = Multiplier(level);
        // Once a level: the multiplier only changes with it, and a line per barrel would be noise.
        if (m != loggedMultiplier)
        {
            loggedMultiplier = m;
            Log.Debug((uint)level < multiplierLines.Length ? multiplierLines[level] : MultiplierLine(m));
        }
        exp += m * ex;
        if (grandExp >= 1) exp = 110f;
        else if (exp < 100f) { SetFill(exp / 100f); return; }

        exp = 0f;
        level += 1;
        // A fanfare for the new level: the cards that follow are the reward.
        Find("s_levelUp")?.GetComponent<AudioSource>()?.Play();
        SetText(textLevel, LevelText(level));
        MivoAdManager.Instance?.ShowAD(LevelUpAd);
        OpenSkillPanel();
        SetFill(exp / 100f);
    }

    private void OpenSkillPanel()
    {
        // Without a template the level still counts, but no cards are offered.
        if (SkillPanel == null) return;
        if (!Canvas.IsAlive()) { Report("no Canvas for the skill panel"); return; }
        var panel = Instantiate(SkillPanel, Canvas.transform.position, SkillPanel.transform.localRotation);
        panel.transform.SetParent(Canvas.transform, true);
        // Scale and position are set after parenting, because keeping the world pose on SetParent
        // recalculates the local values.
        panel.transform.localScale = Vector3.One;
        panel.transform.localPosition = Vector3.Zero;
    }

    private void SetFill(float fl)
    {
        var bar = levelProgress.IsAlive() ? levelProgress.GetComponent<LevelProgress>() : null;
        bar?.SetFill(fl);
    }

    public void CheckAuto()
    {
        bool on = Prefs.GetInt(ProgressKeys.Auto) == 1;
        var ctrl = Character.IsAlive() ? Character.GetComponent<Controll>() : null;
        if (ctrl != null) ctrl.AutoAttack = on;
        var colour = on ? On : Off;
        var textAuto = FindOrReport("textAuto");
        SetText(textAuto, Strings[on ? GameStrings.On : GameStrings.Off]);
        SetTextColour(textAuto, colour);
        SetTextColour(FindOrReport("Textaaa"), colour);
        var image = FindOrReport("ButtonAuto")?.GetComponent<Image>();
        if (image != null) image.color = colour;
    }

    public void ButtonAutoAttack()
    {
        var ctrl = Character.IsAlive() ? Character.GetComponent<Controll>() : null;
        if (ctrl == null) return;
        // Stores the opposite of what the ship is doing now, then lets CheckAuto apply it, so the
        // ship and button both follow the stored value. With no living ship nothing is stored.
        Prefs.SetInt(ProgressKeys.Auto, ctrl.AutoAttack ? 0 : 1);
        CheckAuto();
    }

    public void ButtonFire()
    {
        if (Character.IsAlive()) Character.GetComponent<Controll>()?.DoFire();
    }

    private GameObject? FindOrReport(string objectName)
    {
        var go = Find(objectName);
        if (go == null) Report("scene object '" + objectName + "' is missing");
        return go;
    }

    /// <summary>
    /// NaN differs from every number, itself included, so the first gain always logs its
    /// multiplier.
    /// </summary>
    [NonCopied] private float loggedMultiplier = float.NaN;

    /// <summary>The ad placement a level-up asks for.</summary>
    private const string LevelUpAd = "game";

    // Counter and level texts are made before the first match, not as they change in play.
    // The counters share the ship bars' table of whole-number texts.
    [NonCopied] private string[]? levelTexts;
    [NonCopied] private Language levelLanguage;

    private static string Count(int n) => InfoBar.CountText(n);

    internal static string LevelText(Localizer strings, int n) => strings.Format(GameStrings.Level, InfoBar.CountText(n));

    private string LevelText(int n)
    {
        if (levelTexts == null || levelLanguage != Strings.Language)
        {
            levelLanguage = Strings.Language;
            levelTexts = Enumerable.Range(0, 100).Select(i => LevelText(Strings, i)).ToArray();
        }
        return (uint)n < (uint)levelTexts.Length ? levelTexts[n] : LevelText(Strings, n);
    }

    private static float Multiplier(int level) => MathF.Max(level * -6f / 100f + 1f, 0.4f);
    private static string MultiplierLine(float m) => "GameManager: experience multiplier " + m.ToString(CultureInfo.InvariantCulture);
    // Made once: a level-up in play builds no strings.
    private static readonly string[] multiplierLines = Enumerable.Range(0, 12).Select(n => MultiplierLine(Multiplier(n))).ToArray();

    private static void SetText(GameObject? go, string text)
    {
        var t = go?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    private static void SetTextColour(GameObject? go, Color colour)
    {
        var t = go?.GetComponent<Text>();
        if (t != null) t.color = colour;
    }

    // A broken scene logs each missing piece once and plays on.
    private void Report(string what)
    {
        // Add returns false for a text already in the set, which is what keeps repeats out of the
        // log.
        if (reported.Add(what)) Log.Debug("GameManager: " + what);
    }
}

/// <summary>The experience bar.</summary>
public sealed class LevelProgress : Behaviour
{
    public float curFill;
    public float curFillStart;
    public float timer;

    [NonCopied] private Image? image;

    private Image? Bar => image ??= GetComponent<Image>();

    public void SetFill(float fl)
    {
        curFill = fl;
        // Starts from the fill on screen, not the last target, so a gain arriving mid-animation
        // does not make the bar jump.
        curFillStart = Bar?.fillAmount ?? 0f;
        timer = 0f;
    }

    protected override void Update()
    {
        if (timer > 1f) return;
        // The factor 3 makes the slide last about a third of a second.
        timer += 3f * Time.deltaTime;
        var bar = Bar;
        // Capped at 1 because the last step can overshoot: a timer going from 0.98 to 1.03 still
        // lands exactly on curFill.
        if (bar != null) bar.fillAmount = curFillStart + (curFill - curFillStart) * MathF.Min(timer, 1f);
    }
}

/// <summary>The menu's notice strip.</summary>
public sealed class InfoPlane : Behaviour
{
    public GameObject? t_info;
    public Color[] ColorTemplate = Array.Empty<Color>();
    public float speed;
    internal bool doit;
    internal float cordY;
    internal float timer;

    public void ShowText(string txt, int clr) => Show(txt ?? "", null, clr);

    /// <summary>Shows a string-table entry; it follows a language change while it shows.</summary>
    public void ShowText(TextKey key, int clr) => Show(Strings[key], key, clr);

    private void Show(string txt, TextKey? key, int clr)
    {
        var text = t_info?.GetComponent<Text>();
        if (text != null)
        {
            if (key is { } k) text.SetEntry(k.Name, txt);
            else text.text = txt;
            if (clr >= 0 && clr < ColorTemplate.Length) text.color = ColorTemplate[clr];
            else Log.Debug("InfoPlane: no colour " + clr.ToString(CultureInfo.InvariantCulture) + "; colour kept");
        }
        cordY = 0f;
        timer = 0f;
        doit = true;
    }

    /// <summary>
    /// Works in two phases: doit unfolds the strip by its Y scale, then a non-zero timer holds it
    /// open until it passes 1.4 and folds it away.
    /// </summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (doit)
        {
            cordY += dt * speed;
            // The timer gets 0.01 because 0 means no hold is running; the height is capped so the
            // strip stops at full size.
            if (cordY > 1f) { doit = false; cordY = 1f; timer = 0.01f; }
            transform.localScale = new Vector3(1f, cordY, 1f);
        }
        if (timer != 0f)
        {
            timer += dt;
            if (timer > 1.4f) { timer = 0f; transform.localScale = new Vector3(1f, 0f, 1f); }
        }
    }
}

/// <summary>Marks the menu's notice object; does nothing.</summary>
public sealed class InfoText : Behaviour { }
