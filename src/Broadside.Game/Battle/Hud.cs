using System.Globalization;
using System.Numerics;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>The floating bar over a ship: name, hit points, reload and slowed status.</summary>
public sealed class InfoBar : Behaviour
{
    public GameObject? hp;
    public GameObject? atkDelay;
    public GameObject? t_hp1, t_hp2;
    public GameObject? t_name1, t_name2;
    public GameObject? hpSprite;
    public GameObject? slowIco;
    internal float MaxHp;
    internal bool Bot;
    internal float coef;
    internal float atkDelayCoef;
    internal float atkDelayScl;
    internal float atkDelayTime;
    internal GameObject? parnt;

    /// <summary>Longest name the bar shows; longer ones are cut.</summary>
    public const int MaxNickLength = 32;

    [NonCopied] private Controll? ship;
    /// <summary>World offset from the ship that keeps the label clear of the HUD and of other labels (see <see cref="LabelSpacing"/>).</summary>
    [NonCopied] internal Vector3 Shift;
    /// <summary>The same move in screen pixels, tried first in the next frame.</summary>
    [NonCopied] internal Vector2 Move;
    /// <summary>Height a label or number is lifted to while it is hidden.</summary>
    public const float HideLift = 999f;

    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Amber = new(1f, 0.8f, 0f, 1f);
    static readonly Color Green = new(0f, 1f, 0f, 1f);
    static readonly Vector3 Hidden = new(0f, 999f, 0f);

    protected override void Awake()
    {
        parnt = transform.parent?.gameObject;
        if (parnt == null) { Log.Debug("InfoBar '" + name + "' has no ship above it"); return; }
        // Detached, so the bar keeps its own orientation while the ship turns.
        transform.SetParent(null, true);
        ship = parnt.GetComponent<Controll>();
        if (ship == null) { Log.Debug("InfoBar: '" + parnt.name + "' carries no Controll"); return; }
        ship.infoBar = gameObject;
        Bot = ship.Bot;
        if (Bot) HideReload();
    }

    protected override void Start()
    {
        // The match manager marks a bot only after its bar has woken; look again so bots never show a reload.
        if (!Bot && ship.IsAlive() && ship.Bot)
        {
            Bot = true;
            HideReload();
        }
    }

    private void HideReload()
    {
        if (atkDelay?.transform.parent is { } holder) holder.localPosition += Hidden;
    }

    protected override void Update()
    {
        if (!parnt.IsAlive()) { Destroy(gameObject); return; }
        transform.position = parnt.transform.position + Shift;
        if (slowIco != null && ship != null)
            slowIco.transform.localPosition = ship.slowEffectTime > 0f ? Vector3.Zero : Hidden;
        if (Bot) return;
        if (atkDelayScl < atkDelayTime)
        {
            atkDelayScl = MathF.Min(atkDelayScl + Time.deltaTime, atkDelayTime);
            if (atkDelay != null)
            {
                var s = atkDelay.transform.localScale;
                atkDelay.transform.localScale = new Vector3(atkDelayCoef * atkDelayScl, s.Y, s.Z);
            }
        }
    }

    public void SetHp(float maxHp, float curHp)
    {
        if (coef == 0f || maxHp != MaxHp)
        {
            MaxHp = maxHp;
            coef = 1f / maxHp;
            if (!(maxHp > 0f) || float.IsInfinity(maxHp))
            {
                // No sensible fraction: show an empty bar rather than an endless one.
                Log.Debug("InfoBar: bad maximum hit points " + maxHp.ToString(CultureInfo.InvariantCulture));
                coef = 1f / float.MaxValue;
            }
        }
        string shown = float.IsFinite(curHp) ? HpText(MathF.Truncate(curHp)) : "0";
        SetTextMesh(t_hp1, shown);
        SetTextMesh(t_hp2, shown);
        float f = coef * curHp;
        if (hp != null)
        {
            var s = hp.transform.localScale;
            hp.transform.localScale = new Vector3(f, s.Y, s.Z);
        }
        if (f <= 0f || float.IsNaN(f)) return;
        var colour = f <= 0.2f ? Red : f <= 0.5f ? Amber : Green;
        if (hpSprite == null) return;
        var sprite = hpSprite.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.color = colour;
        else if (hpSprite.GetComponent<MeshRenderer>() is { } mesh) mesh.color = colour;
    }

    // Hit points change every second a ship spends outside the zone: the usual texts are made once, at start.
    private static readonly string[] HpTexts = MakeHpTexts(1024);

    private static string[] MakeHpTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = ((float)i).ToString("0", CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>A whole number's text, from the table made at start when it is in it.</summary>
    internal static string CountText(int n) => (uint)n < (uint)HpTexts.Length ? HpTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string HpText(float whole)
    {
        // A whole number has no negative zero: -0.5 shows as "0", never "-0".
        if (whole >= 0f && whole < HpTexts.Length) return HpTexts[(int)whole];
        return whole.ToString("0", CultureInfo.InvariantCulture);
    }

    public void setNick(string str)
    {
        str ??= "";
        // The stored name may come from anywhere: a break would stack it over the bar, and a cut
        // must not leave half a character. Drawn as the nickname field draws it.
        string shown = Menu.Nickname.Clean(str, MaxNickLength);
        if (shown.Length != str.Length)
            Log.Debug("InfoBar: name of " + str.Length.ToString(CultureInfo.InvariantCulture) + " characters cut to " + shown.Length.ToString(CultureInfo.InvariantCulture) + " that can be shown");
        str = shown;
        SetTextMesh(t_name1, str);
        SetTextMesh(t_name2, str);
    }

    public string RandomNickname() => Strings[GameStrings.BotNamePrefix] + Random.R(113111, 983409).ToString(CultureInfo.InvariantCulture);

    public void SetAttackDelay(float Delays)
    {
        atkDelayScl = 0f;
        atkDelayCoef = 1f / Delays;
        atkDelayTime = Delays;
    }

    private static void SetTextMesh(GameObject? go, string text)
    {
        var t = go?.GetComponent<TextMesh>();
        if (t != null) t.text = text;
    }
}

/// <summary>Lies under the player's ship and points at its target.</summary>
public sealed class EnemyArrow : Behaviour
{
    internal GameObject? heroObj;

    [NonCopied] private Controll? ship;

    protected override void Start()
    {
        heroObj = transform.parent?.gameObject;
        transform.SetParent(null, true);
        ship = heroObj?.GetComponent<Controll>();
        // Only the player's ship keeps an arrow.
        if (ship != null && ship.Bot) Destroy(gameObject);
    }

    protected override void Update()
    {
        if (!heroObj.IsAlive() || !ship.IsAlive()) { Destroy(gameObject); return; }
        var target = ship.targetPlayer;
        if (!target.IsAlive())
        {
            transform.position = new Vector3(0f, 999f, 0f);
            return;
        }
        transform.position = heroObj.transform.position;
        var from = transform.position;
        var to = target.transform.position;
        float yaw = MathUtil.LerpAngle(MathUtil.Yaw(transform.rotation), MathUtil.YawTowards(to.X - from.X, to.Z - from.Z), 11f);
        transform.rotation = MathUtil.Euler(0f, yaw, 0f);
    }
}

/// <summary>The follow camera.</summary>
public sealed class CameraMovement : Behaviour
{
    public float speed;
    public GameObject? hero;
    internal float view;
    internal bool doview;
    internal float correct;

    public static readonly Vector3 Offset = new(0f, 78f, -51.5f);

    protected override void Start() => view = 60f;

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        if (hero.IsAlive())
        {
            var goal = hero.transform.position + Offset;
            transform.position = Vector3.Lerp(transform.position, goal, MathF.Min(dt * speed, 1f));
        }
        if (!doview) return;
        var cam = GetComponent<Camera>();
        if (cam == null) { doview = false; Log.Debug("CameraMovement: no Camera to zoom"); return; }
        cam.orthographicSize += dt * correct * 7f;
        if ((correct == 1f && cam.orthographicSize > view) || (correct != 1f && cam.orthographicSize < view))
        {
            cam.orthographicSize = view;
            doview = false;
        }
    }

    public void SetFieldView(Vector2 vec)
    {
        view = vec.X;
        correct = vec.Y;
        doview = true;
    }
}

/// <summary>Follows the position of its former parent.</summary>
public sealed class PosToPos : Behaviour
{
    internal GameObject? prt;

    protected override void Start()
    {
        prt = transform.parent?.gameObject;
        transform.SetParent(null, true);
    }

    protected override void Update()
    {
        if (!prt.IsAlive()) { Destroy(this); return; }
        transform.position = prt.transform.position;
    }
}

/// <summary>Removes its object when its great-grandparent is gone.</summary>
public sealed class DelParentNull : Behaviour
{
    public GameObject? prn;

    protected override void Start()
    {
        var gm = Find("GameManager")?.GetComponent<GameManager>();
        if (gm == null) Log.Debug("DelParentNull: no GameManager; watching the ship anyway");
        else if (!gm.GameScene)
        {
            DestroyImmediate(gameObject);
            return;
        }
        prn = transform.parent?.parent?.parent?.gameObject;
    }

    protected override void Update()
    {
        if (!prn.IsAlive()) Destroy(gameObject);
    }
}
