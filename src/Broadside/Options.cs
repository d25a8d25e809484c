/*
 * Turns the argument list into one immutable record that the rest of the program reads to decide
 * what to run. Parse walks the list once, left to right, swapping the record for a changed copy at
 * each option, and checks combinations of options only when the whole list has been read. It stops
 * at the first mistake with a null record and a message; Program.Run prints that message and exits
 * with code 2. Nothing here touches the disk: whether a scene exists or an output file can be
 * written is checked in Program.Run.
 */
using System.Globalization;
using System.Numerics;

namespace Broadside.Desktop;

/// <summary>Command-line options of the program.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// A given 1 and the default look the same here, so Parse searches the arguments themselves to
    /// learn whether a seed was asked for.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Null means no limit; a given number is at least 1, which Parse enforces, and the same holds
    /// for Matches.
    /// </summary>
    public int? Frames { get; init; }
    public int? Matches { get; init; }
    public string? DataDir { get; init; }
    public string? Report { get; init; }
    public string? Screenshot { get; init; }
    public bool PrintPrefs { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Stress { get; init; }
    public bool Help { get; init; }
    public bool Verbose { get; init; }

    /// <summary>Frames to run before the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// The closing quotes set the margin stripped from each line, so a line indented less than they
    /// are does not compile.
    /// </summary>
    public const string Usage = """
        Usage: Broadside [options]
          --headless          no window; fixed clock of 1/60 s, as fast as it can (until --frames or --matches)
          --autoplay          a simple pilot flies the player's ship and drives the screens
          --scene NAME        after the start-up scene, load NAME instead of its usual next scene
          --seed N            seed of the game's random numbers (default 1)
          --frames N          stop after N frames
          --matches N         stop once N matches have finished and been paid
          --data-dir DIR      folder for saved progress and screenshots
          --report FILE       write a JSON summary of the run to FILE
          --screenshot FILE   windowed: save the frame after --frames frames (default 60) as PNG, then exit
          --print-prefs       print the saved progress as JSON and exit
          --verbose           also print the game's debug log to standard error (it always goes to the log file)
          --record FILE       record the seed, options and every input change to FILE
          --replay FILE       play a recording back (headless or in the window) up to where it ended
          --stress            a battle of 16 ships with 300 shots in flight (with --autoplay), for timing the frame
          --help              show this text
        """;

    /// <summary>The usage text followed by the scene names --scene accepts.</summary>
    public static string HelpText(IEnumerable<string> scenes)
        => Usage + Environment.NewLine + Environment.NewLine + "Scenes for --scene: " + string.Join(", ", scenes.Order(StringComparer.Ordinal));

    /// <summary>Parses the arguments; on a bad one returns null and a message for the user.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it again as
            // an option. At the end of the list, or before a word starting with "--", it returns
            // null and leaves i alone. A single dash passes, which lets "--seed -5" work.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--print-prefs": o = o with { PrintPrefs = true }; break;
                case "--stress": o = o with { Stress = true, Autoplay = true }; break;
                // Only sets a flag: parsing goes on, so "--help --frames 0" still ends in an
                // error.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--scene" or "--data-dir" or "--report" or "--screenshot" or "--record" or "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value."; return null; }
                    // The last arm stands for --screenshot; an option added to the case label
                    // needs its own arm, or its value lands in Screenshot.
                    o = a switch
                    {
                        "--scene" => o with { Scene = v },
                        "--data-dir" => o with { DataDir = v },
                        "--report" => o with { Report = v },
                        "--record" => o with { Record = v },
                        "--replay" => o with { Replay = v },
                        _ => o with { Screenshot = v },
                    };
                    break;
                }
                case "--seed" or "--frames" or "--matches":
                {
                    var v = Value();
                    if (v == null) { error = $"{a} needs a number."; return null; }
                    // Only digits with an optional leading sign pass: "+7" is 7, while "1,000",
                    // "1.5" and an empty argument are refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    {
                        // Parsed again without a size limit, to tell text from a number outside
                        // int: "abc" is not whole, "3000000000" is too large.
                        if (!BigInteger.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
                            error = $"{a} needs a whole number, not '{v}'.";
                        else if (big > 0)
                            error = $"{a} {v} is too large; the most it takes is {int.MaxValue}.";
                        else
                            error = a == "--seed" ? $"{a} {v} is too small; the least it takes is {int.MinValue}." : $"{a} needs a number above 0, not {v}.";
                        return null;
                    }
                    if (a != "--seed" && n <= 0) { error = $"{a} needs a number above 0, not {n}."; return null; }
                    o = a switch
                    {
                        "--seed" => o with { Seed = n },
                        "--frames" => o with { Frames = n },
                        _ => o with { Matches = n },
                    };
                    break;
                }
                // Stray words end here too: in "--seed 1 2" the 2 is reported as an unknown
                // option.
                default:
                    error = $"Unknown option '{a}'. Try --help.";
                    return null;
            }
        }
        // Checked after the loop, so the order in which the options were typed does not matter.
        if (o.Record != null && o.Replay != null) { error = "--record and --replay cannot be used together."; return null; }
        // Value refuses words starting with "--", so a "--seed" found in the list is the option
        // itself and not another option's value.
        if (o.Replay != null && (o.Scene != null || o.Stress || o.Autoplay || args.Contains("--seed")))
        { error = "--replay takes the seed, scene and autoplay from the recording; leave out --seed, --scene, --autoplay and --stress."; return null; }
        if (o.Stress && o.Scene != null) { error = "--stress runs its own battle; it cannot be used with --scene."; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs a window; it cannot be used with --headless."; return null; }
        return o;
    }
}
