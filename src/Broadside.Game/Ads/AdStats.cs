using Broadside.Platform;
using ZEBType;

namespace ZEBAdManager;

/// <summary>What the ad path did in a run, per placement key, for the run report.</summary>
public sealed class AdStats
{
    public sealed class KeyStats
    {
        public int requests;
        /// <summary>Placements sent to the host, by kind.</summary>
        public readonly SortedDictionary<string, int> shown = new(StringComparer.Ordinal);
        /// <summary>Host answers for the key's placement number, by answer and type code ("onAdClose/30").</summary>
        public readonly SortedDictionary<string, int> answers = new(StringComparer.Ordinal);
        /// <summary>Whether anything was counted for the key; one made ahead by <see cref="Prepare"/> may have none yet.</summary>
        public bool Used => requests > 0 || shown.Count > 0 || answers.Count > 0;
    }

    public readonly SortedDictionary<string, KeyStats> keys = new(StringComparer.Ordinal);
    /// <summary>Host calls by method name.</summary>
    public readonly SortedDictionary<string, int> calls = new(StringComparer.Ordinal);
    /// <summary>Answers whose placement number no shown placement used (slot start-up answers, strays).</summary>
    public readonly SortedDictionary<string, int> otherAnswers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> keyOfParam = new();
    /// <summary>Frames a battle's clock ran on while a full-screen ad covered it.</summary>
    public int battleFramesUnderFullScreenAd;
    /// <summary>Rewards the host reported earned: each reward video that told the player so.</summary>
    public int rewardsPromised;
    /// <summary>Of those, the ones whose placement had a reward to pay, and paid it.</summary>
    public int rewardsPaid;

    /// <summary>The run's counters, made on first use.</summary>
    public static AdStats Of(Runtime rt)
    {
        if (rt.Singletons.TryGetValue(typeof(AdStats), out var o) && o is AdStats s) return s;
        s = new AdStats();
        rt.Singletons[typeof(AdStats)] = s;
        return s;
    }

    private KeyStats Key(string key)
    {
        if (!keys.TryGetValue(key, out var k)) keys[key] = k = new KeyStats();
        return k;
    }

    /// <summary>Makes the key's counters ahead, so its first request in play (a level-up) costs nothing.</summary>
    public void Prepare(string key) => Key(key);

    internal void Requested(string key) => Key(key).requests++;

    internal void Shown(string key, ShowAdType kind, int param)
    {
        Bump(Key(key).shown, kind.ToString());
        keyOfParam[param] = key;
    }

    internal void Sent(string method) => Bump(calls, method);

    internal void Answer(string method, CallBackInfo info)
    {
        string what = method + "/" + (ZEBBridge.IsKnownCode(info.type) ? info.type : "unknown");
        if (ZEBBridge.TryParam(info.param, out int p) && keyOfParam.TryGetValue(p, out var key))
            Bump(Key(key).answers, what);
        else Bump(otherAnswers, what);
    }

    private static void Bump(SortedDictionary<string, int> d, string k) => d[k] = d.TryGetValue(k, out var n) ? n + 1 : 1;
}
