using System.Globalization;
using Broadside.Localization;
using Broadside.Platform;
using Broadside.Progress;
using ZEBAdManager;

namespace Broadside.Match;

/// <summary>The results screen: shows kills, place and the gold reward, pays it, and leads to the menu or the next arena.</summary>
public sealed class RewardScene : Behaviour
{
    /// <summary>Places above this are shown as "99+": no match has that many ships, so the stored value is damaged.</summary>
    public const int MaxShownPlace = 99;

    /// <summary>The status text after a loss: a muted red, so it does not read like the win's gold.</summary>
    public static readonly Color LossColour = Color.Hex(0xe8685a);

    /// <summary>How far the other buttons of the row move (to the left when negative) when there is no replay to offer.</summary>
    public float rowShiftWithoutReplay;

    [NonCopied] private bool leaving;

    protected override void Awake()
    {
        var ads = MivoAdManager.Instance;
        if (ads != null)
        {
            ads.ShowBannerAble = ("ban", false);
            ads.ShowBannerAble = ("ban1", true);
            ads.ShowAD("res");
        }

        int kills = Prefs.GetInt(ProgressKeys.Kills);
        if (kills < 0) { Log.Debug($"results: stored kills {kills} is negative; showing 0"); kills = 0; }
        SetText("t_kills", kills.ToString(CultureInfo.InvariantCulture));

        int p = Prefs.GetInt(ProgressKeys.Place);
        if (p < 1 || p > MaxShownPlace) Log.Debug($"results: stored place {p} is outside 1 to {MaxShownPlace}");
        int reward = Reward(p);
        if (p > 1)
        {
            Remove("b_next");
            SetText("t_status", Strings[GameStrings.Defeat]);
            var status = Find("t_status")?.GetComponent<Text>();
            if (status != null) status.color = LossColour;
        }
        else Remove("b_tryagain");

        using (var batch = (Prefs as IPreferenceBatching)?.BeginBatch())
        {
            int gold = ProgressRules.PayReward(Prefs, reward, Log);
            // Once a match: a results screen seen again (or on its own) pays nothing into the record.
            var rec = Runtime.Records.Matches;
            if (rec.Count > 0 && rec[^1] is { Place: not null, Reward: null } last) Runtime.Records.Paid(last.Id, reward, gold);
        }
        Runtime.Stats.RewardPaid(reward);
        // Gold won rings in; a loss that costs gold stays quiet.
        if (reward > 0) Find("s_coins")?.GetComponent<AudioSource>()?.Play();

        SetText("t_place", p > MaxShownPlace ? ShownPlace(p) : Strings.Place(Math.Max(1, p)));
        SetText("t_gold", reward.ToString(CultureInfo.InvariantCulture));

        // Without a recording of the battle there is nothing to watch again.
        if (Runtime.LastBattle is not { CanWatch: true })
        {
            Remove("b_replay");
            foreach (var name in new[] { "ButtonMainMenu", "b_next", "b_tryagain" })
                if (Find(name)?.GetComponent<RectTransform>() is { } r) r.anchoredPosition += new System.Numerics.Vector2(rowShiftWithoutReplay, 0f);
        }
    }

    /// <summary>Watches the battle again from its start; the host comes back to this very screen, which stays as it was.</summary>
    public void ButtonReplay()
    {
        if (leaving || Runtime.LastBattle is not { } last) return;
        GetComponent<AudioSource>()?.Play();
        last.Watch();
    }

    /// <summary>
    /// Gold for a place: 160 for a win, 140 − 15 × place from place 2 on (negative from place 10). A
    /// stored place beyond any match's size is damaged and costs no more than the last shown place.
    /// </summary>
    public static int Reward(int place)
    {
        if (place <= 1) return 160;
        return 140 - 15 * Math.Min(place, MaxShownPlace);
    }

    /// <summary>The place as the screen shows it: a win below 1 shows as 1, a damaged huge value as "99+".</summary>
    public static string ShownPlace(int place) =>
        place < 1 ? "1" : place > MaxShownPlace ? MaxShownPlace.ToString(CultureInfo.InvariantCulture) + "+" : place.ToString(CultureInfo.InvariantCulture);

    public void ButtonMainMenu()
    {
        if (leaving) return;
        leaving = true;
        int fs = Prefs.GetInt(ProgressKeys.Fs);
        if (fs == 0)
        {
            Prefs.SetInt(ProgressKeys.As, 0);
            Prefs.SetInt(ProgressKeys.Fs, 1);
        }
        else if (fs == 1) MivoAdManager.Instance?.ShowAD("main");
        GetComponent<AudioSource>()?.Play();
        Runtime.LoadScene("Menu");
    }

    public void ButtonNext()
    {
        if (leaving) return;
        leaving = true;
        if (Prefs.GetInt(ProgressKeys.Fs) == 0)
        {
            Prefs.SetInt(ProgressKeys.As, 0);
            Prefs.SetInt(ProgressKeys.Fs, 1);
        }
        if (Prefs.GetInt(ProgressKeys.TutorMenu) == 0)
        {
            Runtime.LoadScene("Menu");
            return;
        }
        var ads = MivoAdManager.Instance;
        if (ads != null)
        {
            ads.ShowBannerAble = ("ban1", false);
            ads.ShowBannerAble = ("ban", true);
        }
        GetComponent<AudioSource>()?.Play();
        // The arena after the one just played, stored the way the menu stores it: as the one after the
        // arena it starts. Advancing the stored value instead would skip an arena after every start from
        // the menu, which has already moved it on.
        int next;
        if (ArenaJustPlayed() is int played)
        {
            next = ProgressRules.ArenaAfter(played);
            Prefs.SetInt(ProgressKeys.StartCounts, ProgressRules.ArenaAfter(next));
        }
        else
        {
            // Out-of-range values restart the rotation at the first arena, so the scene always exists.
            next = ProgressRules.AdvanceArenaRotation(Prefs, Log);
        }
        Runtime.LoadScene(next.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The arena scene loaded just before this screen, or none (a results screen opened on its own).</summary>
    private int? ArenaJustPlayed()
    {
        var scenes = Runtime.LoadedScenes;
        if (scenes.Count < 2) return null;
        return int.TryParse(scenes[^2], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
            && a >= ProgressKeys.FirstArena && a <= ProgressKeys.LastArena ? a : null;
    }

    private void SetText(string objectName, string text)
    {
        var t = Find(objectName)?.GetComponent<Text>();
        if (t != null) t.text = text;
        else Log.Debug($"results: no text '{objectName}'");
    }

    private void Remove(string objectName)
    {
        // At once: the screen's first frame shows only the button that stays.
        var go = Find(objectName);
        if (go != null) DestroyImmediate(go);
    }
}
