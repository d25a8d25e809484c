using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Broadside.Platform;

/// <summary>
/// Records stored as JSON files in folders under the assets directory, and templates stored by name.
/// A missing folder gives an empty list; a malformed file is logged and skipped.
/// </summary>
public sealed class ResourceStore
{
    private readonly string? root;
    private readonly GameLog log;
    private readonly Dictionary<string, Func<Runtime, GameObject>> stored = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedDictionary<string, string>> memory = new(StringComparer.Ordinal);

    /// <summary>Largest record file read; the records are a few hundred bytes.</summary>
    public const long MaxRecordBytes = 1 << 20;

    public ResourceStore(string? assetsRoot, GameLog log)
    {
        root = assetsRoot;
        this.log = log;
    }

    public string? Root => root;

    /// <summary>Every record of type T in the folder (relative to the assets root), in file-name order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class, new() => LoadAll(folder, static _ => new T());

    /// <summary>
    /// Every record of the folder, in file-name order. <paramref name="make"/> gets the text of the
    /// record's "class" member (null without one) and gives the record to fill, or null for a class it
    /// does not know; such a file is logged and skipped, as is a malformed one.
    /// </summary>
    public List<T> LoadAll<T>(string folder, Func<string?, T?> make) where T : class
    {
        var result = new List<T>();
        foreach (var (name, json) in Files(folder))
            if (ReadRecord(json, $"'{name}' in '{folder}'", make) is { } rec) result.Add(rec);
        return result;
    }

    /// <summary>One record from its JSON text, or null (logged) when the text cannot be read as one.</summary>
    public T? ReadRecord<T>(string json, string source, Func<string?, T?> make) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { log.Debug($"Resource {source} is not a JSON object and was skipped."); return null; }
            string? cls = null;
            if (root.TryGetProperty("class", out var c))
            {
                if (c.ValueKind != JsonValueKind.String) { log.Debug($"Resource {source} has a \"class\" that is not a text and was skipped."); return null; }
                cls = c.GetString();
            }
            var rec = make(cls);
            if (rec == null) { log.Debug($"Resource {source} names an unknown class '{Clip(cls)}' and was skipped."); return null; }
            Json.FillObject(rec, root);
            (rec as IRecordLoaded)?.OnLoaded();
            return rec;
        }
        catch (Exception e) { log.Debug($"Resource {source} is malformed and was skipped: {Clip(e.Message)}"); return null; }
    }

    private static string Clip(string? s) => s == null ? "" : s.Length <= 120 ? s : s[..120] + "...";

    /// <summary>Keeps a record file in memory under a folder; such a folder is read instead of the disk (tests and tools).</summary>
    public void PutRecord(string folder, string fileName, string json)
    {
        var key = FolderKey(folder);
        if (!memory.TryGetValue(key, out var files)) memory[key] = files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        files[fileName] = json;
    }

    private static string FolderKey(string folder) => folder.Replace('\\', '/').TrimEnd('/');

    private IEnumerable<(string name, string json)> Files(string folder)
    {
        if (memory.TryGetValue(FolderKey(folder), out var kept))
        {
            foreach (var (n, j) in kept) yield return (n, j);
            yield break;
        }
        if (root == null) yield break;
        string dir;
        try
        {
            dir = Path.GetFullPath(Path.Combine(root, folder));
            // Folder names come from configuration: never leave the assets root.
            var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (dir != fullRoot && !dir.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { log.Debug($"Resource folder '{folder}' is outside the assets; ignored."); yield break; }
        }
        catch (Exception e) { log.Debug($"Resource folder '{folder}' is not a valid path: {e.Message}"); yield break; }
        if (!Directory.Exists(dir)) { log.Debug($"Resource folder '{folder}' does not exist; no records."); yield break; }
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Only regular files, within a bound: a FIFO among them would hold the start, a device link never end.
            var status = RegularFile.TryRead(f, MaxRecordBytes, out var data, out var why);
            if (status == ReadStatus.Missing) continue;
            if (status != ReadStatus.Read) { log.Debug($"Resource '{TextClip.Quote(Path.GetFileName(f))}' in '{folder}' cannot be read and was skipped: {why}"); continue; }
            yield return (Path.GetFileName(f), RegularFile.Text(data));
        }
    }

    public void RegisterStored(string name, Func<Runtime, GameObject> maker) => stored[name] = maker;

    /// <summary>Makes a scene object from a stored object by name, or none (logged) when there is none.</summary>
    public GameObject? Make(Runtime rt, string name)
    {
        if (stored.TryGetValue(name, out var maker)) return maker(rt);
        log.Debug($"No stored object named '{name}'.");
        return null;
    }
}

/// <summary>A record that finishes itself once its members are filled from a file.</summary>
public interface IRecordLoaded
{
    void OnLoaded();
}

/// <summary>Fills a record's public fields and properties by exact name from JSON; unknown names are ignored.</summary>
public static class Json
{
    public static T Parse<T>(string json) where T : new()
    {
        var r = new T();
        Fill(r, json);
        return r;
    }

    public static void Fill(object target, string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the record is not a JSON object");
        FillObject(target, doc.RootElement);
    }

    internal static void FillObject(object target, JsonElement obj)
    {
        var t = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            var f = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f != null) { f.SetValue(target, Convert(p.Value, f.FieldType)); continue; }
            var prop = t.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (prop != null && prop.CanWrite) prop.SetValue(target, Convert(p.Value, prop.PropertyType));
        }
    }

    private static object? Convert(JsonElement v, Type type)
    {
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        // Numbers and flags written as text ("7", "0.5", "true") are read too: hand-edited records do that.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        bool text = v.ValueKind == JsonValueKind.String;
        if (type == typeof(int)) return text ? int.Parse(v.GetString()!, inv) : v.GetInt32();
        if (type == typeof(long)) return text ? long.Parse(v.GetString()!, inv) : v.GetInt64();
        if (type == typeof(float)) return text ? float.Parse(v.GetString()!, inv) : v.GetSingle();
        if (type == typeof(double)) return text ? double.Parse(v.GetString()!, inv) : v.GetDouble();
        if (type == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.Number => v.GetInt32() != 0,
                JsonValueKind.String => v.GetString() is "1" || bool.Parse(v.GetString()!),
                _ => v.GetBoolean(),
            };
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
            return Enum.Parse(type, v.GetString()!, false);
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Convert(e, et)).ToArray();
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et));
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            var o = Activator.CreateInstance(type)!;
            FillObject(o, v);
            return o;
        }
        throw new JsonException($"cannot read {v.ValueKind} as {type.Name}");
    }
}
