namespace Broadside.Platform;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component
{
    // Not copied when a template is copied: the copy gets its own owner.
    [NonCopied] public GameObject gameObject = null!;
    [NonCopied] internal bool destroyed;
    /// <summary>Order of attachment on its object, for a stable update order.</summary>
    internal int attachSeq;

    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public Runtime Runtime => gameObject.Runtime;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    internal virtual void OnAttached() { }
    /// <summary>
    /// Sets up a fresh copy of a template's component where a field's default will not do: [NonCopied]
    /// fields are already at their type's default here.
    /// </summary>
    internal virtual void OnCopied() { }
}

/// <summary>Fields marked so are run-time state, not set-up: a copy of a template starts them at their type's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }
