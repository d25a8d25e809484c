using Broadside.Platform;

namespace Broadside.Startup;

/// <summary>The analytics object: lives for the whole run and hands over to the main menu.</summary>
public sealed class Metrica : Behaviour
{
    protected override void Awake()
    {
        // Single: a second copy goes away at once.
        if (Runtime.Singletons.TryGetValue(typeof(Metrica), out var o) && o is Metrica other && other != this && other.IsAlive())
        {
            DestroyImmediate(gameObject);
            return;
        }
        Runtime.Singletons[typeof(Metrica)] = this;
        Runtime.DontDestroyOnLoad(gameObject);
        Runtime.LoadScene("Menu");
    }
}
