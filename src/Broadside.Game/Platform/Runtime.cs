using System.Collections;
using System.Numerics;
using System.Reflection;
using Broadside.Localization;

namespace Broadside.Platform;

/// <summary>
/// The scene runtime: owns the objects of the current scene, the clocks, random numbers, input,
/// physics, audio and UI state, and runs one frame per <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;
    /// <summary>The runtime of this thread, for the few statics the game's contract asks for.</summary>
    public static Runtime? Current => current;
    public void MakeCurrent() => current = this;

    public readonly GameTime Time = new();
    public readonly GameRandom Random;
    public readonly GameLog Log = new();
    public readonly InputState Input = new();
    public readonly DeviceInfo Device = new();
    public readonly Physics Physics;
    public readonly AudioState Audio = new();
    public readonly SceneRegistry Scenes = new();
    public readonly UiSystem Ui;
    public readonly RenderState Render = new();
    public readonly RunStats Stats = new();
    /// <summary>The texts in the player's language; change it with <see cref="SetLanguage"/>.</summary>
    public readonly Localizer Strings;
    /// <summary>Time per system, when switched on (the benchmark does).</summary>
    public readonly FrameProfile Profile = new();
    /// <summary>Set by the program's --autoplay: a pilot flies the player's ship and drives the screens.</summary>
    public bool Autoplay;
    /// <summary>Set by the program's --shop: unattended runs also buy the cheapest affordable item before each match.</summary>
    public bool AutoShop;
    public IPreferenceStore Prefs;
    /// <summary>The player's settings; in memory unless the program opened the settings file.</summary>
    public GameSettings Settings;
    /// <summary>A UI scale that holds instead of the settings' (a replay plays at the scale it was recorded at).</summary>
    public float? UiScaleOverride;
    /// <summary>The player's record of matches; the program puts it in the progress database.</summary>
    public IMatchRecords Records = new MemoryMatchRecords();
    /// <summary>Seconds since 1970 (UTC) for the record's dates; the program gives the real clock, tests none.</summary>
    public Func<long> WallClock = static () => 0;
    public ResourceStore Resources;
    /// <summary>The host activity the ad bridge talks to; none stands for a build without one.</summary>
    public IHostActivity? Host = new DesktopHostActivity();
    /// <summary>Where analytics records go; by default nowhere.</summary>
    public IAnalyticsSink Analytics = NoAnalytics.Instance;
    /// <summary>Look of the current scene (sky, sea, light); reset on every scene load.</summary>
    public SceneEnvironment Environment = new();

    public int ExceptionCount { get; private set; }
    public const string StartScene = "firstScene";
    /// <summary>When set, the start-up scene's hand-over loads this scene instead of its usual next one.</summary>
    public string? StartSceneOverride;
    public string SceneName { get; private set; } = "";
    public readonly List<string> LoadedScenes = new();
    public event Action<string>? SceneLoaded;
    /// <summary>A scene is about to be left: its objects are all still there (the name is the scene being left).</summary>
    public event Action<string>? SceneEnding;
    /// <summary>The old scene is gone and the named one is about to be built: nothing of it exists yet.</summary>
    public event Action<string>? SceneBuilding;
    /// <summary>Whatever the host offers of the last battle to watch again; none hides the offer.</summary>
    public ILastBattle? LastBattle;
    /// <summary>Set by the program: an unattended results screen watches the last battle once before moving on.</summary>
    public bool AutoWatch;
    /// <summary>Named services that outlive scenes (the ad manager's single instance, for one).</summary>
    public readonly Dictionary<Type, object> Singletons = new();

    internal readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> fixedList = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startScratch = new();
    private readonly List<Behaviour> pendingAwake = new();
    // Lists reused by nested awake batches, so copying objects allocates no bookkeeping.
    private readonly Stack<List<Behaviour>> awakeBatches = new();
    private readonly Stack<List<GameObject>> clonedLists = new();
    private int batchDepth;
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<GameObject> componentsRemoved = new();
    private readonly List<(GameObject go, float due)> delayedDestroy = new();
    // Removed copies of reusable templates, handed back to their pools once the lists no longer hold them.
    private readonly List<GameObject> toPool = new();
    private readonly List<Routine> routines = new();
    private string? pendingScene;
    private bool anyDestroyed;
    private int nextObjectSeq;
    private bool orderDirty;
    private bool inFrame;
    private float fixedAccumulator;

    public Runtime(int seed = 1, IPreferenceStore? prefs = null, ResourceStore? resources = null)
    {
        Random = new GameRandom(seed);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Settings = new GameSettings(Log);
        Strings = new Localizer(Log);
        Resources = resources ?? new ResourceStore(null, Log);
        Physics = new Physics(this);
        Ui = new UiSystem(this);
        current = this;
    }

    public IReadOnlyList<GameObject> Objects => objects;

    internal int NextObjectSeq() => ++nextObjectSeq;

    // ---------- objects ----------

    /// <summary>Creates a scene object (or, under a template parent, part of that template).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        bool template = parent != null && parent.gameObject.IsTemplate;
        var go = new GameObject(this, name, template);
        if (!template) objects.Add(go);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Creates a template: kept outside the scene, copied with <see cref="Instantiate(GameObject)"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, true);

    public GameObject Instantiate(GameObject template) => Instantiate(template, template.transform.localPosition, template.transform.localRotation);

    /// <summary>Copies a hierarchy into the scene; the copies' <c>Awake</c>s run before this returns.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        GameObject copy;
        try
        {
            var created = RentCreatedList();
            bool reusable = template.ReuseCopies && template.Runtime == this;
            copy = reusable && template.pool is { Count: > 0 } pool ? Cloner.Reuse(template, pool.Pop(), created) : Cloner.Clone(this, template, created, reusable);
            if (reusable) copy.poolTemplate = template;
            copy.transform.localPosition = position;
            copy.transform.localRotation = rotation;
            if (parent != null)
            {
                copy.transform.SetParent(parent, true);
            }
            foreach (var go in created)
            {
                objects.Add(go);
                go.activeInHierarchyCache = go.activeSelf && (go.transform.parentRef == null || go.transform.parentRef.gameObject.activeInHierarchyCache);
                foreach (var c in go.components) Register(c);
            }
            created.Clear();
            clonedLists.Push(created);
        }
        finally { EndBatch(); }
        return copy;
    }

    // Copies made inside an awake of another copy take a list of their own.
    private List<GameObject> RentCreatedList() => clonedLists.Count > 0 ? clonedLists.Pop() : new List<GameObject>();

    /// <summary>
    /// Fills the pool of a reusable template up to <paramref name="count"/> copies while a scene loads, so
    /// play itself makes none: the copies stay outside the scene, and nothing of theirs runs, until used.
    /// </summary>
    public void Prewarm(GameObject? template, int count)
    {
        if (template == null || !template.ReuseCopies || template.Runtime != this || count <= 0) return;
        var pool = template.pool ??= new Stack<GameObject>(count);
        if (pool.Count >= count) return;
        var scratch = RentCreatedList();
        while (pool.Count < count) pool.Push(Cloner.Clone(this, template, scratch, reusable: true));
        // One reuse now builds what a reuse needs once per kind of component, so the first in play is as cheap as the rest.
        Cloner.Reuse(template, pool.Peek(), scratch);
        Reserve(scratch, count);
        scratch.Clear();
        clonedLists.Push(scratch);
    }

    // What pooled copies will need of the scene's lists when they are all out at once, added up over the
    // templates filled so far: the lists then never grow in play.
    private int reservedObjects, reservedBehaviours, reservedFixed, reservedUpdates, reservedColliders, reservedMeshes, reservedEffects;

    private void Reserve(List<GameObject> copy, int count)
    {
        foreach (var go in copy)
        {
            reservedObjects += count;
            foreach (var c in go.components)
            {
                switch (c)
                {
                    case Behaviour:
                        var info = BehaviourInfo.Of(c.GetType());
                        reservedBehaviours += count;
                        if (info.HasFixedUpdate) reservedFixed += count;
                        if (info.HasUpdate) reservedUpdates += count;
                        break;
                    case Collider: reservedColliders += count; break;
                    case MeshRenderer: reservedMeshes += count; break;
                    case ParticleEffect: reservedEffects += count; break;
                }
            }
        }
        objects.EnsureCapacity(objects.Count + reservedObjects);
        behaviours.EnsureCapacity(behaviours.Count + reservedBehaviours);
        pendingStart.EnsureCapacity(reservedBehaviours);
        startScratch.EnsureCapacity(reservedBehaviours);
        fixedList.EnsureCapacity(fixedList.Count + reservedFixed);
        updateList.EnsureCapacity(updateList.Count + reservedUpdates);
        destroyQueue.EnsureCapacity(reservedObjects);
        toPool.EnsureCapacity(reservedObjects);
        delayedDestroy.EnsureCapacity(delayedDestroy.Count + reservedObjects);
        Physics.Reserve(reservedColliders);
        Render.Meshes.EnsureCapacity(Render.Meshes.Count + reservedMeshes);
        Render.Effects.EnsureCapacity(Render.Effects.Count + reservedEffects);
    }

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Awakes collected while the batch was open run now, in creation order. An awake that copies
        // objects opens a batch of its own, which finishes inside that call.
        while (pendingAwake.Count > 0)
        {
            var batch = awakeBatches.Count > 0 ? awakeBatches.Pop() : new List<Behaviour>();
            batch.AddRange(pendingAwake);
            pendingAwake.Clear();
            foreach (var b in batch)
                if (!b.destroyed && !b.awoken && b.gameObject.activeInHierarchy) AwakeNow(b);
            batch.Clear();
            awakeBatches.Push(batch);
        }
    }

    internal bool HasUnawoken(GameObject go)
    {
        foreach (var c in go.components) if (c is Behaviour b && !b.awoken) return true;
        return false;
    }

    internal void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.order = OrderKey(b);
                var info = BehaviourInfo.Of(b.GetType());
                b.hearsVisibility = info.HasVisibility;
                if (b.hearsVisibility && b.gameObject.visibilityListeners++ == 0) Render.CatchUp(b.gameObject);
                Append(behaviours, b);
                if (info.HasFixedUpdate) Append(fixedList, b);
                if (info.HasUpdate) Append(updateList, b);
                if (b.gameObject.activeInHierarchy)
                {
                    if (batchDepth > 0) pendingAwake.Add(b);
                    else AwakeNow(b);
                }
                break;
            default:
                // A copy of a template made before a language change takes the language of now.
                if (c is Text { key: { } k } t) t.SetEntry(k, Strings[new TextKey(k)]);
                else if (c is InputField { placeholderKey: { } pk } f) f.placeholder = Strings[new TextKey(pk)];
                Physics.TryRegister(c);
                Render.TryRegister(c);
                Ui.TryRegister(c);
                Audio.TryRegister(c);
                break;
        }
    }

    // Update order: objects in creation order (a parent is always older than its children), then
    // behaviours in the order they were attached to their object.
    private static long OrderKey(Behaviour b) => ((long)b.gameObject.seq << 20) | (uint)Math.Min(b.attachSeq, (1 << 20) - 1);

    // Lists are only appended to while a frame runs; one out of order is sorted in at the next frame.
    private void Append(List<Behaviour> list, Behaviour b)
    {
        if (list.Count > 0 && list[^1].order > b.order) orderDirty = true;
        list.Add(b);
    }

    /// <summary>An object moved under a newer parent takes new sequence numbers, so it still updates after its parent.</summary>
    internal void Renumber(GameObject go)
    {
        go.seq = NextObjectSeq();
        foreach (var c in go.components)
            if (c is Behaviour b) { b.order = OrderKey(b); orderDirty = true; }
        foreach (var ch in go.transform.children) Renumber(ch.gameObject);
    }

    private void SortOrder()
    {
        orderDirty = false;
        behaviours.Sort(ByOrder);
        fixedList.Sort(ByOrder);
        updateList.Sort(ByOrder);
    }

    // A kept delegate: sorting with a comparer object wraps it in a fresh delegate on every sort.
    private static readonly Comparison<Behaviour> ByOrder = static (x, y) => x.order.CompareTo(y.order);

    private void AwakeNow(Behaviour b)
    {
        if (b.awoken) return;
        try { b.CallAwake(); }
        catch (Exception e) { Report(b, "Awake", e); }
        if (b.destroyed) return;
        if (b.enabled) SendEnable(b);
        pendingStart.Add(b);
    }

    internal void EnabledChanged(Behaviour b, bool on)
    {
        if (on) SendEnable(b);
        else SendDisable(b);
    }

    private void SendEnable(Behaviour b)
    {
        try { b.CallOnEnable(); } catch (Exception e) { Report(b, "OnEnable", e); }
    }

    private void SendDisable(Behaviour b)
    {
        try { b.CallOnDisable(); } catch (Exception e) { Report(b, "OnDisable", e); }
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        foreach (var c in go.components)
        {
            if (active && c is Collider col) Physics.NoteActivated(col);
            if (c is not Behaviour b || b.destroyed) continue;
            if (active)
            {
                if (!b.awoken) { if (batchDepth > 0) pendingAwake.Add(b); else AwakeNow(b); }
                else if (b.enabled) SendEnable(b);
            }
            else if (b.awoken && b.enabled) SendDisable(b);
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchyCache && go.name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchyCache && go.tag == tag) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        int n = 0;
        foreach (var go in objects) if (!go.destroyed && go.activeInHierarchyCache && go.tag == tag) n++;
        var result = new GameObject[n];
        n = 0;
        foreach (var go in objects) if (!go.destroyed && go.activeInHierarchyCache && go.tag == tag) result[n++] = go;
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active objects of the tag, without allocating.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        foreach (var go in objects) if (!go.destroyed && go.activeInHierarchyCache && go.tag == tag) into.Add(go);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchyCache && go.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>Keeps the object's whole hierarchy across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.persistent = true;

    // ---------- removal ----------

    /// <summary>Removes the object at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.destroyed || go.IsTemplate) return;
        if (delay > 0f) { delayedDestroy.Add((go, Time.time + delay)); return; }
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Removes the object and its children at once.</summary>
    public void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.destroyed || go.IsTemplate) return;
        DestroyNow(go);
    }

    public void DestroyImmediate(Component? c)
    {
        if (c == null || c.destroyed) return;
        RemoveComponentNow(c);
    }

    private void DestroyNow(GameObject go, bool keepLinks = false)
    {
        // A copy that goes back to its pool keeps its children linked, so it can be reused whole.
        bool pooled = go.poolTemplate != null && !keepLinks;
        for (int i = go.transform.children.Count - 1; i >= 0; i--) DestroyNow(go.transform.children[i].gameObject, keepLinks || pooled);
        if (go.destroyed) return;
        bool wasActive = go.activeInHierarchy;
        go.destroyed = true;
        anyDestroyed = true;
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            if (c is Behaviour b && b.awoken)
            {
                if (wasActive && b.enabled) SendDisable(b);
                try { b.CallOnDestroy(); } catch (Exception e) { Report(b, "OnDestroy", e); }
            }
        }
        if (keepLinks) return;
        go.transform.parentRef?.children.Remove(go.transform);
        go.transform.parentRef = null;
        if (pooled) toPool.Add(go);
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        anyDestroyed = true;
        if (c is Behaviour b && b.awoken)
        {
            if (b.enabled && c.gameObject.activeInHierarchy) SendDisable(b);
            try { b.CallOnDestroy(); } catch (Exception e) { Report(b, "OnDestroy", e); }
        }
        // Taken out of the object's list at compaction: someone may be walking that list right now.
        componentsRemoved.Add(c.gameObject);
    }

    // ---------- scenes ----------

    /// <summary>Asks for a scene; it replaces the current one at the end of the frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (StartSceneOverride != null && SceneName == StartScene)
        {
            // The start-up scene hands over to the scene asked for on the command line, once. Asking for the
            // start-up scene itself means the usual road: loading it again would only start an empty copy.
            if (StartSceneOverride != StartScene) name = StartSceneOverride;
            StartSceneOverride = null;
        }
        if (!Scenes.Has(name))
        {
            Log.Debug($"Scene '{name}' is not registered; staying in '{SceneName}'.");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene at once; for start-up, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        // Behaviours built here find the runtime's singletons through the current one.
        current = this;
        LoadScene(name);
        // Inside a frame the lists being walked must not change under it: the load waits for the frame's end.
        if (!inFrame) ApplyPendingScene();
    }

    private void ApplyPendingScene()
    {
        while (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            if (SceneEnding != null && SceneName.Length > 0) Raise(SceneEnding, SceneName, "scene-ending");
            for (int i = objects.Count - 1; i >= 0; i--)
            {
                var go = objects[i];
                if (!go.destroyed && go.transform.parentRef == null && !go.persistent) DestroyNow(go);
            }
            delayedDestroy.RemoveAll(d => d.go.destroyed);
            reservedObjects = reservedBehaviours = reservedFixed = reservedUpdates = reservedColliders = reservedMeshes = reservedEffects = 0;
            Compact();
            Environment = new SceneEnvironment();
            SceneName = name;
            LoadedScenes.Add(name);
            if (SceneBuilding != null) Raise(SceneBuilding, name, "scene-building");
            BeginBatch();
            try { Scenes.Build(name, this); }
            catch (Exception e) { ExceptionCount++; Log.Debug($"Exception while building scene '{name}': {e.Message}"); }
            finally { EndBatch(); }
            if (SceneLoaded != null) Raise(SceneLoaded, name, "scene-loaded");
        }
    }

    // Each listener on its own: one that throws does not keep the others from hearing.
    private void Raise(Action<string> handlers, string name, string what)
    {
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string>)h)(name); }
            catch (Exception e) { ExceptionCount++; Log.Debug($"Exception in a {what} handler of '{name}': {e.Message}"); }
        }
    }

    /// <summary>
    /// The clocks as they stand, the part of the fixed step not yet run included: a battle played again
    /// starts from them, so every timer and fixed step falls on the same frame as it first did.
    /// </summary>
    public Clocks ClockState
    {
        get => new(Time.time, Time.unscaledTime, Time.fixedTime, Time.frameCount, fixedAccumulator, Time.timeScale);
        set
        {
            Time.time = value.Time;
            Time.unscaledTime = value.Unscaled;
            Time.fixedTime = value.Fixed;
            Time.frameCount = value.Frame;
            fixedAccumulator = value.Accumulator;
            Time.timeScale = value.Scale;
        }
    }

    // ---------- messages ----------

    /// <summary>Calls a method by name on every behaviour of the object (one argument or none). A missing method is logged.</summary>
    public void SendMessage(GameObject? go, string method, object? arg = null)
    {
        if (go == null || go.destroyed) { Log.Debug($"SendMessage '{method}': the object is gone."); return; }
        bool found = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = BehaviourInfo.Of(b.GetType()).Method(method, arg != null);
            if (m == null) continue;
            found = true;
            try
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) m.Invoke(b, null);
                else m.Invoke(b, new[] { arg });
            }
            catch (Exception e) { Report(b, method, (e as TargetInvocationException)?.InnerException ?? e); }
        }
        if (!found) Log.Debug($"SendMessage: no method '{method}' on '{go.name}'.");
    }

    // ---------- routines ----------

    internal void StartRoutine(Behaviour owner, IEnumerator e)
    {
        // A routine lives with its object: one asked for by a removed or inactive behaviour never runs.
        if (!owner.IsAlive() || !owner.gameObject.activeInHierarchy)
        {
            Log.Debug($"Routine of {owner.GetType().Name} on '{owner.gameObject?.name}' not started: the object is inactive or removed.");
            return;
        }
        var r = new Routine(owner, e);
        routines.Add(r);
        Advance(r);
    }

    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext()) { r.Done = true; return; }
            r.WaitUntil = r.Body.Current is WaitForSeconds w ? Time.time + w.Seconds : float.NegativeInfinity;
            r.StartedFrame = Time.frameCount;
        }
        catch (Exception e) { r.Done = true; Report(r.Owner, "routine", e); }
    }

    private void RunRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Done) continue;
            if (!r.Owner.IsAlive() || !r.Owner.gameObject.activeInHierarchy) { r.Done = true; continue; }
            if (r.StartedFrame == Time.frameCount) continue; // a yield always lasts at least until the next frame
            if (Time.time >= r.WaitUntil) Advance(r);
        }
        routines.RemoveAll(static r => r.Done);
    }

    private sealed class Routine(Behaviour owner, IEnumerator body)
    {
        public readonly Behaviour Owner = owner;
        public readonly IEnumerator Body = body;
        public float WaitUntil;
        public int StartedFrame;
        public bool Done;
    }

    // ---------- the frame ----------

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> real seconds: pending starts, the due fixed steps with
    /// their trigger callbacks, UI events, updates, timed routines, visibility, then removals and a scene load.
    /// </summary>
    public void Tick(float dt)
    {
        current = this;
        inFrame = true;
        try { Frame(dt); }
        finally { inFrame = false; }
    }

    // Compiled optimised at its first call, in the warm-up: a loop left to tiering gets swapped for an
    // optimised body in the middle of a frame of play, a compile of several milliseconds.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Frame(float dt)
    {
        if (orderDirty) SortOrder();
        if (!(dt >= 0f)) dt = 0f;
        dt = MathF.Min(dt, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        // A broken time scale (negative, NaN, absurd) must not run the clocks backwards or poison them.
        float scale = Time.timeScale >= 0f ? MathF.Min(Time.timeScale, 100f) : 0f;
        Time.frameDelta = dt * scale;
        Time.time += Time.frameDelta;
        Time.frameCount++;

        long mark = Profile.Start();
        bool byType = Profile.On && Profile.ByType;
        RunStarts();
        mark = Profile.Add(FrameSection.Behaviours, mark);

        fixedAccumulator += Time.frameDelta;
        float step = Time.fixedDeltaTime;
        int maxSteps = Math.Max(1, (int)(Time.maximumDeltaTime / step + 1e-3f));
        int steps = 0;
        while (step > 0f && fixedAccumulator >= step - 1e-6f && steps < maxSteps)
        {
            fixedAccumulator -= step;
            steps++;
            Time.fixedTime += step;
            Time.inFixedStep = true;
            int n = fixedList.Count;
            for (int i = 0; i < n && i < fixedList.Count; i++)
            {
                var b = fixedList[i];
                if (!b.started || b.destroyed || !b.enabled || !b.gameObject.activeInHierarchyCache || b.gameObject.destroyed) continue;
                long t0 = byType ? Profile.TypeStart() : 0;
                try { b.CallFixedUpdate(); } catch (Exception e) { Report(b, "FixedUpdate", e); }
                if (byType) Profile.AddType(b, true, t0);
            }
            mark = Profile.Add(FrameSection.Behaviours, mark);
            mark = Physics.Step(mark);
            Time.inFixedStep = false;
            Input.stepEdgesUsed = true;
        }
        if (steps == maxSteps && fixedAccumulator > step) fixedAccumulator = 0f; // drop a backlog instead of spiralling
        Input.stepEdgesUsed = true;

        Ui.Process();
        mark = Profile.Add(FrameSection.Ui, mark);

        int count = updateList.Count;
        for (int i = 0; i < count && i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (!b.started || b.destroyed || !b.enabled || !b.gameObject.activeInHierarchyCache || b.gameObject.destroyed) continue;
            long t0 = byType ? Profile.TypeStart() : 0;
            try { b.CallUpdate(); } catch (Exception e) { Report(b, "Update", e); }
            if (byType) Profile.AddType(b, false, t0);
        }

        if (routines.Count > 0) RunRoutines();
        mark = Profile.Add(FrameSection.Behaviours, mark);
        Render.UpdateVisibility(this);
        mark = Profile.Add(FrameSection.RenderLists, mark);
        EndOfFrame();
        Profile.Add(FrameSection.Removals, mark);
        Input.EndFrame(steps > 0, Time.frameDelta <= 0f);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startScratch)
        {
            if (b.destroyed || b.started) continue;
            if (!b.enabled || !b.gameObject.activeInHierarchy) { pendingStart.Add(b); continue; }
            try { b.CallStart(); } catch (Exception e) { Report(b, "Start", e); }
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (go, due) = delayedDestroy[i];
                if (go.destroyed) { delayedDestroy.RemoveAt(i); continue; }
                if (Time.time >= due) { delayedDestroy.RemoveAt(i); Destroy(go); }
            }
        }
        if (componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) RemoveComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
        }
        if (destroyQueue.Count > 0)
        {
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (pendingScene != null) ApplyPendingScene();
        if (anyDestroyed) Compact();
    }

    private void Compact()
    {
        anyDestroyed = false;
        objects.RemoveAll(static o => o.destroyed);
        behaviours.RemoveAll(static b => b.destroyed || b.gameObject.destroyed);
        fixedList.RemoveAll(static b => b.destroyed || b.gameObject.destroyed);
        updateList.RemoveAll(static b => b.destroyed || b.gameObject.destroyed);
        pendingStart.RemoveAll(static b => b.destroyed || b.gameObject.destroyed);
        for (int i = 0; i < componentsRemoved.Count; i++) componentsRemoved[i].components.RemoveAll(static c => c.destroyed);
        componentsRemoved.Clear();
        Physics.Compact();
        Render.Compact();
        Ui.Compact();
        Audio.Compact();
        if (toPool.Count > 0) ReturnToPools();
    }

    // Made with the type: a lambda's delegate is made at its first call, and the first return to a pool comes in play.
    private static readonly Predicate<(GameObject go, float due)> GoneDelayed = static d => d.go.destroyed;
    private static readonly Predicate<Routine> OwnerGone = static r => !r.Owner.IsAlive();

    private void ReturnToPools()
    {
        // Nothing left over from the old life may reach the next one: no timed removal, no routine.
        delayedDestroy.RemoveAll(GoneDelayed);
        if (routines.Count > 0) routines.RemoveAll(OwnerGone);
        for (int i = 0; i < toPool.Count; i++)
        {
            var go = toPool[i];
            var template = go.poolTemplate!;
            go.poolTemplate = null;
            if (!Cloner.SameShape(go, template)) continue;
            (template.pool ??= new Stack<GameObject>()).Push(go);
        }
        toPool.Clear();
    }

    internal void Report(Behaviour b, string phase, Exception e)
    {
        ExceptionCount++;
        string objName = b.gameObject?.name ?? "?";
        Log.Debug($"Exception in {b.GetType().Name}.{phase} on '{objName}': {e.GetType().Name}: {e.Message}");
    }

    /// <summary>
    /// Switches the texts to another language at once: every keyed text of the scene (shown or not) takes
    /// its new text, then each behaviour hears <c>OnLanguageChanged</c> to redo the texts it composes, so
    /// the frame drawn next shows no word of the old language.
    /// </summary>
    public void SetLanguage(Language language)
    {
        if (!Strings.Set(language)) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j].destroyed) continue;
                if (comps[j] is Text { key: { } k } t) t.SetEntry(k, Strings[new TextKey(k)]);
                else if (comps[j] is InputField { placeholderKey: { } pk } f) f.placeholder = Strings[new TextKey(pk)];
            }
        }
        foreach (var b in behaviours.ToArray())
        {
            if (b.destroyed || !b.awoken || b.gameObject.destroyed) continue;
            try { b.CallOnLanguageChanged(); }
            catch (Exception e) { ReportOther($"the language change of '{b.gameObject.name}'", e); }
        }
        Strings.RaiseChanged();
    }

    internal void ReportOther(string where, Exception e)
    {
        ExceptionCount++;
        Log.Debug($"Exception in {where}: {e.GetType().Name}: {e.Message}");
    }

    public int BehaviourCount => behaviours.Count;
}

/// <summary>Per-type facts about a behaviour, found once by reflection.</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> cache = new();
    public bool HasUpdate, HasFixedUpdate, HasVisibility;
    private readonly Type type;
    private readonly Dictionary<string, MethodInfo?> methods = new();

    private BehaviourInfo(Type t)
    {
        type = t;
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasVisibility = Overrides(t, "OnBecameVisible") || Overrides(t, "OnBecameInvisible");
    }

    private static bool Overrides(Type t, string name)
    {
        // The parameterless one: a behaviour may well have an Update(x) of its own beside it.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourInfo Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new BehaviourInfo(t);
            return info;
        }
    }

    /// <summary>The method to call by name: with an argument the one-parameter overload is preferred, without one the parameterless.</summary>
    public MethodInfo? Method(string name, bool withArg)
    {
        string key = withArg ? name + "(1)" : name;
        lock (methods)
        {
            if (methods.TryGetValue(key, out var m)) return m;
            MethodInfo? none = null, one = null;
            foreach (var x in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (x.Name != name || x.IsGenericMethodDefinition) continue;
                int n = x.GetParameters().Length;
                if (n == 0) none ??= x;
                else if (n == 1) one ??= x;
            }
            m = withArg ? one ?? none : none ?? one;
            methods[key] = m;
            return m;
        }
    }
}
