/*
 * Turns the ad activity of a run into one JSON object and tells whether ads have stopped holding
 * the game. The live values come from the current ad manager instance, the tallies from the
 * statistics kept for the runtime. Neither method changes ad state, and both work when no manager
 * exists.
 */
using System.Text.Json;
using Broadside.Ads;
using Broadside.Platform;
using Broadside.Scenes;
using ZEBAdManager;

namespace Broadside.Desktop.Run;

/// <summary>The "ads" part of the run report: per placement key the requests, the ads shown by kind and the host's answers.</summary>
public static class AdReport
{
    public const float MaxWaitSeconds = 20f;

    /// <summary>No interstitial pause is held and the desktop host has no full-screen placeholder up.</summary>
    public static bool Settled(Runtime rt)
    {
        var m = MivoAdManager.Instance;
        // A missing manager counts as holding no pause, so the answer then rests on the host
        // alone.
        if (m != null && (m.PausesHeld > 0 || m.isPause)) return false;
        return rt.Host is not DesktopAdHost h || !h.Busy;
    }

    /// <summary>
    /// Writes a named property, so the caller must already have an object open in the writer; both
    /// objects opened here are closed again before returning.
    /// </summary>
    public static void Write(Utf8JsonWriter w, Runtime rt)
    {
        var m = MivoAdManager.Instance;
        var stats = AdStats.Of(rt);
        w.WriteStartObject("ads");
        // Without a manager the channel comes from the settings, while the counts below fall back
        // to 0 and the flag to false.
        w.WriteString("channel", m?.channel.ToString() ?? AdSettings.Of(rt).channel.ToString());
        w.WriteNumber("time_scale", rt.Time.timeScale);
        w.WriteNumber("pauses_held", m?.PausesHeld ?? 0);
        w.WriteBoolean("is_pause", m?.isPause ?? false);
        w.WriteNumber("records", m?.showAdList.Count ?? 0);
        w.WriteNumber("slots", m?.adParam.Count ?? 0);
        w.WriteNumber("battle_frames_under_full_screen_ad", stats.battleFramesUnderFullScreenAd);
        w.WriteNumber("rewards_promised", stats.rewardsPromised);
        w.WriteNumber("rewards_paid", stats.rewardsPaid);
        Counts(w, "calls", stats.calls);
        Counts(w, "other_answers", stats.otherAnswers);
        w.WriteStartObject("keys");
        foreach (var (key, k) in stats.keys)
        {
            if (!k.Used) continue; // made ahead and never asked for
            w.WriteStartObject(key);
            var record = m?.SearchAdParam(key);
            // A key the manager has no record for still gets its entry, with "kind" written as
            // JSON null.
            w.WriteString("kind", record?.showAdType.ToString());
            w.WriteNumber("requests", k.requests);
            Counts(w, "shown", k.shown);
            Counts(w, "answers", k.answers);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Counts(Utf8JsonWriter w, string name, SortedDictionary<string, int> counts)
    {
        // The dictionary is sorted, so equal tallies give the same text whatever order they were
        // counted in; an empty one becomes {}.
        w.WriteStartObject(name);
        foreach (var (k, n) in counts) w.WriteNumber(k, n);
        w.WriteEndObject();
    }
}
