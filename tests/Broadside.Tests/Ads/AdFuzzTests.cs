/*
 * Feeds seeded random texts to the host's answer path and to the record loader, and checks that
 * nothing throws and that the outcome is right. Piece makes one JSON value, Message and RecordText
 * build objects from such values, and Mutate damages part of them. For answers, Expected reads the
 * same text a second way and predicts which callback list hears it. The tests pass one Random
 * through these helpers, so adding, removing or reordering a draw changes the inputs that follow
 * it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Broadside.Platform;
using Xunit;
using ZEBAdManager;
using ZEBType;
using static Broadside.Tests.Ads.AdRig;

namespace Broadside.Tests.Ads;

/// <summary>
/// Seeded generated inputs over the host's answers and the record loader: random, truncated and
/// mutated JSON, wrong types, huge and negative numbers, unknown codes, very long texts.
/// </summary>
public class AdFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The first five entries are the codes Expected knows and must stay in front, since the
    /// manager test draws from them with r.Next(5). The rest are near misses, such as a leading
    /// zero, a trailing space or a full-width digit, and must match nothing.
    /// </summary>
    private static readonly string[] Codes = { "30", "40", "60", "61", "80", "", "31", "4", "040", "60 ", "７", "null", "-30" };
    private static readonly string[] Methods = { "onAdReady", "onAdShow", "onAdClick", "onAdClose", "onAdFailed", "onAdComplete" };

    /// <summary>
    /// Returns the text of one member value. Of the draws 0 to 16 only 13 has no case of its own
    /// and falls to the default, so a new case also needs a wider r.Next.
    /// </summary>
    private static string Piece(Random r)
    {
        switch (r.Next(17))
        {
            // Raw surrogates, as a host's string can carry them: alone, reversed, or a whole pair.
            case 14: return "\"" + (char)r.Next(0xD800, 0xDC00) + r.Next(100) + "\"";
            case 15: return "\"" + (char)r.Next(0xDC00, 0xE000) + (char)r.Next(0xD800, 0xDC00) + "\"";
            case 16: return "\"⚓\ud83d\udea2" + char.ConvertFromUtf32(0x1F6A2) + "\"";
            case 0: return "\"" + Codes[r.Next(Codes.Length)] + "\"";
            case 1: return r.Next(-5, 100).ToString(CultureInfo.InvariantCulture);
            // One to 39 nines, so the number in the text often goes far past the range of an int.
            case 2: return "\"" + (r.Next(2) == 0 ? "-" : "") + new string('9', r.Next(1, 40)) + "\"";
            case 3: return "99999999999999999999999";
            // One below the smallest int.
            case 4: return "-2147483649";
            case 5: return r.Next(2) == 0 ? "true" : "null";
            case 6: return "[" + r.Next(10) + ",\"30\"]";
            case 7: return "{\"type\":\"30\"}";
            // One time in three the text is 5000 to 19999 characters long, otherwise at most 49.
            case 8: return "\"" + new string('x', r.Next(0, 3) == 0 ? r.Next(5000, 20000) : r.Next(0, 50)) + "\"";
            // These are JSON escapes, not raw characters: the text itself holds no half pair, and
            // the broken one appears only when the string is decoded.
            case 9: return "\"\\u0000\\ud800" + r.Next() + "\"";
            // Exponents reach 399, beyond the largest double at about 1.8e308.
            case 10: return "1e" + r.Next(0, 400);
            case 11: return "\"" + r.Next(-3, 12).ToString(CultureInfo.InvariantCulture) + "\"";
            case 12: return "\" " + r.Next(10) + "\"";
            default: return "\"广告\"";
        }
    }

    /// <summary>
    /// Two messages in five start out well formed, so that enough of them reach a callback list;
    /// the rest are objects of up to four random members.
    /// </summary>
    private static string Message(Random r)
    {
        if (r.Next(5) < 2)
        {
            // Well formed, as a host writes it, before the mutations.
            string param = r.Next(4) == 0 ? Piece(r) : "\"" + r.Next(-2, 8).ToString(CultureInfo.InvariantCulture) + "\"";
            string msg = r.Next(3) == 0 ? "" : ",\"msg\":" + Piece(r);
            return Mutate(r, "{\"type\":\"" + Codes[r.Next(Codes.Length)] + "\",\"param\":" + param + msg + "}");
        }
        var sb = new StringBuilder("{");
        int members = r.Next(0, 5);
        for (int i = 0; i < members; i++)
        {
            if (i > 0) sb.Append(',');
            // Names are drawn with repeats, so a member can appear twice, and "Type" checks that
            // names are matched by case.
            string name = r.Next(6) switch { 0 or 1 => "type", 2 or 3 => "param", 4 => "msg", _ => "Type" };
            sb.Append('"').Append(name).Append("\":").Append(Piece(r));
        }
        sb.Append('}');
        return Mutate(r, sb.ToString());
    }

    /// <summary>
    /// Draws 0 to 5 damage the text and 6 to 9 return it as it is, so about four in ten pass
    /// through unchanged.
    /// </summary>
    private static string Mutate(Random r, string s)
    {
        switch (r.Next(10))
        {
            case 0: return s[..r.Next(s.Length + 1)]; // truncated, now and then between the halves of a pair
            case 4: return s.Insert(r.Next(s.Length + 1), ((char)r.Next(0xD800, 0xE000)).ToString());
            case 5:
            {
                // A name or a value cut off in the middle of a character outside the basic plane.
                var pair = char.ConvertFromUtf32(r.Next(0x10000, 0x10FFFF));
                int at = r.Next(s.Length + 1);
                return s[..at] + pair[r.Next(2)] + s[at..];
            }
            case 1:
            {
                var c = s.ToCharArray();
                // Overwrites one to three characters with JSON punctuation, a blank, 0 or a. The
                // length check stops an empty text from being indexed.
                for (int k = r.Next(1, 4); k > 0 && c.Length > 0; k--) c[r.Next(c.Length)] = "{}[]\",:\\ 0a"[r.Next(11)];
                return new string(c);
            }
            // Gives an empty text, up to 2999 open brackets to strain nesting, or the message in
            // quotes with its inner quotes left unescaped.
            case 2: return r.Next(3) switch { 0 => "", 1 => new string('[', r.Next(1, 3000)), _ => "\"" + s + "\"" };
            // Two documents in a row are not one JSON text.
            case 3: return s + s;
            default: return s;
        }
    }

    /// <summary>What the answer contract calls for this message, worked out independently of the bridge.</summary>
    private static string? Expected(string method, string? text)
    {
        // Null means the message must be refused, an empty string that it is read but belongs to
        // no list, and other results name list and param, as in "nativeBanner 3". The test treats
        // the first two alike, as silence.
        if (text == null || text.Length > ZEBBridge.MaxMessageLength) return null;
        JsonObject? o;
        try { o = JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
        catch (ArgumentException) { return null; } // half a surrogate pair in the text itself
        // Valid JSON that is not an object, such as an array or null, is refused too.
        if (o == null) return null;
        string? type = null, param = "";
        List<KeyValuePair<string, JsonNode?>> members;
        // JsonObject builds its members lazily, so a repeated name is reported only here, when
        // ToList walks them, and not by Parse.
        try { members = o.ToList(); }
        catch (ArgumentException) { return null; } // a member named twice
        foreach (var (k, v) in members)
        {
            // Unknown members, "Type" among them, are passed over whatever their value.
            if (k is not ("type" or "param" or "msg")) continue;
            string? str;
            // The three known members must be strings. A number or null in msg refuses the whole
            // message, although its text is not used further.
            try { if (v is not JsonValue jv || !jv.TryGetValue(out str)) return null; }
            catch (InvalidOperationException) { return null; } // half a surrogate pair
            if (k == "type") type = str;
            else if (k == "param") param = str;
        }
        // Type is required, while a missing param counts as empty text.
        if (type == null) return null;
        string? list = (method, type) switch
        {
            ("onAdClose" or "onAdFailed", "60") => "nativeBanner",
            ("onAdClose" or "onAdFailed", "80") => "nativePatch",
            ("onAdClose" or "onAdFailed", "61") => "nativeInterstitial",
            ("onAdClose" or "onAdFailed", "30") => "interstitial",
            ("onAdComplete", "40") => "reward",
            _ => null,
        };
        return list == null ? "" : list + " " + param;
    }

    [Fact]
    public void Generated_host_answers_never_throw_and_reach_only_the_list_their_code_names()
    {
        var a = Start(x => x.With(P("res", ShowAdType.showInterstitialAd, 3, "\"isPause\":true")));
        var b = a.Ads.Bridge!;
        // The prefixes written here are the list names Expected returns, so the two can be
        // compared as plain text.
        var heard = new List<string>();
        b.RewardCompleteCallBack.Add(p => heard.Add("reward " + p));
        b.NativeBannerCloseCallBack.Add(p => heard.Add("nativeBanner " + p));
        b.NativeInterstitialCloseCallBack.Add(p => heard.Add("nativeInterstitial " + p));
        b.NativePatchCloseCallBack.Add(p => heard.Add("nativePatch " + p));
        b.InterstitialCloseCallBack.Add(p => heard.Add("interstitial " + p));
        // The fuzz runs against a shown, pausing interstitial with number 3, so an answer can
        // really release something. The calls are cleared so that the check after the loop sees
        // only what the answers caused.
        a.Ads.ShowAD("res");
        a.Step(2);
        a.Calls.Calls.Clear();
        var target = a.Rt.Find("SDKManager");
        var r = new Random(20261223);
        int inputs = 0, delivered = 0, halfPairs = 0;
        for (; inputs < Inputs(70_000); inputs++)
        {
            string method = Methods[r.Next(Methods.Length)];
            string? text = r.Next(50) == 0 ? null : Message(r);
            if (text != null && HasHalfPair(text)) halfPairs++;
            // The parser is also called on its own, so a throw fails the test at once, apart from
            // whatever SendMessage does around it.
            Assert.Null(Record.Exception(() => ZEBBridge.TryParse(text, out _, out _)));
            var expected = Expected(method, text);
            if (method is "onAdShow" or "onAdClick") expected = "";
            heard.Clear();
            var ex = Record.Exception(() => a.Rt.SendMessage(target, method, text));
            Assert.Null(ex);
            // Joining what was heard also catches an answer delivered twice or to a second list.
            Assert.True((expected ?? "") == string.Join(";", heard), $"{method} {text}: expected '{expected}', heard '{string.Join(";", heard)}'");
            if (heard.Count > 0) delivered++;
            if (a.Rt.Log.Lines.Count > 1500) a.Rt.Log.MaxKept = 2000;
        }
        Assert.Equal(0, a.Rt.ExceptionCount);
        Assert.Empty(a.Calls.Calls); // no reward was asked for, so no failure toast either
        // Guards the generator: if too few messages were valid, or none were refused, the
        // comparison above would prove little.
        Assert.InRange(delivered, 200, inputs - 1);
        // At least one input in fifty must carry a half pair, which is 1400 of the usual 70,000.
        Assert.InRange(halfPairs, inputs / 50, inputs - 1);
        output.WriteLine($"host answers: {inputs} generated ({halfPairs} with half a surrogate pair), {delivered} reached a callback list, 0 exceptions thrown, {a.Rt.ExceptionCount} counted");
        // Only a close with the readable number 3 may release the pause; whatever the fuzz sent, the
        // game is either still held or was released exactly once.
        Assert.Equal(a.Ads.isPause ? 1 : 0, a.Ads.PausesHeld);
    }

    private static bool HasHalfPair(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A proper pair is stepped over as one, so D83D DEA2 passes while the reversed DEA2
            // D83D is reported at its first half.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>How many inputs a generated test makes: the given number, or BROADSIDE_FUZZ_INPUTS for a longer run.</summary>
    private static int Inputs(int usual)
        => int.TryParse(Environment.GetEnvironmentVariable("BROADSIDE_FUZZ_INPUTS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : usual;

    private static string RecordText(Random r, bool slot)
    {
        var names = slot
            ? new[] { "class", "channel", "adType", "openId", "param", "limit", "style", "adId", "testAdId" }
            : new[] { "isFirst", "isInterval", "interval", "showAdType", "stopInterval", "param", "isPause", "isCD", "CDTime", "stopCDTime",
                "isDealyTime", "delayTime", "isRefresh", "refreshTime", "isRemoveKey", "removeKey", "key", "isBannerRefreshForScene", "sceneName" };
        var sb = new StringBuilder("{");
        // Up to seven members, with names drawn with repeats.
        int n = r.Next(0, 8);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            string name = names[r.Next(names.Length)];
            // Half the class members get a class name, known or not. Other values are a small
            // number from -3 to 14 one time in three, and otherwise a Piece of some random kind.
            string value = name == "class" && r.Next(2) == 0
                ? "\"" + new[] { "HWData", "XMData", "VIVOData", "OPPOData", "TOPONData", "P_233Data", "AdData", "Other", "" }[r.Next(9)] + "\""
                : r.Next(3) == 0 ? r.Next(-3, 15).ToString(CultureInfo.InvariantCulture) : Piece(r);
            sb.Append('"').Append(name).Append("\":").Append(value);
        }
        sb.Append('}');
        return Mutate(r, sb.ToString());
    }

    [Fact]
    public void Generated_records_load_or_are_skipped_and_a_manager_runs_on_whatever_loaded()
    {
        var r = new Random(7);
        var store = new ResourceStore(null, new GameLog { MaxKept = 200 });
        int loaded = 0;
        for (int i = 0; i < 30_000; i++)
        {
            // Even turns read a slot and odd turns a placement.
            var text = RecordText(r, slot: i % 2 == 0);
            if (i % 2 == 0)
            {
                var d = store.ReadRecord(text, "fuzz", MivoAdManager.AdDataOf);
                if (d == null) continue;
                // The generator writes null into these members too, so this holds the loader to
                // turning null into text.
                Assert.NotNull(d.openId); Assert.NotNull(d.style); Assert.NotNull(d.adId); Assert.NotNull(d.testAdId);
                loaded++;
            }
            else
            {
                // Only a record without a class, or with an empty one, becomes a placement;
                // another class name yields null and the record is skipped.
                var s = store.ReadRecord(text, "fuzz", static c => c is null or "" ? new ZEBShowAD() : null);
                if (s == null) continue;
                Assert.NotNull(s.key); Assert.NotNull(s.removeKey); Assert.NotNull(s.sceneName);
                loaded++;
            }
        }
        // Both outcomes must be common, or one side of the loader would go nearly untested.
        Assert.InRange(loaded, 1000, 29_000);
        output.WriteLine($"records: 30000 generated, {loaded} loaded, the rest skipped with a line");

        // Managers started on generated folders: start-up, requests, answers and frames never throw.
        string[] keys = { "main", "res", "game", "ban", "ban1", "" };
        int generated = 0;
        for (int run = 0; run < 150; run++)
        {
            var placements = new List<string>();
            var slots = new List<string>();
            for (int k = 0; k < 8; k++)
            {
                // Two in three placements start from a sound record with a real key, and a random
                // record stripped of its braces supplies further members. Those may repeat or
                // damage the sound ones.
                placements.Add(r.Next(3) == 0 ? RecordText(r, false)
                    : P(keys[r.Next(keys.Length)], (ShowAdType)r.Next(-1, 16), r.Next(-2, 6), RecordText(r, false).Trim('{', '}')));
                slots.Add(RecordText(r, true));
            }
            // A banner interval below 3 seconds lets the timer fire many times in a run, as each
            // turn passes up to 30 frames of 0.05 s, or 1.5 s.
            var a = Start(x => { x.Placements.AddRange(placements); x.Slots.AddRange(slots); x.BannerInterval = (float)r.NextDouble() * 3f; x.Log = r.Next(2) == 0; });
            for (int f = 0; f < 120; f++)
            {
                // Draws 4 and 5 have no case, so in about a third of the turns only frames pass.
                switch (r.Next(6))
                {
                    case 0: a.Ads.ShowAD(keys[r.Next(keys.Length)], () => { }); break;
                    case 1: a.Ads.ShowBannerAble = (keys[r.Next(keys.Length)], r.Next(2) == 0); break;
                    case 2: a.Answer(Methods[r.Next(Methods.Length)], Codes[r.Next(5)], r.Next(-2, 6)); break;
                    case 3: a.Rt.Time.timeScale = r.Next(3) == 0 ? 0f : 1f; break;
                }
                a.Step(1 + r.Next(30), 0.05f);
            }
            Assert.Equal(0, a.Rt.ExceptionCount);
            // An answer that matches no held pause must not push the count below zero.
            Assert.True(a.Ads.PausesHeld >= 0);
            // Each run adds 8 placements, 8 slots and 120 operations, 136 in all, so 150 runs come
            // to 20,400.
            generated += placements.Count + slots.Count + 120;
        }
        output.WriteLine($"managers: 150 started on generated folders, {generated} generated records and operations, 0 exceptions");
    }
}
