using System.Globalization;
using System.Numerics;
using Broadside.Localization;

namespace Broadside.Battle;

/// <summary>One sinking as the kill feed shows it.</summary>
public readonly record struct Sinking(string Text, float Time, bool ByPlayer, bool OfPlayer);

/// <summary>One change of a ship's hit points: a positive amount is damage, a negative one a heal.
/// <paramref name="Ship"/> is any stable token of the ship, so the hits of one volley can add up.</summary>
public readonly record struct HpChange(Vector3 At, int Amount, float Time, bool OfPlayer, int Seq, object? Ship = null);

/// <summary>
/// The match's small log of sinkings and hit-point changes, for the kill feed and the damage numbers.
/// Fixed-size rings: a long battle keeps only the newest entries and allocates nothing after the start.
/// The lines of text are made as the ships join (<see cref="Note"/>), every pair of names each way,
/// so a sinking in play finds its line made.
/// </summary>
public sealed class BattleFeed
{
    public const int SinkingsKept = 5;
    public const int ChangesKept = 32;
    /// <summary>Seconds a kill feed line shows, and the last part of it in which it fades.</summary>
    public const float LineLife = 6f, LineFade = 1.5f;
    /// <summary>Seconds a damage number rises, and the last part of it in which it fades.</summary>
    public const float NumberLife = 1.1f, NumberFade = 0.45f;
    // The feed's words: "{0} sank" for a ship lost to the zone rather than to a named ship, "{0} sank {1}",
    // and the player's name when none is stored.
    private readonly Localizer strings;

    /// <param name="strings">The texts of the player's language; none gives the Chinese ones.</param>
    public BattleFeed(Localizer? strings = null) => this.strings = strings ?? new Localizer(new Platform.GameLog());

    private readonly Sinking[] sinkings = new Sinking[SinkingsKept];
    private int sinkingCount, sinkingNext;
    private readonly HpChange[] changes = new HpChange[ChangesKept];
    private int changeCount, changeNext, changeSeq;

    public int SinkingCount => sinkingCount;
    public int ChangeCount => changeCount;

    /// <summary>Records a sinking. <paramref name="killer"/> is null or empty when no ship's shot did it.</summary>
    public void AddSinking(string? killer, string victim, bool byPlayer, bool ofPlayer, float now)
    {
        string text = Line(killer, victim, byPlayer, ofPlayer);
        sinkings[sinkingNext] = new Sinking(text, now, byPlayer, ofPlayer);
        sinkingNext = (sinkingNext + 1) % SinkingsKept;
        if (sinkingCount < SinkingsKept) sinkingCount++;
    }

    /// <summary>Names whose lines are made ahead; a match with more ships makes the rest's as they sink.</summary>
    public const int NamesNoted = 64;

    private readonly List<(string name, bool player)> noted = new();
    // Lines by language and the two names as shown (no killer: a ship lost to the zone); names as shown by name.
    private readonly Dictionary<(Language language, string? killer, string victim), string> lines = new();
    private readonly Dictionary<string, string> shownNames = new(StringComparer.Ordinal);

    /// <summary>A ship of the match under its final name (the player's may be empty): its lines with every ship
    /// noted before, each way, and its loss to the zone are made now.</summary>
    public void Note(string name, bool player)
    {
        if (noted.Count >= NamesNoted || noted.Contains((name, player))) return;
        Line(null, name, false, player);
        foreach (var (other, otherPlayer) in noted)
        {
            Line(other, name, otherPlayer, player);
            Line(name, other, player, otherPlayer);
        }
        noted.Add((name, player));
    }

    private string Line(string? killer, string victim, bool byPlayer, bool ofPlayer)
    {
        string v = Shown(victim, ofPlayer);
        string? k = string.IsNullOrEmpty(killer) && !byPlayer ? null : Shown(killer, byPlayer);
        var key = (strings.Language, k, v);
        if (lines.TryGetValue(key, out var text)) return text;
        text = k == null ? strings.Format(GameStrings.FeedSank, v) : strings.Format(GameStrings.FeedSankBy, k, v);
        lines[key] = text;
        return text;
    }

    /// <summary>
    /// Widest name a feed line shows, in glyph heights (a Chinese character is one, a Latin letter or
    /// figure about 0.6); a longer one is cut and ends in "…", so two names and "击沉" fit one line.
    /// </summary>
    public const float NameWidth = 7f;

    /// <summary>A generous guess of a glyph's width in glyph heights (each half of a surrogate pair counts half).</summary>
    public static float GlyphWidth(char ch) => char.IsSurrogate(ch) ? 0.5f : ch >= 0x2E80 || ch == '…' ? 1f : ch == ' ' ? 0.32f : 0.6f;

    private string Shown(string? name, bool player)
    {
        if (string.IsNullOrEmpty(name)) return player ? strings[GameStrings.FeedYou] : "?";
        if (shownNames.TryGetValue(name, out var shown)) return shown;
        return shownNames[name] = Fit(name);
    }

    // The name cut to the width a line gives it, with any break or tab made a space.
    private static string Fit(string name)
    {
        bool odd = false;
        float width = 0f;
        foreach (char ch in name) { odd |= char.IsControl(ch); width += GlyphWidth(ch); }
        if (!odd && width <= NameWidth) return name;
        var span = name.AsSpan();
        bool cut = width > NameWidth;
        if (cut)
        {
            // As many characters as leave room for the "…".
            int n = 0;
            for (float w = GlyphWidth('…'); n < span.Length && w + GlyphWidth(span[n]) <= NameWidth; n++) w += GlyphWidth(span[n]);
            span = span[..n];
        }
        if (cut && char.IsHighSurrogate(span[^1])) span = span[..^1]; // never half a character
        // A break or a tab inside a name would split the line.
        var text = new string(span);
        if (odd) text = string.Create(text.Length, text, static (dst, src) => { for (int i = 0; i < src.Length; i++) dst[i] = char.IsControl(src[i]) ? ' ' : src[i]; });
        return cut ? text + "…" : text;
    }

    /// <summary>The i-th newest sinking kept (0 is the latest).</summary>
    public Sinking NewestSinking(int i)
    {
        if ((uint)i >= (uint)sinkingCount) throw new ArgumentOutOfRangeException(nameof(i));
        return sinkings[Back(sinkingNext, i, SinkingsKept)];
    }

    /// <summary>Opacity of a kill feed line at a moment: full, then fading, then gone.</summary>
    public static float LineAlpha(in Sinking s, float now) => HudMath.FadeOut(now - s.Time, LineLife, LineFade);

    /// <summary>Seconds within which further hits on the same ship add to its number instead of stacking a new one on it.</summary>
    public const float MergeWindow = 0.3f;

    /// <summary>Records a change of hit points; changes that round to nothing are left out. Changes of the same
    /// <paramref name="ship"/> and sign within <see cref="MergeWindow"/> add up, so a volley shows one readable total.</summary>
    public void AddChange(Vector3 at, float amount, bool ofPlayer, float now, object? ship = null)
    {
        if (!float.IsFinite(amount)) return;
        float r = MathF.Round(amount);
        if (r == 0f) return;
        int n = Clamp(r);
        if (ship != null)
        {
            for (int i = 0; i < changeCount; i++)
            {
                int k = Back(changeNext, i, ChangesKept);
                var c = changes[k];
                if (now - c.Time > MergeWindow) break;
                if (!ReferenceEquals(c.Ship, ship)) continue;
                if ((c.Amount < 0) != (n < 0)) break; // a heal after a hit shows on its own
                changes[k] = c with { At = at, Amount = Clamp((float)c.Amount + n) };
                return;
            }
        }
        changes[changeNext] = new HpChange(at, n, now, ofPlayer, changeSeq++, ship);
        changeNext = (changeNext + 1) % ChangesKept;
        if (changeCount < ChangesKept) changeCount++;
    }

    /// <summary>Slot of the i-th newest entry of a ring of <paramref name="size"/> whose next write goes to <paramref name="next"/>.</summary>
    private static int Back(int next, int i, int size) => (next - 1 - i + size * 2) % size;

    private static int Clamp(float v) => v > 99999f ? 99999 : v < -99999f ? -99999 : (int)v;

    /// <summary>The i-th newest hit-point change kept (0 is the latest).</summary>
    public HpChange NewestChange(int i)
    {
        if ((uint)i >= (uint)changeCount) throw new ArgumentOutOfRangeException(nameof(i));
        return changes[Back(changeNext, i, ChangesKept)];
    }

    // Number texts are made once each, before the first match starts: a ship outside the zone loses
    // hit points every second, and a new amount in play must not cost a string.
    private static readonly string[] damageTexts = new string[1000], healTexts = new string[1000];

    static BattleFeed()
    {
        for (int n = 0; n < damageTexts.Length; n++)
        {
            string digits = n.ToString(CultureInfo.InvariantCulture);
            damageTexts[n] = "-" + digits;
            healTexts[n] = "+" + digits;
        }
    }

    /// <summary>"-12" for damage, "+25" for a heal.</summary>
    public static string AmountText(int amount)
    {
        bool heal = amount < 0;
        int n = Math.Abs(amount);
        if (n >= 1000) return (heal ? "+" : "-") + n.ToString(CultureInfo.InvariantCulture);
        return heal ? healTexts[n] : damageTexts[n];
    }
}
