using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Broadside.Platform;

/// <summary>A scene object: name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    private static int nextId;

    public readonly Runtime Runtime;
    /// <summary>Unique per copy: a reused object takes a new one, as a fresh copy would.</summary>
    public int Id { get; private set; } = NewId();
    public string name;
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal bool activeInHierarchyCache = true;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool persistent;
    /// <summary>Creation sequence within the runtime: update order follows it, and parents always precede children.</summary>
    internal int seq;
    internal int attachCounter;
    /// <summary>Behaviours attached here that hear OnBecameVisible/Invisible (counted up only: a few extra checks at worst).</summary>
    internal int visibilityListeners;
    /// <summary>Templates live outside the scene: nothing of theirs runs until they are copied.</summary>
    public readonly bool IsTemplate;
    /// <summary>
    /// On a template whose copies come and go often (effects, shots, barrels): a removed copy's objects and
    /// components are kept and reused whole by the next copy, which starts exactly as a fresh copy would.
    /// Whoever holds on to such a copy past its removal holds a <see cref="Kept"/>, never the bare object:
    /// a bare reference would come back to life with the next copy.
    /// </summary>
    public bool ReuseCopies;
    /// <summary>On the root of a copy of a <see cref="ReuseCopies"/> template: the template it goes back to.</summary>
    internal GameObject? poolTemplate;
    /// <summary>On such a template: its removed copies, ready for reuse.</summary>
    internal Stack<GameObject>? pool;
    /// <summary>On the root of a reusable copy: the arrays and lists made for it, which its next life may refill.</summary>
    internal HashSet<object>? storage;

    internal GameObject(Runtime runtime, string name, bool template)
    {
        Runtime = runtime;
        this.name = name;
        IsTemplate = template;
        seq = runtime.NextObjectSeq();
        transform = new Transform(this);
    }

    private static int NewId() => Interlocked.Increment(ref nextId);

    /// <summary>Brings a removed object back as a fresh one: new identity, new place in the update order.</summary>
    internal void Revive()
    {
        Id = NewId();
        seq = Runtime.NextObjectSeq();
        destroyed = false;
        destroyQueued = false;
        persistent = false;
        activeInHierarchyCache = true;
        visibilityListeners = 0;
        poolTemplate = null;
    }

    // No instance IsAlive here: it would shadow the Liveness extension and throw on a null reference.
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public bool ActiveSelf => activeSelf;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && (transform.parentRef == null || transform.parentRef.gameObject.activeInHierarchyCache);
        bool changed = now != activeInHierarchyCache;
        activeInHierarchyCache = now;
        if (changed && !IsTemplate && !destroyed) Runtime.OnActiveChanged(this, now);
        for (int i = 0; i < transform.children.Count; i++) transform.children[i].gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        c.attachSeq = attachCounter++;
        components.Add(c);
        c.OnAttached();
        if (!IsTemplate) Runtime.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            var found = ch.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> result) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) result.Add(t);
        foreach (var ch in transform.children) ch.gameObject.GetComponentsInChildren(result);
    }

    /// <summary>The nearest component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentRef)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public Vector3 Position { get => transform.position; set => transform.position = value; }

    public override string ToString() => name;
}

/// <summary>Liveness helpers: a removed object or component counts as none everywhere.</summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this GameObject? go) => go != null && !go.destroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c != null && !c.destroyed && c.gameObject != null && !c.gameObject.destroyed;
}

/// <summary>
/// A reference to a copy that stays removed for ever once the copy is removed, even when its storage
/// comes back as a new copy: it remembers the copy's id, which a reused object never keeps.
/// </summary>
public readonly struct Kept
{
    private readonly GameObject? go;
    private readonly int id;

    public Kept(GameObject? go)
    {
        this.go = go;
        id = go?.Id ?? 0;
    }

    public bool IsAlive => go != null && !go.destroyed && go.Id == id;

    /// <summary>The copy while it lives; none once it is removed.</summary>
    public GameObject? Object => IsAlive ? go : null;

    public static implicit operator Kept(GameObject? go) => new(go);
}
