using System.Text.Json.Nodes;
using Broadside.Localization;

namespace Broadside.Platform;

/// <summary>
/// Which keyboard key and which gamepad button each <see cref="BoundAction"/> is on, by name
/// (<see cref="KeyNames"/>). One key and one button an action, never one for two actions: taking a key
/// that is in use swaps the two. Kept in settings.json; a bad entry there falls back to the default of
/// that action alone.
/// </summary>
public sealed class KeyBindings
{
    public enum Outcome { Set, Swapped, Refused, Unknown, Unchanged }

    /// <summary>What a rebinding did: <paramref name="Other"/> is the action that took the old key in a swap.</summary>
    public readonly record struct Result(Outcome Outcome, BoundAction? Other = null);

    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    private static readonly string[] DefaultKeys =
        { "W", "S", "A", "D", "Space", "E", "Escape", "One", "Two", "Three", "F1", "F12", "F11" };
    // The screenshot and fullscreen have no button by default: a player who wants them picks one.
    private static readonly string[] DefaultPads =
        { "DpadUp", "DpadDown", "DpadLeft", "DpadRight", "RB", "LB", "Start", "X", "Y", "B", "Back", "", "" };

    private readonly string[] keys = (string[])DefaultKeys.Clone();
    private readonly string[] pads = (string[])DefaultPads.Clone();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public static string DefaultKey(BoundAction a) => DefaultKeys[(int)a];
    public static string DefaultPad(BoundAction a) => DefaultPads[(int)a];

    /// <summary>The key of an action, a <see cref="KeyNames.Keys"/> name ("" for none).</summary>
    public string Key(BoundAction a) => keys[(int)a];
    /// <summary>The gamepad button of an action, a <see cref="KeyNames.Pads"/> name ("" for none).</summary>
    public string Pad(BoundAction a) => pads[(int)a];

    /// <summary>The action on a key, if any.</summary>
    public BoundAction? ActionOfKey(string name) => Find(keys, name);
    /// <summary>The action on a gamepad button, if any.</summary>
    public BoundAction? ActionOfPad(string name) => Find(pads, name);

    /// <summary>What the players reads for an action.</summary>
    public static string Label(BoundAction a, Localizer strings) => strings[LabelKey(a)];

    /// <summary>The string-table entry of an action's name.</summary>
    public static TextKey LabelKey(BoundAction a) => a switch
    {
        BoundAction.SteerUp => GameStrings.ActSteerUp,
        BoundAction.SteerDown => GameStrings.ActSteerDown,
        BoundAction.SteerLeft => GameStrings.ActSteerLeft,
        BoundAction.SteerRight => GameStrings.ActSteerRight,
        BoundAction.Fire => GameStrings.ActFire,
        BoundAction.AutoFire => GameStrings.ActAutoFire,
        BoundAction.Pause => GameStrings.ActPause,
        BoundAction.Card1 => GameStrings.ActCard1,
        BoundAction.Card2 => GameStrings.ActCard2,
        BoundAction.Card3 => GameStrings.ActCard3,
        BoundAction.Overlay => GameStrings.ActOverlay,
        BoundAction.Screenshot => GameStrings.ActScreenshot,
        _ => GameStrings.ActFullscreen,
    };

    public Result SetKey(BoundAction a, string name) => Bind(keys, a, name, KeyNames.Keys, KeyNames.FixedKeys);
    public Result SetPad(BoundAction a, string name) => Bind(pads, a, name, KeyNames.Pads, KeyNames.FixedPads);

    /// <summary>Every action back on its default key and button.</summary>
    public void Reset()
    {
        if (keys.AsSpan().SequenceEqual(DefaultKeys) && pads.AsSpan().SequenceEqual(DefaultPads)) return;
        DefaultKeys.CopyTo(keys, 0);
        DefaultPads.CopyTo(pads, 0);
        Changed?.Invoke();
    }

    public bool IsDefault => keys.AsSpan().SequenceEqual(DefaultKeys) && pads.AsSpan().SequenceEqual(DefaultPads);

    private Result Bind(string[] slots, BoundAction a, string name, IReadOnlySet<string> allowed, IReadOnlySet<string> refused)
    {
        if (refused.Contains(name)) return new(Outcome.Refused);
        if (!allowed.Contains(name)) return new(Outcome.Unknown);
        int i = (int)a;
        if (slots[i] == name) return new(Outcome.Unchanged);
        var other = Find(slots, name);
        if (other is { } o) slots[(int)o] = slots[i];
        slots[i] = name;
        Changed?.Invoke();
        return other is null ? new(Outcome.Set) : new(Outcome.Swapped, other);
    }

    private static BoundAction? Find(string[] slots, string name)
    {
        if (name.Length == 0) return null;
        int i = Array.IndexOf(slots, name);
        return i < 0 ? null : (BoundAction)i;
    }

    /// <summary>The member name of an action in settings.json ("steerUp", "card1", ...).</summary>
    public static string JsonName(BoundAction a)
    {
        string s = a.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in Actions) o[JsonName(a)] = new JsonObject { ["key"] = Key(a), ["pad"] = Pad(a) };
        return o;
    }

    /// <summary>
    /// Reads the bindings member of settings.json. Each action stands alone: an unknown or refused name, a
    /// missing one or one already taken by an action read before it gives that action its default, with
    /// one log line; when even the default is taken the action is left without one, so no two share.
    /// </summary>
    internal void Load(JsonNode? node, string where, GameLog log)
    {
        DefaultKeys.CopyTo(keys, 0);
        DefaultPads.CopyTo(pads, 0);
        if (node is not JsonObject root)
        {
            log.Debug($"settings: bindings in \"{where}\" are not a list of actions; the default keys and buttons are used");
            return;
        }
        ReadSlots(root, "key", keys, DefaultKeys, KeyNames.Keys, where, log);
        ReadSlots(root, "pad", pads, DefaultPads, KeyNames.Pads, where, log);
    }

    private static void ReadSlots(JsonObject root, string member, string[] slots, string[] defaults, IReadOnlySet<string> allowed, string where, GameLog log)
    {
        var read = new string?[slots.Length];
        var why = new string?[slots.Length];
        foreach (var a in Actions)
        {
            int i = (int)a;
            if (root[JsonName(a)] is not JsonObject entry || !entry.ContainsKey(member)) continue; // absent: the default, quietly
            if (entry[member] is JsonValue v && v.TryGetValue(out string? s) && s != null)
            {
                if (s.Length == 0 && defaults[i].Length != 0) why[i] = "is bound to nothing";
                else if (s.Length != 0 && !allowed.Contains(s)) why[i] = $"names no usable {(member == "key" ? "key" : "button")} (\"{Clip(s)}\")";
                else read[i] = s;
            }
            else why[i] = "is not a name";
        }
        // Kept where read: unique names first, so a duplicate never pushes out a sound entry.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < slots.Length; i++)
        {
            if (read[i] is not { } s) continue;
            if (s.Length > 0 && !taken.Add(s)) { why[i] = $"repeats \"{s}\""; read[i] = null; }
        }
        for (int i = 0; i < slots.Length; i++)
        {
            if (read[i] is { } s) { slots[i] = s; continue; }
            string d = defaults[i];
            // Another action read its own name onto this default: keep them apart.
            if (d.Length > 0 && !taken.Add(d))
            {
                slots[i] = "";
                if (why[i] != null) log.Debug($"settings: the {member} of {JsonName((BoundAction)i)} in \"{where}\" {why[i]}; its default \"{d}\" is in use too, so it has none");
                else log.Debug($"settings: the {member} of {JsonName((BoundAction)i)} in \"{where}\" falls back to its default \"{d}\", which another action holds, so it has none");
                continue;
            }
            slots[i] = d;
            if (why[i] != null) log.Debug($"settings: the {member} of {JsonName((BoundAction)i)} in \"{where}\" {why[i]}; its default \"{d}\" is used");
        }
    }

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
