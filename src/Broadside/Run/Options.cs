/*
 * Turns the command line into one record of settings that the rest of the program can read. Parse
 * starts from the defaults and walks the arguments once, replacing the record with a changed copy
 * for each option it knows. Only after the walk does it check options against each other, because
 * they may come in any order. The first problem found ends the parse with null and one line of
 * text for the user. Nothing is run, opened or written here: print, dump and help requests are
 * only noted as properties.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Ads;
using Broadside.Localization;
using Broadside.Platform;

namespace Broadside.Desktop.Run;

/// <summary>Command-line options of the program.</summary>
public sealed record Options
{
    /// <summary>
    /// Parse refuses this together with Screenshot or Gallery, since both need a window.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Also turned on by --stress, --stress-ships and --stress-shots, so a true value does not
    /// prove that --autoplay itself was typed.
    /// </summary>
    public bool Autoplay { get; init; }
    /// <summary>
    /// Only valid with Autoplay, which a stress option supplies as well: "--stress --shop" passes
    /// the check in Parse.
    /// </summary>
    public bool Shop { get; init; }
    /// <summary>With --autoplay: each results screen watches the last battle again before moving on.</summary>
    public bool WatchReplays { get; init; }
    /// <summary>
    /// Kept as typed; Parse does not compare it with the known scene names, so an unknown name gets
    /// through here.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>The seed asked for; without one each run draws its own (see <see cref="FreshSeed"/>).</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Null when not given, otherwise 1 or more: Parse turns away 0 and negative numbers for this
    /// and for Matches.
    /// </summary>
    public int? Frames { get; init; }
    public int? Matches { get; init; }
    public string? DataDir { get; init; }
    public string? Report { get; init; }
    public string? Screenshot { get; init; }
    public bool PrintPrefs { get; init; }
    /// <summary>Print the record of matches as JSON and exit.</summary>
    public bool PrintStats { get; init; }
    /// <summary>Either print option: the data folder is only read.</summary>
    public bool Prints => PrintPrefs || PrintStats;
    /// <summary>
    /// Never set together with Replay in a result of Parse.
    /// </summary>
    public string? Record { get; init; }
    public string? Replay { get; init; }
    /// <summary>
    /// Giving a number of ships or shots sets this too, so StressSize only differs from its default
    /// when Stress is true.
    /// </summary>
    public bool Stress { get; init; }
    /// <summary>Ships and shots of the stress battle.</summary>
    public StressSize StressSize { get; init; } = StressSize.Default;
    /// <summary>
    /// A flag only: parsing goes on after --help, so a bad argument later in the line still gives
    /// an error instead of a result.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Mute { get; init; }
    /// <summary>Window mode asked for on the command line; null keeps the remembered one.</summary>
    public bool? Fullscreen { get; init; }
    public string? DumpSounds { get; init; }
    public string? WriteIcon { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// NONE unless asked for. Because the default is a real value and not null, this property
    /// cannot tell "--channel NONE" from no option at all; Parse looks into the arguments where
    /// that matters.
    /// </summary>
    public ZEBType.Channel Channel { get; init; } = ZEBType.Channel.NONE;
    public bool AdLog { get; init; }
    /// <summary>Ad kinds the desktop host stand-in fails.</summary>
    public IReadOnlySet<string> HostFail { get; init; } = new HashSet<string>();
    /// <summary>Seconds the stand-in waits before answering.</summary>
    public float HostDelay { get; init; } = 0.3f;
    /// <summary>The language of this run's texts, over the saved setting; null keeps the setting (or the system's).</summary>
    public Language? Lang { get; init; }
    /// <summary>Folder of the screen gallery and its layout audit.</summary>
    public string? Gallery { get; init; }
    /// <summary>Window sizes of the gallery; null for its usual four.</summary>
    public IReadOnlyList<(int w, int h)>? GallerySizes { get; init; }

    /// <summary>Frames to run before the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// A seed from the system's random source, for a run that names none: every start meets other bot
    /// names and spawns, and every new player another default nickname.
    /// </summary>
    public static int FreshSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);

    /// <summary>
    /// A plain constant, so the numbers in it are copies typed by hand. Change them together with
    /// their sources: DefaultScreenshotFrames (60), HostDelay (0.3), Gallery.DefaultSizes and the
    /// limits in StressSize. A new option needs its line here as well as its case in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Broadside [options]
          --headless          no window; fixed clock of 1/60 s, as fast as it can (until --frames or --matches)
          --autoplay          a simple pilot flies the player's ship and drives the screens
          --shop              with --autoplay: buy the cheapest affordable hull, captain or upgrade before each match
          --watch-replays     with --autoplay: each results screen watches the battle again (Replay, 回放) before moving on
          --scene NAME        after the start-up scene, load NAME instead of its usual next scene
          --seed N            seed of the game's random numbers (default: a fresh one each run,
                              named in the log, the report and the recording)
          --frames N          stop after N frames
          --matches N         stop once N matches have finished and been paid
          --data-dir DIR      folder for saved progress and screenshots
          --report FILE       write a JSON summary of the run to FILE
          --screenshot FILE   windowed: save the frame after --frames frames (default 60) as PNG, then exit
          --print-prefs       print the saved progress as JSON and exit
          --print-stats       print the record of matches (Record, 战绩) as JSON and exit
          --fullscreen        start fullscreen (borderless, at the desktop's resolution)
          --windowed          start in a window
          --mute              no sound or music
          --dump-sounds DIR   write every sound and music loop as a WAV file into DIR, then exit
          --write-icon DIR    write the game's icon as PNG and ICO into DIR, then exit
          --version           print the version and exit
          --verbose           also print the game's debug log to standard error (it always goes to the log file)
          --record FILE       record the seed, options and every input change to FILE
          --replay FILE       play a recording back (headless or in the window) up to where it ended
          --stress            a battle of 16 ships with 300 shots in flight (with --autoplay), for timing the frame
          --stress-ships N    ships of the stress battle (2 to 64; implies --stress)
          --stress-shots N    shots kept in flight in the stress battle (0 to 5000; implies --stress)
          --channel NAME      ad channel: NONE (default, no ads), OPPO, VIVO, XIAOMI, HUAWEI, TOPON, P_233
          --ad-log            write the ad code's "zeb:::" lines to the log
          --host-fail KINDS   the desktop ad host fails these kinds (comma list, or all): interstitial,
                              native-interstitial, reward, banner, native-banner, native-patch, icon
          --host-delay S      seconds the desktop ad host waits before it answers (default 0.3)
          --lang zh|en        the texts of this run in Chinese or English (the saved setting stays)
          --gallery DIR       windowed: visit every screen at each size, save a PNG of each and DIR/audit.json
          --gallery-sizes L   the gallery's window sizes (default 1280x720,800x600,1920x1080,2560x1080)
          --help              show this text
        """;

    /// <summary>The usage text followed by the scene names --scene accepts.</summary>
    public static string HelpText(IEnumerable<string> scenes)
        => Usage + Environment.NewLine + Environment.NewLine + "Scenes for --scene: " + string.Join(", ", scenes.Order(StringComparer.Ordinal));

    /// <summary>"1280x720,800x600" as sizes; null when any is not WIDTHxHEIGHT in range or the list is empty.</summary>
    public static List<(int w, int h)>? ParseSizes(string text)
    {
        // Order and duplicates are kept, and the gallery opens one window per entry:
        // "800x600,800x600" means two runs at the same size.
        var sizes = new List<(int w, int h)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // Spaces around a comma are already trimmed, but the separator must be a small x:
            // "1280X720" stays in one piece and fails the length test below. So does the empty
            // piece left by a trailing comma, as in "800x600,".
            var wh = part.Split('x');
            // NumberStyles.None takes digits only, so a sign or an inner space ("1280 x 720")
            // fails. The limits themselves are allowed: 320x240 and 7680x4320 pass, 319x240 does
            // not. One bad entry rejects the whole list, so a typing error cannot silently drop a
            // size.
            if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                || w < 320 || h < 240 || w > 7680 || h > 4320) return null;
            sizes.Add((w, h));
        }
        return sizes.Count > 0 ? sizes : null;
    }

    /// <summary>Parses the arguments; on a bad one returns null and a message for the user.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Cleared first, so a non-null result always comes with a null error.
        error = null;
        var o = new Options();
        // The index is shared with Value() below, which moves it on when an option takes a value;
        // that is why this is not a foreach.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                // A following "--..." counts as the next option and not as a value, and the index
                // stays put so that it is parsed in its turn: in "--seed --mute" the seed is
                // missing. A single dash is let through, which is what makes "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Steps over the value, or the loop would read it next as an unknown option.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--shop": o = o with { Shop = true }; break;
                case "--watch-replays": o = o with { WatchReplays = true }; break;
                case "--print-prefs": o = o with { PrintPrefs = true }; break;
                case "--print-stats": o = o with { PrintStats = true }; break;
                // Autoplay is set here and not by the reader of Stress, so the checks after the
                // loop see it like a typed --autoplay.
                case "--stress": o = o with { Stress = true, Autoplay = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                // This and --windowed write the same property and the later one would win; the
                // check after the loop refuses the pair.
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--windowed": o = o with { Fullscreen = false }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--ad-log": o = o with { AdLog = true }; break;
                case "--channel":
                {
                    var v = Value();
                    string names = string.Join(", ", Enum.GetNames<ZEBType.Channel>());
                    // The name must match exactly, capitals included. Testing against the names
                    // first also keeps out plain numbers, which Enum.Parse would accept as values
                    // of the enum.
                    if (v == null || !Enum.GetNames<ZEBType.Channel>().Contains(v))
                    { error = $"--channel needs one of {names}{(v == null ? "" : $", not '{TextClip.Quote(v)}'")}."; return null; }
                    o = o with { Channel = Enum.Parse<ZEBType.Channel>(v) };
                    break;
                }
                case "--host-fail":
                {
                    var v = Value();
                    // A new set for each use of the option, so a second --host-fail replaces the
                    // first list instead of adding to it.
                    var kinds = new HashSet<string>(StringComparer.Ordinal);
                    if (v == null || !DesktopAdHost.TryParseKinds(v, kinds, out var unknown) || kinds.Count == 0)
                    { error = $"--host-fail needs a comma list of {string.Join(", ", DesktopAdHost.Kinds)} (or all){(v == null ? "" : $", not '{TextClip.Quote(v)}'")}."; return null; }
                    o = o with { HostFail = kinds };
                    break;
                }
                case "--lang":
                {
                    var v = Value();
                    if (!Languages.TryParse(v, out var lang)) { error = $"--lang needs zh or en{(v == null ? "" : $", not '{v}'")}."; return null; }
                    o = o with { Lang = lang };
                    break;
                }
                case "--host-delay":
                {
                    var v = Value();
                    // The range is written as a negated "inside" test because every comparison
                    // with NaN is false: "NaN" parses as a float, and "d < 0 || d > 60" would let
                    // it through. Exponents are accepted, so "1e1" is 10 seconds.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !(d >= 0f && d <= 60f))
                    { error = $"--host-delay needs seconds from 0 to 60{(v == null ? "" : $", not '{TextClip.Quote(v)}'")}."; return null; }
                    o = o with { HostDelay = d };
                    break;
                }
                case "--gallery-sizes":
                {
                    var v = Value();
                    var sizes = v == null ? null : ParseSizes(v);
                    if (sizes == null) { error = $"--gallery-sizes needs a comma list of WIDTHxHEIGHT, each from 320x240 to 7680x4320{(v == null ? "" : $", not '{TextClip.Quote(v)}'")}."; return null; }
                    o = o with { GallerySizes = sizes };
                    break;
                }
                // Options that take free text share one case. The value is not checked beyond
                // being non-blank, and one that begins with "--" counts as missing.
                case "--scene" or "--data-dir" or "--report" or "--screenshot" or "--record" or "--replay" or "--dump-sounds" or "--write-icon" or "--gallery":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value."; return null; }
                    // The last arm stands for --screenshot. An option added to the case label
                    // without an arm of its own would silently land in Screenshot.
                    o = a switch
                    {
                        "--scene" => o with { Scene = v },
                        "--data-dir" => o with { DataDir = v },
                        "--report" => o with { Report = v },
                        "--dump-sounds" => o with { DumpSounds = v },
                        "--write-icon" => o with { WriteIcon = v },
                        "--record" => o with { Record = v },
                        "--replay" => o with { Replay = v },
                        "--gallery" => o with { Gallery = v },
                        _ => o with { Screenshot = v },
                    };
                    break;
                }
                case "--stress-ships" or "--stress-shots":
                {
                    var v = Value();
                    // Both ends are allowed. Zero shots is a valid battle, but fewer than two
                    // ships is not.
                    var (least, most) = a == "--stress-ships" ? (2, StressSize.MostShips) : (0, StressSize.MostShots);
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < least || n > most)
                    { error = $"{a} needs a whole number from {least} to {most}{(v == null ? "" : $", not '{Clip(v)}'")}."; return null; }
                    // Built on the size collected so far, so the two options combine in either
                    // order: "--stress-ships 32 --stress-shots 100" ends with both numbers set.
                    var size = a == "--stress-ships" ? o.StressSize with { Ships = n } : o.StressSize with { Shots = n };
                    o = o with { Stress = true, Autoplay = true, StressSize = size };
                    break;
                }
                case "--seed" or "--frames" or "--matches":
                {
                    var v = Value();
                    if (v == null) { error = $"{a} needs a number."; return null; }
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    {
                        // int.TryParse fails alike for text and for numbers out of range; reading
                        // the value again without a size limit tells them apart. "abc" is not a
                        // whole number, "3000000000" is too large, and "-3000000000" is too small
                        // as a seed but simply not above 0 for --frames and --matches.
                        if (!BigInteger.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
                            error = $"{a} needs a whole number, not '{TextClip.Quote(v)}'.";
                        else if (big > 0)
                            error = $"{a} {TextClip.Quote(v)} is too large; the most it takes is {int.MaxValue}.";
                        else
                            error = a == "--seed" ? $"{a} {TextClip.Quote(v)} is too small; the least it takes is {int.MinValue}." : $"{a} needs a number above 0, not {TextClip.Quote(v)}.";
                        return null;
                    }
                    // Seeds may be zero or negative; a count of frames or matches may not.
                    if (a != "--seed" && n <= 0) { error = $"{a} needs a number above 0, not {n}."; return null; }
                    o = a switch
                    {
                        "--seed" => o with { Seed = n },
                        "--frames" => o with { Frames = n },
                        _ => o with { Matches = n },
                    };
                    break;
                }
                // Bare words end up here too, since no option is positional: a second value after
                // "--seed 1" is reported as unknown.
                default:
                    error = $"Unknown option '{TextClip.Quote(a)}'. Try --help.";
                    return null;
            }
        }
        // Asked of the arguments because Fullscreen remembers only the last of the two. Searching
        // them is reliable: Value() never takes a string starting with "--", so such a string here
        // was parsed as an option.
        if (args.Contains("--fullscreen") && args.Contains("--windowed")) { error = "--fullscreen and --windowed cannot be used together."; return null; }
        if (o.Record != null && o.Replay != null) { error = "--record and --replay cannot be used together."; return null; }
        // The Autoplay test also catches the stress options. --frames and --matches are not
        // refused with a replay.
        if (o.Replay != null && (o.Scene != null || o.Stress || o.Autoplay || args.Contains("--seed")))
        { error = "--replay takes the seed, scene and autoplay from the recording; leave out --seed, --scene, --autoplay and --stress."; return null; }
        // These are looked up in the arguments since Channel and HostDelay have ordinary values as
        // defaults: "--host-delay 0.3" leaves the record unchanged but must still be refused.
        if (o.Replay != null && args.Any(x => x is "--channel" or "--ad-log" or "--host-fail" or "--host-delay"))
        { error = "--replay takes the ad options from the recording; leave out --channel, --ad-log, --host-fail and --host-delay."; return null; }
        if (o.Stress && o.Scene != null) { error = "--stress runs its own battle; it cannot be used with --scene."; return null; }
        if (o.Shop && !o.Autoplay) { error = "--shop drives the menu for --autoplay; use them together."; return null; }
        // --seed and --lang remain allowed: the gallery uses them, falling back to seed 1 and
        // Chinese.
        if (o.Gallery != null && (o.Headless || o.Replay != null || o.Record != null || o.Screenshot != null || o.Stress || o.Scene != null || o.Autoplay))
        { error = "--gallery runs its own road through the screens in a window; leave out --headless, --replay, --record, --screenshot, --stress, --scene and --autoplay."; return null; }
        if (o.GallerySizes != null && o.Gallery == null) { error = "--gallery-sizes goes with --gallery DIR."; return null; }
        if (o.WatchReplays && !o.Autoplay) { error = "--watch-replays drives the results screen for --autoplay; use them together."; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs a window; it cannot be used with --headless."; return null; }
        return o;
    }

    /// <summary>A value quoted in an error line, cut short so a pasted blob never floods the terminal.</summary>
    private static string Clip(string v) => TextClip.Quote(v);
}
