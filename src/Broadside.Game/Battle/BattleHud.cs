using System.Numerics;
using Broadside.Localization;
using Broadside.Match;
using Broadside.Platform;

namespace Broadside.Battle;

/// <summary>A marker at the screen edge pointing at a ship off screen.</summary>
public struct EdgeMark
{
    public Vector2 At;
    /// <summary>Degrees clockwise from screen up.</summary>
    public float Angle;
    public float Alpha;
}

/// <summary>A round thing on the minimap, in world units on the sea (x, z).</summary>
public struct MapDot
{
    public Vector2 At;
    public float Radius;
}

/// <summary>
/// The battle's awareness HUD, worked out each frame for the desktop to draw: the zone warning and the
/// zone's next radius, edge markers for ships off screen, the minimap, the kill feed and the numbers that
/// rise from ships whose hit points change. Texts go through the scene's own UI and 3D texts; shapes are
/// left in the public fields below. Nothing here allocates once the battle runs.
/// </summary>
public sealed class BattleHud : Behaviour
{
    /// <summary>The zone warning: a panel whose text says "返回安全区" (in English "Back to the safe zone"); the direction back is drawn beneath it.</summary>
    public GameObject? warning;
    /// <summary>UI texts of the kill feed, top line first.</summary>
    public GameObject?[] feedLines = Array.Empty<GameObject?>();
    /// <summary>The minimap's rectangle; the desktop draws inside it.</summary>
    public GameObject? minimap;
    public int numberPool = 16;
    /// <summary>How far ahead the zone's next radius looks, seconds.</summary>
    public float forecastSeconds = 30f;
    /// <summary>Edge markers show at full strength up to <see cref="markerNear"/> and vanish at <see cref="markerFar"/>.</summary>
    public float markerNear = 30f, markerFar = 90f;
    /// <summary>Pixels between an edge marker and the screen edge at 720p.</summary>
    public float markerInset = 34f;
    public float numberSize = 1.45f;
    public float feedSize = 22f, feedSizeMine = 26f;

    public static readonly Color FeedColour = new(1f, 1f, 1f);
    public static readonly Color FeedMine = Color.Hex(0xffd24a);
    // The reds are light ones: a deep red is as dark as the blue sea and vanishes on the red water outside the zone.
    public static readonly Color FeedLost = Color.Hex(0xff8a7c);
    public static readonly Color Damage = Color.Hex(0xffe08a);
    public static readonly Color DamageToMe = Color.Hex(0xff8070);
    public static readonly Color Heal = Color.Hex(0x5cf07a);

    // What the desktop draws, refreshed every frame.
    [NonCopied] public bool Outside;
    /// <summary>0 to 1: how strongly the screen edge glows red this frame.</summary>
    [NonCopied] public float WarningPulse;
    /// <summary>Degrees clockwise from screen up towards the safe zone's centre.</summary>
    [NonCopied] public float BackAngle;
    [NonCopied] public EdgeMark[] Marks = Array.Empty<EdgeMark>();
    [NonCopied] public int MarkCount;
    [NonCopied] public MapDot[] Islands = Array.Empty<MapDot>();
    [NonCopied] public Vector2[] MapEnemies = Array.Empty<Vector2>();
    [NonCopied] public int MapEnemyCount;
    [NonCopied] public bool HasPlayer;
    [NonCopied] public Vector2 PlayerAt;
    [NonCopied] public float PlayerYaw;
    /// <summary>World radius about the centre that the minimap shows.</summary>
    [NonCopied] public float MapRadius;
    [NonCopied] public float ZoneRadius, NextZoneRadius, Sight;
    /// <summary>Pixels where the arrow back to the zone is drawn, while outside it.</summary>
    [NonCopied] public Vector2? BackArrow;

    /// <summary>Half sizes at 720p of an edge marker and of the arrow back to the zone (its shaft reaches 1.6 times further).</summary>
    public const float MarkerSize = 15f, BackArrowSize = 20f;

    /// <summary>Where a rising number starts from its ship, in world units: beside the bar, which floats 5 up and 3.2 ahead.</summary>
    public const float NumberSide = 4.1f, NumberLift = 5f, NumberAhead = 3.2f;

    [NonCopied] private GameManager? manager;
    [NonCopied] private readonly List<Graphic> warningParts = new();
    [NonCopied] private Text?[] feed = Array.Empty<Text?>();
    [NonCopied] private TextMesh[] numbers = Array.Empty<TextMesh>();
    [NonCopied] private readonly LabelSpacing spacing = new();
    internal LabelSpacing Spacing => spacing;

    protected override void Start()
    {
        manager = Find("GameManager")?.GetComponent<GameManager>();
        if (warning.IsAlive()) warning!.GetComponentsInChildren(warningParts);
        foreach (var g in warningParts)
        {
            if (g is Text t) t.text = Strings[GameStrings.ZoneWarning];
            g.enabled = false;
        }
        feed = new Text?[feedLines.Length];
        for (int i = 0; i < feed.Length; i++)
        {
            feed[i] = feedLines[i].IsAlive() ? feedLines[i]!.GetComponent<Text>() : null;
            if (feed[i] != null) feed[i]!.enabled = false;
        }
        numbers = new TextMesh[Math.Max(0, numberPool)];
        for (int i = 0; i < numbers.Length; i++)
        {
            var go = Runtime.CreateObject("hpNumber");
            var t = go.AddComponent<TextMesh>();
            t.characterSize = numberSize;
            t.sortingOrder = 20;
            t.enabled = false;
            numbers[i] = t;
        }
        FindIslands();
        int ships = manager?.allPlayers.Length ?? 0;
        Marks = new EdgeMark[ships];
        MapEnemies = new Vector2[ships];
        spacing.Reserve(ships, numbers.Length);
        MapRadius = MathF.Max(10f, (manager?.startRadial ?? 0f) * 1.08f);
    }

    /// <summary>Islands are the solid round obstacles of the arena that are not ships.</summary>
    private void FindIslands()
    {
        var found = new List<MapDot>();
        var objects = Runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.transform.parent != null || o.CompareTag("Player") || !o.activeInHierarchy) continue;
            var c = o.GetComponent<SphereCollider>();
            if (c == null || c.isTrigger) continue;
            var p = o.transform.position;
            var s = o.transform.lossyScale;
            found.Add(new MapDot { At = new Vector2(p.X, p.Z), Radius = c.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) });
        }
        Islands = found.ToArray();
    }

    protected override void Update()
    {
        if (!manager.IsAlive()) manager = Find("GameManager")?.GetComponent<GameManager>();
        var gm = manager;
        float now = Time.time;
        var player = gm != null && gm.Character.IsAlive() ? gm.Character!.GetComponent<Controll>() : null;
        if (player != null && player.IsDead) player = null;
        HasPlayer = player != null;

        ZoneRadius = gm?.zoneRadial ?? 0f;
        NextZoneRadius = gm == null ? 0f : HudMath.NextZoneRadius(gm.zoneRadial, gm.minRadial, gm.speedZone, forecastSeconds);
        // A zone that has stopped has no next radius to show.
        Runtime.Environment.nextZoneRadius = gm != null && gm.GameScene && NextZoneRadius < ZoneRadius - 0.5f ? NextZoneRadius : 0f;

        var cam = Runtime.Render.MainCamera;
        float w = Runtime.Device.ScreenWidth, h = Runtime.Device.ScreenHeight;
        // Labels first: the edge markers keep off them.
        if (gm != null) spacing.Labels(Runtime, gm, player, MinimapRect);
        MarkCount = 0;
        MapEnemyCount = 0;
        Outside = false;
        if (player != null)
        {
            var pos = player.transform.position;
            PlayerAt = new Vector2(pos.X, pos.Z);
            PlayerYaw = MathUtil.Yaw(player.transform.rotation);
            Sight = HudMath.SightRadius(player.attackRange);
            Outside = gm != null && gm.GameScene && HudMath.OutsideZone(pos, gm.zoneRadial);
            // The camera's view is worked out once a frame, for the way back and every ship's marker.
            var view = cam == null ? default : new HudMath.ScreenProjection(cam, w, h);
            if (Outside && cam != null) BackAngle = ScreenAngle(view, pos, -pos);
            Ships(gm!, player, cam != null, view, w, h);
        }
        BackArrow = Outside ? BackArrowAt(h / 720f) : null;
        WarningPulse = Outside ? 0.55f + 0.45f * MathF.Sin(Time.unscaledTime * MathF.Tau * 1.2f) : 0f;
        for (int i = 0; i < warningParts.Count; i++) warningParts[i].enabled = Outside;

        Feed(gm?.Feed, now);
        Numbers(gm?.Feed, now);
    }

    /// <summary>The minimap's rectangle on screen, which the window draws outside the UI; null when there is none.</summary>
    public UiRect? MinimapRect => minimap.IsAlive() && minimap!.activeInHierarchy && minimap.GetComponent<RectTransform>() is { } r ? r.ScreenRect : null;

    /// <summary>
    /// Above the warning: beneath it lies the player's own ship, name and bar, at the middle of the
    /// screen; the shaft reaches 1.6 times the head's size back from the point.
    /// </summary>
    private Vector2? BackArrowAt(float k)
    {
        if (!warning.IsAlive() || warning!.GetComponent<RectTransform>() is not { } wr) return null;
        var r = wr.ScreenRect;
        return new Vector2(r.x + r.width / 2f, r.y - (BackArrowSize * 1.6f + 6f) * k);
    }

    /// <summary>Screen direction of a world direction seen from a point, degrees clockwise from up.</summary>
    private static float ScreenAngle(in HudMath.ScreenProjection view, Vector3 from, Vector3 dir)
    {
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return 0f;
        var a = view.ToScreen(from, out _);
        var b = view.ToScreen(from + Vector3.Normalize(dir) * 5f, out _);
        return MathF.Atan2(b.X - a.X, -(b.Y - a.Y)) * MathUtil.Rad2Deg;
    }

    private void Ships(GameManager gm, Controll player, bool hasCamera, in HudMath.ScreenProjection view, float w, float h)
    {
        var here = player.transform.position;
        var ships = gm.allPlayers;
        float inset = markerInset * h / 720f;
        for (int i = 0; i < ships.Length; i++)
        {
            var s = ships[i];
            if (!s.IsAlive() || s == player.gameObject) continue;
            var c = s.GetComponent<Controll>();
            if (c == null || c.IsDead) continue;
            var p = s.transform.position;
            if (HudMath.OnMinimap(here, p, player.attackRange) && MapEnemyCount < MapEnemies.Length)
                MapEnemies[MapEnemyCount++] = new Vector2(p.X, p.Z);
            if (!hasCamera || MarkCount >= Marks.Length) continue;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(here.X, here.Z));
            float alpha = HudMath.MarkerAlpha(d, markerNear, markerFar);
            if (alpha <= 0f) continue;
            var sp = view.ToScreen(p, out float depth);
            if (!HudMath.EdgeMarker(sp, depth <= 0f, w, h, inset, out var at, out float angle)) continue;
            // Under a HUD panel or a label the marker moves in along its ray until it is clear.
            float size = MarkerSize * h / 720f;
            for (int step = 1; step <= 8 && !spacing.Clear(new UiRect(at.X - size, at.Y - size, 2 * size, 2 * size)); step++)
                HudMath.EdgeMarker(sp, depth <= 0f, w, h, inset + step * size, out at, out angle);
            Marks[MarkCount++] = new EdgeMark { At = at, Angle = angle, Alpha = alpha };
        }
    }

    private void Feed(BattleFeed? log, float now)
    {
        for (int i = 0; i < feed.Length; i++)
        {
            var t = feed[i];
            if (t == null) continue;
            float a = 0f;
            Sinking s = default;
            if (log != null && i < log.SinkingCount)
            {
                s = log.NewestSinking(i);
                a = BattleFeed.LineAlpha(s, now);
            }
            t.enabled = a > 0f;
            if (a <= 0f) continue;
            t.text = s.Text;
            t.color = (s.ByPlayer && !s.OfPlayer ? FeedMine : s.OfPlayer ? FeedLost : FeedColour).WithAlpha(a);
            t.fontSize = s.ByPlayer && !s.OfPlayer ? feedSizeMine : feedSize;
        }
    }

    private void Numbers(BattleFeed? log, float now)
    {
        int used = 0;
        int n = log?.ChangeCount ?? 0;
        for (int i = 0; i < n && used < numbers.Length; i++)
        {
            var c = log!.NewestChange(i);
            float age = now - c.Time;
            float a = HudMath.FadeOut(age, BattleFeed.NumberLife, BattleFeed.NumberFade);
            if (a <= 0f)
            {
                if (age >= BattleFeed.NumberLife) break; // older ones have gone too
                continue;
            }
            var t = numbers[used++];
            // Right of the ship's bar, where no hull lies, a little apart when several land at once; then up and away.
            float side = NumberSide + (c.Seq * 3) % 5 * 0.3f;
            float rise = age / BattleFeed.NumberLife;
            t.transform.position = c.At + new Vector3(side + 0.4f * rise, NumberLift + 2.0f * rise, NumberAhead);
            t.text = BattleFeed.AmountText(c.Amount);
            t.color = (c.Amount < 0 ? Heal : c.OfPlayer ? DamageToMe : Damage).WithAlpha(a);
            t.enabled = true;
            spacing.Number(t);
        }
        for (int i = used; i < numbers.Length; i++) numbers[i].enabled = false;
    }
}
