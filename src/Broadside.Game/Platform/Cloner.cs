using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Broadside.Platform;

/// <summary>
/// Copies a template hierarchy: every object, every component with all its field values. References
/// that point inside the copied hierarchy are re-pointed to the copies; others are kept. Arrays and
/// lists are copied, not shared; delegates bound to a copied component are re-bound to its copy.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="created"/> (cleared first; the caller's list,
    /// reused from copy to copy). The copy-to-original map is this thread's, reused too: a copy makes
    /// only the objects it hands out, never its own bookkeeping.
    /// </summary>
    public static GameObject Clone(Runtime rt, GameObject source, List<GameObject> created, bool reusable = false)
    {
        var map = RentMap();
        created.Clear();
        try
        {
            var root = CopyObject(rt, source, null, map, created);
            FixAll(created, map);
            if (reusable) KeepStorage(root, map);
            return root;
        }
        finally { ReturnMap(map); }
    }

    /// <summary>
    /// Makes <paramref name="copy"/>, a removed copy of <paramref name="source"/> of the same shape (see
    /// <see cref="SameShape"/>), into a fresh copy again: every object, transform and component takes the
    /// template's values and starts its run-time state over, in the order a new copy would be made.
    /// </summary>
    public static GameObject Reuse(GameObject source, GameObject copy, List<GameObject> created)
    {
        var map = RentMap();
        var pairs = Pairs;
        created.Clear();
        try
        {
            ReuseObject(source, copy, map, created, pairs);
            var owned = copy.storage;
            foreach (var (src, dst) in pairs) FixReused(src, dst, map, owned);
            KeepStorage(copy, map);
            return copy;
        }
        finally
        {
            pairs.Clear();
            claimed.Clear();
            ReturnMap(map);
        }
    }

    [ThreadStatic] private static List<(Component src, Component copy)>? pairList;
    private static List<(Component src, Component copy)> Pairs => pairList ??= new List<(Component, Component)>();
    [ThreadStatic] private static HashSet<object>? claimedSet;
    // Containers already taken over in this reuse: two fields never end up sharing one they did not share in the template.
    private static HashSet<object> claimed => claimedSet ??= new HashSet<object>(ReferenceEqualityComparer.Instance);

    // The arrays and lists a reusable copy was given: only these may be refilled by its next life.
    private static void KeepStorage(GameObject root, Dictionary<object, object> map)
    {
        var owned = root.storage ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        owned.Clear();
        foreach (var (from, to) in map)
            if (!ReferenceEquals(from, to) && (to is Array || IsList(to.GetType()))) owned.Add(to);
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Fields a reused copy refills in place rather than takes from the template: arrays, lists and handlers.
    private static bool RefilledInPlace(Type t) => t.IsArray || IsList(t) || typeof(Delegate).IsAssignableFrom(t);

    private static void FixReused(Component src, Component copy, Dictionary<object, object> map, HashSet<object>? owned)
    {
        var (remapped, refilled) = ReuseFields(copy.GetType());
        foreach (var f in remapped) FixField(f, copy, map);
        foreach (var f in refilled)
        {
            var old = f.GetValue(copy);
            var made = Refill(f.GetValue(src), old, map, owned);
            if (!ReferenceEquals(made, old)) f.SetValue(copy, made);
        }
    }

    private static readonly Dictionary<Type, (FieldInfo[] remapped, FieldInfo[] refilled)> reuseFields = new();

    // A type's reference fields split once into those copied and re-pointed and those refilled in place.
    private static (FieldInfo[] remapped, FieldInfo[] refilled) ReuseFields(Type t)
    {
        lock (reuseFields)
        {
            if (reuseFields.TryGetValue(t, out var split)) return split;
            var all = Fields(t);
            return reuseFields[t] = (Array.FindAll(all, f => !RefilledInPlace(f.FieldType)), Array.FindAll(all, f => RefilledInPlace(f.FieldType)));
        }
    }

    /// <summary>
    /// What a fresh copy would hold for the template's <paramref name="v"/>, made in the container the
    /// copy's last life held (<paramref name="old"/>) when that one is its own and of the same make.
    /// </summary>
    private static object? Refill(object? v, object? old, Dictionary<object, object> map, HashSet<object>? owned)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case Delegate d: return RefillDelegate(d, old, map);
            case Array { Length: 0 }: return v; // nothing in it to change: shared safely
            case Array a when a.Rank == 1 && old is Array o && o.GetType() == a.GetType() && o.Length == a.Length && Claim(o, owned):
            {
                Array.Copy(a, o, a.Length);
                map[v] = o;
                var et = a.GetType().GetElementType()!;
                if (!et.IsValueType && et != typeof(string))
                    for (int i = 0; i < o.Length; i++)
                    {
                        var e = o.GetValue(i);
                        if (e == null) continue;
                        var ne = Remap(e, map);
                        if (!ReferenceEquals(ne, e)) o.SetValue(ne, i);
                    }
                return o;
            }
            case IList list when IsListOfReferences(v.GetType()) && old is IList ol && ol.GetType() == v.GetType() && Claim(ol, owned):
            {
                map[v] = ol;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    var e = list[i];
                    var ne = e is Delegate ed ? RefillDelegate(ed, i < ol.Count ? ol[i] : null, map) : e == null ? null : Remap(e, map);
                    if (i < ol.Count) ol[i] = ne;
                    else ol.Add(ne);
                }
                while (ol.Count > n) ol.RemoveAt(ol.Count - 1);
                return ol;
            }
        }
        return Remap(v, map);
    }

    private static readonly Dictionary<Type, bool> listsOfReferences = new();

    // A list whose items are values would box each one through IList: such a list is made afresh instead.
    private static bool IsListOfReferences(Type t)
    {
        lock (listsOfReferences)
        {
            if (!listsOfReferences.TryGetValue(t, out bool yes))
                listsOfReferences[t] = yes = IsList(t) && !t.GetGenericArguments()[0].IsValueType;
            return yes;
        }
    }

    private static bool Claim(object container, HashSet<object>? owned) => owned != null && owned.Contains(container) && claimed.Add(container);

    // A handler bound to a copied component: the one the last life held when it is bound the same way.
    private static object RefillDelegate(Delegate d, object? old, Dictionary<object, object> map)
    {
        if (d.HasSingleTarget && d.Target is { } target && map.TryGetValue(target, out var to)
            && old is Delegate od && od.GetType() == d.GetType() && ReferenceEquals(od.Target, to) && od.Method == d.Method)
            return od;
        return RemapDelegate(d, map);
    }

    private static Dictionary<object, object> RentMap() =>
        maps.Count > 0 ? maps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

    private static void ReturnMap(Dictionary<object, object> map)
    {
        // A map that once held a big hierarchy stays big; only keep maps of ordinary size.
        map.Clear();
        if (map.EnsureCapacity(0) <= 1024) maps.Push(map);
    }

    // Re-points references inside the copied hierarchy to the copies, once every object is made.
    private static void FixAll(List<GameObject> created, Dictionary<object, object> map)
    {
        foreach (var go in created)
            foreach (var c in go.components) FixFields(c, map);
    }

    private static void ReuseObject(GameObject src, GameObject go, Dictionary<object, object> map, List<GameObject> created, List<(Component, Component)> pairs)
    {
        go.Revive();
        go.name = src.name;
        go.tag = src.tag;
        go.layer = src.layer;
        go.attachCounter = src.attachCounter;
        go.activeSelf = src.activeSelf;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = go.transform;
        created.Add(go);
        int i = 0;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = go.components[i++];
            CopierOf(c.GetType())(c, copy);
            copy.gameObject = go;
            copy.OnCopied();
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int k = 0; k < src.transform.children.Count; k++)
            ReuseObject(src.transform.children[k].gameObject, go.transform.children[k].gameObject, map, created, pairs);
    }

    /// <summary>
    /// Whether a removed copy still has its template's shape: the same components by type, the same
    /// children, nothing added or taken away since it was made. Only such a copy can be reused.
    /// </summary>
    public static bool SameShape(GameObject copy, GameObject src)
    {
        int i = 0;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            if (i >= copy.components.Count || copy.components[i].GetType() != c.GetType()) return false;
            i++;
        }
        if (i != copy.components.Count) return false;
        var have = copy.transform.children;
        var want = src.transform.children;
        if (have.Count != want.Count) return false;
        for (int k = 0; k < want.Count; k++)
            if (have[k].parentRef != copy.transform || !SameShape(have[k].gameObject, want[k].gameObject)) return false;
        return true;
    }

    private static readonly Dictionary<Type, Action<Component, Component>> copiers = new();

    /// <summary>
    /// Copies every field of one component into another of the same type, [NonCopied] ones set to their
    /// default instead and arrays, lists and handlers left for <see cref="Refill"/>: a memberwise copy into
    /// an object that already exists, made once per type so that reusing a copy boxes nothing.
    /// </summary>
    private static Action<Component, Component> CopierOf(Type t)
    {
        lock (copiers)
        {
            if (copiers.TryGetValue(t, out var fn)) return fn;
            var dm = new DynamicMethod("CopyInto_" + t.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(Cloner).Module, true);
            var il = dm.GetILGenerator();
            var from = il.DeclareLocal(t);
            var to = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, to);
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonCopiedAttribute)))
                    {
                        il.Emit(OpCodes.Ldloc, to);
                        il.Emit(OpCodes.Ldflda, f);
                        il.Emit(OpCodes.Initobj, f.FieldType);
                        continue;
                    }
                    // Arrays, lists and handlers keep the last life's container, refilled from the template afterwards.
                    if (RefilledInPlace(f.FieldType)) continue;
                    il.Emit(OpCodes.Ldloc, to);
                    il.Emit(OpCodes.Ldloc, from);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
            il.Emit(OpCodes.Ret);
            fn = dm.CreateDelegate<Action<Component, Component>>();
            copiers[t] = fn;
            return fn;
        }
    }

    [ThreadStatic] private static Stack<Dictionary<object, object>>? mapStack;
    private static Stack<Dictionary<object, object>> maps => mapStack ??= new Stack<Dictionary<object, object>>();

    private static GameObject CopyObject(Runtime rt, GameObject src, Transform? parent, Dictionary<object, object> map, List<GameObject> created)
    {
        var go = new GameObject(rt, src.name, false) { tag = src.tag, layer = src.layer, attachCounter = src.attachCounter };
        go.activeSelf = src.activeSelf;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        if (parent != null) { go.transform.parentRef = parent; parent.AddChild(go.transform); }
        go.components.Capacity = src.components.Count;
        map[src] = go;
        map[src.transform] = go.transform;
        created.Add(go);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            // Run-time state ([NonCopied], the lifecycle flags among it) starts at its default.
            foreach (var (f, value) in Resets(c.GetType())) f.SetValue(copy, value);
            copy.gameObject = go;
            copy.OnCopied();
            go.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.children) CopyObject(rt, child.gameObject, go.transform, map, created);
        return go;
    }

    private static void FixFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType())) FixField(f, c, map);
    }

    // Re-points one field to the copy of what it refers to, when that lies inside the copied hierarchy.
    private static void FixField(FieldInfo f, Component c, Dictionary<object, object> map)
    {
        var v = f.GetValue(c);
        if (v == null) return;
        var nv = Remap(v, map);
        if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
    }

    private static object? Remap(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case string: return v;
            case Delegate d: return RemapDelegate(d, map);
            case Array a:
            {
                var copy = (Array)a.Clone();
                map[v] = copy;
                var et = a.GetType().GetElementType()!;
                if (a.Rank == 1 && !et.IsValueType && et != typeof(string))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)v;
                var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                map[v] = copy;
                foreach (var e in list) copy.Add(e == null ? null : Remap(e, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
                map[v] = copy;
                foreach (DictionaryEntry e in (IDictionary)v) copy[Remap(e.Key, map)!] = e.Value == null ? null : Remap(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
                map[v] = copy;
                var add = t.GetMethod("Add")!;
                foreach (var e in (IEnumerable)v) add.Invoke(copy, new[] { e == null ? null : Remap(e, map) });
                return copy;
            }
        }
        if (IsClosure(t)) return CopyClosure(v, t, map);
        return v;
    }

    // A lambda's captured variables live in a compiler-made object; a handler written as a lambda
    // over a copied behaviour must call the copy, so the captures are copied and re-pointed too.
    // The name test comes first: it is cheap, and the attribute look-up costs far more for every
    // outside reference (meshes, clips, other objects) a copied field holds.
    private static bool IsClosure(Type t) => t.IsClass && t.Name.Contains("DisplayClass", StringComparison.Ordinal) && t.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>A copy of the captures when any of them is re-pointed; otherwise the closure itself.</summary>
    private static object CopyClosure(object v, Type t, Dictionary<object, object> map)
    {
        map[v] = v; // while in progress, a capture that leads back here keeps the original
        object? copy = null;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType.IsValueType || f.GetValue(v) is not { } fv) continue;
            var nv = Remap(fv, map);
            if (ReferenceEquals(nv, fv)) continue;
            copy ??= memberwiseClone.Invoke(v, null)!;
            f.SetValue(copy, nv);
        }
        if (copy == null) return v;
        map[v] = copy;
        return copy;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        var result = new Delegate[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            object? target = p.Target;
            if (target != null && !map.ContainsKey(target) && IsClosure(target.GetType())) CopyClosure(target, target.GetType(), map);
            if (target != null && map.TryGetValue(target, out var t) && !ReferenceEquals(t, target))
            {
                result[i] = Delegate.CreateDelegate(p.GetType(), t, p.Method);
                changed = true;
            }
            else result[i] = p;
        }
        return changed ? Delegate.Combine(result)! : d;
    }

    private static readonly Dictionary<Type, (FieldInfo field, object? value)[]> resetCache = new();

    /// <summary>The [NonCopied] fields of a component type with their default values.</summary>
    private static (FieldInfo field, object? value)[] Resets(Type t)
    {
        lock (resetCache)
        {
            if (resetCache.TryGetValue(t, out var rs)) return rs;
            var list = new List<(FieldInfo, object?)>();
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(NonCopiedAttribute)))
                        list.Add((f, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null));
            return resetCache[t] = list.ToArray();
        }
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                    if (f.IsDefined(typeof(NonCopiedAttribute))) continue;
                    list.Add(f);
                }
            return fieldCache[t] = list.ToArray();
        }
    }
}
