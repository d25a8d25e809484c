/*
 * Checks how a channel's placement and slot records are read, through a started manager or a bare
 * ResourceStore. The rig hands its JSON texts to Put, which files them as 000.json, 001.json and
 * so on before the start-up scene makes the manager, so showAdList and adParam are filled by the
 * time Start returns. The last two tests read the assets folder beside the test binaries instead
 * and hold the shipped records to the game's own rules.
 */
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>The channel's records: which folders, which record wins, copies, the channel stamp.</summary>
public class AdConfigTests
{
    [Fact]
    public void A_channel_reads_its_own_two_folders_and_no_other()
    {
        // Start runs prepare after filing the rig's own records and before loading the scene, so
        // the VIVO folder is already filled when the P_233 manager reads its own.
        var a = Start(x =>
        {
            x.Channel = Channel.P_233;
            x.With(P("res", ShowAdType.showInterstitialAd, 3));
            x.Slots.Add("{\"class\":\"P_233Data\",\"adType\":1,\"adId\":\"a\",\"param\":3}");
        }, prepare: rt => Put(rt, Channel.VIVO, new[] { P("vivo", ShowAdType.showBanner, 1) }, new[] { "{\"class\":\"VIVOData\",\"adType\":0,\"adId\":\"v\"}" }));
        Assert.Equal(new[] { "res" }, a.Ads.showAdList.Select(r => r.key));
        Assert.Equal(new[] { Channel.P_233 }, a.Ads.adParam.Select(d => d.channel));
        // The slot sets only adId and param, so the empty text and the -1 are what members left
        // out come to.
        Assert.Equal(new[] { "initInterstitialAd(a,,3,-1)" }, a.Sent());
    }

    [Fact]
    public void An_empty_or_missing_channel_folder_gives_no_slots_and_no_records()
    {
        var a = Start(x => x.Channel = Channel.TOPON);
        Assert.Empty(a.Ads.showAdList);
        Assert.Empty(a.Ads.adParam);
        Assert.Empty(a.Calls.Calls);
        // A request for an unknown key only writes a log line; the step gives it a frame in which
        // a wrong call could still go out.
        a.Ads.ShowAD("main");
        a.Step();
        Assert.Empty(a.Calls.Calls);
        Assert.Contains("error!!!!! the key is null", a.ZebLines());
    }

    [Fact]
    public void The_first_record_of_a_key_wins_and_every_lookup_is_a_fresh_copy()
    {
        // Both records are named main, so the kind and number read back tell which one won:
        // interstitial 3, not banner 7.
        var a = Start(x => x.With(P("main", ShowAdType.showInterstitialAd, 3, "\"isFirst\":false"), P("main", ShowAdType.showBanner, 7)));
        var one = a.Ads.SearchAdParam("main")!;
        var two = a.Ads.SearchAdParam("main")!;
        Assert.Equal((ShowAdType.showInterstitialAd, 3), (one.showAdType, one.param));
        Assert.NotSame(one, two);
        Assert.NotSame(a.Ads.showAdList[0], one);
        // Keys are matched by exact case.
        Assert.Null(a.Ads.SearchAdParam("Main"));
        a.Ads.ShowAD("main");
        // The request spends the first-request lock on the copy kept in adParamPool. The loaded
        // record and later lookups must still read false, or one request would change the rules
        // for the next reader.
        Assert.True(a.Ads.adParamPool["main"].isFirst);
        Assert.False(a.Ads.showAdList[0].isFirst);
        Assert.False(a.Ads.SearchAdParam("main")!.isFirst);
    }

    [Theory]
    [InlineData("HWData", Channel.HUAWEI)]
    [InlineData("OPPOData", Channel.OPPO)]
    [InlineData("P_233Data", Channel.P_233)]
    [InlineData("TOPONData", Channel.TOPON)]
    [InlineData("VIVOData", Channel.VIVO)]
    [InlineData("XMData", Channel.XIAOMI)]
    [InlineData("AdData", Channel.OPPO)]
    public void A_channel_record_reports_its_own_channel_whatever_was_stored(string cls, Channel expected)
    {
        // No folder is needed here, as ReadRecord works on the text it is given. The stored
        // channel number is 1 in each case, so the differing results can come only from the class
        // name.
        var store = new ResourceStore(null, new GameLog());
        var d = store.ReadRecord($"{{\"class\":\"{cls}\",\"channel\":1,\"adType\":4,\"openId\":null}}", "test", MivoAdManager.AdDataOf)!;
        Assert.Equal(expected, d.channel);
        Assert.Equal(InitAdType.initRewardVideo, d.adType);
        // A stored null is read as empty text, and the limit left out is read as -1.
        Assert.Equal("", d.openId);
        Assert.Equal(-1, d.limit);
    }

    [Fact]
    public void Damaged_records_are_skipped_with_a_line_each_and_the_rest_load()
    {
        var a = Start(x =>
        {
            // Numbered from 000, the files 001, 002, 004 and 005 are refused for a word as a
            // number, an unknown class, cut-off JSON and a bare 7. File 003 loads, because null
            // texts turn into empty ones.
            x.With(P("ok", ShowAdType.showBanner, 1), "{\"key\":\"bad\",\"param\":\"many\"}", "{\"class\":\"Other\",\"key\":\"x\"}",
                "{\"key\":null,\"removeKey\":null,\"sceneName\":null}", "{\"key\":", "7");
            x.Slots.AddRange(new[] { "{\"class\":\"Nope\"}", "{\"class\":3}", "{\"class\":\"HWData\",\"adType\":\"initBanner\",\"adId\":\"b\"}" });
        });
        Assert.Equal(new[] { "ok", "" }, a.Ads.showAdList.Select(r => r.key));
        Assert.Equal("", a.Ads.showAdList[1].removeKey);
        // Of the three slots only the last loads, which also shows that adType may be given by
        // name as well as by number.
        Assert.Equal(new[] { "initBanner(b,,0,-1)" }, a.Sent());
        foreach (var f in new[] { "001.json", "002.json", "004.json", "005.json" }) Assert.True(a.Rt.Log.Contains("'" + f + "' in 'Ad/Req/HUAWEI'"), f);
        Assert.True(a.Rt.Log.Contains("unknown class 'Nope'"));
        Assert.Equal(0, a.Rt.ExceptionCount);
    }

    [Fact]
    public void The_shipped_records_read_cleanly_give_every_channel_the_games_keys_and_start_every_slot_kind()
    {
        var log = new GameLog();
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), log);
        var kinds = new HashSet<InitAdType>();
        foreach (var channel in Enum.GetValues<Channel>().Where(c => c != Channel.NONE))
        {
            var req = store.LoadAll<ZEBShowAD>("Ad/Req/" + channel);
            // Assert.Superset takes the required keys first, so a channel may have more keys than
            // these five but not fewer.
            Assert.Superset(new HashSet<string> { "main", "res", "game", "ban", "ban1" }, req.Select(r => r.key).ToHashSet());
            var slots = store.LoadAll("Ad/Init/" + channel, MivoAdManager.AdDataOf);
            Assert.NotEmpty(slots);
            Assert.All(slots, d => Assert.Equal(channel, d.channel));
            Assert.All(slots, d => Assert.False(string.IsNullOrEmpty(d.adId)));
            // Every placement number a placement sends is a slot the host was asked to start.
            Assert.Subset(slots.Select(d => d.param).ToHashSet(), req.Select(r => r.param).ToHashSet());
            kinds.UnionWith(slots.Select(d => d.adType));
        }
        // The kinds are gathered over the channels, so a single channel need not offer each of
        // them.
        Assert.Equal(Enum.GetValues<InitAdType>().ToHashSet(), kinds);
        // A skipped record writes a line, so an empty log means that none was refused.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(Channel.OPPO)]
    [InlineData(Channel.VIVO)]
    [InlineData(Channel.XIAOMI)]
    [InlineData(Channel.HUAWEI)]
    [InlineData(Channel.TOPON)]
    [InlineData(Channel.P_233)]
    public void Every_shipped_full_screen_placement_stops_the_game_and_none_promises_a_reward_nobody_pays(Channel channel)
    {
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"), new GameLog());
        var interstitials = new[] { ShowAdType.showInterstitialAd, ShowAdType.showNativeInterstitialAd, ShowAdType.showNativeInterstitialTemplate };
        var req = store.LoadAll<ZEBShowAD>("Ad/Req/" + channel);
        // Without this check an empty folder would pass the loop below unnoticed.
        Assert.NotEmpty(req);
        foreach (var r in req)
        {
            if (interstitials.Contains(r.showAdType)) Assert.True(r.isPause, $"{channel} '{r.key}' covers the screen and lets the game run on");
            // No placement the game asks for pays a reward, so a reward video would say "earned" and pay nothing.
            Assert.NotEqual(ShowAdType.showRewardVideo, r.showAdType);
        }
        // First picks the record that wins when a key is repeated, the one a lookup would give.
        foreach (var key in new[] { "main", "res" })
            Assert.Contains(req.First(r => r.key == key).showAdType, interstitials);
    }
}
