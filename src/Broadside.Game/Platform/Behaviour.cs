using System.Collections;
using System.Numerics;

namespace Broadside.Platform;

/// <summary>
/// Base of every game behaviour. Lifecycle, as the runtime drives it:
/// <list type="bullet">
/// <item><c>Awake</c> runs inside the call that attaches the behaviour or copies its object (for objects
/// built by a scene builder: once the builder has made the whole scene), and only once the object is active.</item>
/// <item><c>Start</c> runs at the beginning of the first frame after that, before the first <c>FixedUpdate</c> or <c>Update</c>.</item>
/// <item>Each frame: pending starts, the due fixed steps (each followed by trigger callbacks), updates,
/// timed routines, then removals and a requested scene load.</item>
/// <item><c>OnDestroy</c> runs when the removal takes effect.</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> follow activation and <see cref="enabled"/>, always alternating; a
/// disabled behaviour gets no Start, fixed steps, updates or triggers until enabled again.</item>
/// <item>Trigger entries reach the collider's object and the object of its nearest rigid body.</item>
/// </list>
/// Update order is the creation order of the objects (a parent before its children, also after a
/// re-parenting), then the order the behaviours were attached. Override only what the behaviour uses:
/// the runtime skips the rest.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledState = true;
    /// <summary>A disabled behaviour gets no Start, steps, updates or triggers; switching it calls OnEnable or OnDisable.</summary>
    public bool enabled
    {
        get => enabledState;
        set
        {
            if (enabledState == value) return;
            enabledState = value;
            if (awoken && !destroyed && gameObject != null && !gameObject.IsTemplate && gameObject.activeInHierarchy)
                Runtime.EnabledChanged(this, value);
        }
    }
    [NonCopied] internal bool awoken;
    [NonCopied] internal bool started;
    /// <summary>OnEnable has been delivered and OnDisable not since: the two always alternate.</summary>
    [NonCopied] internal bool enableSent;
    [NonCopied] internal long order;
    [NonCopied] internal bool hearsVisibility;

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy && !destroyed;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The language changed: redo the texts this behaviour composes. Keyed texts have changed already.</summary>
    protected virtual void OnLanguageChanged() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    internal void CallAwake() { awoken = true; Awake(); }
    internal void CallStart() { started = true; Start(); }
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallOnEnable() { if (enableSent) return; enableSent = true; OnEnable(); }
    internal void CallOnDisable() { if (!enableSent) return; enableSent = false; OnDisable(); }
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnLanguageChanged() => OnLanguageChanged();

    // Shorthands to the runtime's facilities, so behaviours read like their description.
    protected GameTime Time => Runtime.Time;
    protected GameRandom Random => Runtime.Random;
    protected InputState Input => Runtime.Input;
    protected IPreferenceStore Prefs => Runtime.Prefs;
    protected GameLog Log => Runtime.Log;
    protected Physics Physics => Runtime.Physics;
    protected Localization.Localizer Strings => Runtime.Strings;

    protected GameObject? Find(string objectName) => Runtime.Find(objectName);
    protected GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Runtime.Instantiate(template, position, rotation, parent);
    protected GameObject Instantiate(GameObject template) => Runtime.Instantiate(template);
    protected void Destroy(GameObject go, float delay = 0f) => Runtime.Destroy(go, delay);
    protected void Destroy(Component c) => Runtime.Destroy(c);
    protected void DestroyImmediate(GameObject go) => Runtime.DestroyImmediate(go);

    /// <summary>Starts a timed routine; yield a <see cref="WaitForSeconds"/> to wait in game time, null for one frame.</summary>
    public void StartRoutine(IEnumerator routine) => Runtime.StartRoutine(this, routine);
}

/// <summary>A wait in scaled game time inside a timed routine.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}
