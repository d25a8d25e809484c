/*
 * Helpers for the platform tests: a journal of lifecycle calls, a behaviour that records what its
 * object is told, and builders for small scenes. A Probe writes to the Journal it is given, and
 * several probes can share one, so the lines show the order of calls across objects. Trigger names
 * and visibility counts are kept on the probe itself and work without a journal.
 */
using System.Numerics;
using Broadside.Platform;

namespace Broadside.Tests.Platform;

/// <summary>Shared journal of lifecycle calls, as "name.Event" lines.</summary>
internal sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    /// <summary>
    /// The dot is part of the match, so asking for "Visible" finds "old.Visible" but not
    /// "old.Invisible".
    /// </summary>
    public List<string> Of(string evt) => Lines.Where(l => l.EndsWith("." + evt, StringComparison.Ordinal)).ToList();
    /// <summary>
    /// Gives the first match, or -1 if the line was never written.
    /// </summary>
    public int IndexOf(string line) => Lines.IndexOf(line);
}

/// <summary>Writes every lifecycle call of its object to a journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// While this is null the notes are dropped.
    /// </summary>
    public Journal? journal;
    /// <summary>
    /// Run after the note for the same call has been written.
    /// </summary>
    public Action<Probe>? onAwake, onUpdate;
    public string label = "";
    /// <summary>
    /// Names in order of arrival, with repeats kept, so a second overlap with the same object shows
    /// as a second entry.
    /// </summary>
    public readonly List<string> triggers = new();
    public int visible, invisible;

    /// <summary>
    /// An empty label falls back to the object's name, read at the time of the call.
    /// </summary>
    private void Note(string e) => journal?.Add((label.Length > 0 ? label : name) + "." + e);
    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("Fixed");
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
    protected internal override void OnTriggerEnter(Collider other) { triggers.Add(other.name); Note("Trigger"); }
    protected internal override void OnBecameVisible() { visible++; Note("Visible"); }
    protected internal override void OnBecameInvisible() { invisible++; Note("Invisible"); }
}

/// <summary>
/// Sphere and Box add no Rigidbody, so they give static colliders; Body gives one that moves.
/// Spheres are triggers unless told otherwise, boxes are solid.
/// </summary>
internal static class Make
{
    public static Probe Probe(Runtime rt, string name, Journal j, Transform? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        var p = go.AddComponent<Probe>();
        // Set only after AddComponent has returned, so a call made during it is not written down.
        p.journal = j;
        return p;
    }

    /// <summary>A moving sphere: a rigid body with a sphere collider at a position.</summary>
    public static GameObject Body(Runtime rt, string name, Vector3 at, float radius = 1f, bool trigger = true)
    {
        var go = rt.CreateObject(name);
        go.transform.position = at;
        go.AddComponent<Rigidbody>();
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    public static SphereCollider Sphere(Runtime rt, string name, Vector3 at, float radius = 1f, bool trigger = true)
    {
        var go = rt.CreateObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(Runtime rt, string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var go = rt.CreateObject(name);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        // Full edge lengths: a size of 20 reaches 10 to each side of the position.
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }
}
