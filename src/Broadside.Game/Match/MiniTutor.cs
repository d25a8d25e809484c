using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Match;

/// <summary>The loading hint: shows one hint card for a moment, then loads the battle scene.</summary>
public sealed class MiniTutor : Behaviour
{
    public GameObject?[] tutors = Array.Empty<GameObject?>();
    public float timer;
    public string level = "";

    /// <summary>Seconds the hint stays before its scene loads.</summary>
    public const float Delay = 2.4f;

    [NonCopied] private bool reportedUnknown;

    protected override void Awake()
    {
        if (tutors.Length == 0) return;
        var card = tutors[Random.R(0, tutors.Length)];
        if (card.IsAlive()) card.SetActive(true);
    }

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer <= Delay) return;
        string scene = level;
        if (!Runtime.Scenes.Has(scene))
        {
            // A hint that waits for a scene that does not exist would hold the player for good.
            if (!reportedUnknown) Log.Debug($"MiniTutor: no scene named '{level}'; loading arena {ProgressKeys.FirstArena}");
            reportedUnknown = true;
            scene = ProgressKeys.FirstArena.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Runtime.LoadScene(scene);
    }
}
