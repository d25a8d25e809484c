using Broadside.Platform;
using ZEBAdManager;

namespace Broadside.Match;

/// <summary>The battle screen's pause menu: opens a menu panel that closes again or leaves the match. The match goes on meanwhile.</summary>
public sealed class PrefabCanvas : Behaviour
{
    public GameObject? MenuPlane;
    public GameObject? menuPlane;

    // Copies still open, oldest first: closing takes the newest, and an older one stays closable.
    [NonCopied] private readonly List<GameObject> open = new();

    protected override void Awake() => MenuPlane?.SetActive(false);

    public void ButtonPress(string str)
    {
        if (str == "ButtonHome")
        {
            MivoAdManager.Instance?.ShowAD("main");
            if (MenuPlane == null) Log.Debug("PrefabCanvas: no menu panel template");
            else Open(MenuPlane);
        }
        if (str == "ButtonClose")
        {
            MenuPlane?.SetActive(false);
            open.RemoveAll(static p => !p.IsAlive());
            if (menuPlane.IsAlive()) Destroy(menuPlane);
            open.Remove(menuPlane!);
            menuPlane = open.Count > 0 ? open[^1] : null;
        }
        if (str == "ButtonExit")
        {
            var ads = MivoAdManager.Instance;
            if (ads != null) ads.ShowBannerAble = ("ban", false);
            var gm = Find("GameManager")?.GetComponent<GameManager>();
            if (gm == null) { Log.Debug("PrefabCanvas: no match manager to leave"); return; }
            if (gm.Tutorial)
            {
                // The tutorial's match never ends, so leaving it would do nothing: it goes to the menu instead.
                Runtime.LoadScene("Menu");
                return;
            }
            gm.leave = 1;
            gm.timerEnd = 2.51f;
        }
    }

    private void Open(GameObject template)
    {
        var t = template.transform;
        template.SetActive(true);
        var copy = Instantiate(template, t.position, t.rotation);
        copy.transform.SetParent(transform.parent, true);
        copy.transform.localPosition = t.localPosition;
        copy.transform.localScale = t.localScale;
        copy.SetActive(true);
        menuPlane = copy;
        open.Add(copy);
        template.SetActive(false);
    }

    /// <summary>Whether a pause panel is on screen.</summary>
    public bool IsOpen => menuPlane.IsAlive();
}
