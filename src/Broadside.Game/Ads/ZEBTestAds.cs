/*
 * Shows and hides scene objects in place of real ads. The show methods first hide their element,
 * then hand it to ShowWithPicture, which draws a picture at random and reveals the element only if
 * that draw has one. The interstitial also remembers the caller's number, which closing it passes
 * to the ad manager as text. Elements left unset are skipped.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Platform;

namespace ZEBAdManager;

/// <summary>
/// Plain screen elements standing in for the host's native banner, native interstitial and native
/// patch, for trying ad layouts without a host. Its operations are also reachable by message.
/// </summary>
public sealed class ZEBTestAds : Behaviour
{
    internal int nowNativeInterstitialParam;
    public GameObject? nativeBanner;
    public GameObject? nativeInterstitial;
    public GameObject? nativePatch;
    public List<Sprite> ads = new();

    protected override void Start()
    {
        if (Find("ZEBTestAds") != null)
        {
            Destroy(gameObject);
            return;
        }
        Runtime.DontDestroyOnLoad(gameObject);
    }

    public int NowNativeInterstitialParam => nowNativeInterstitialParam;

    public void ShowNativeBanner()
    {
        if (nativeBanner == null) return;
        // Hidden first because ShowWithPicture returns early on a draw without a picture and would
        // otherwise leave the previous ad on screen.
        nativeBanner.SetActive(false);
        if (Runtime.Device.ScreenWidth > Runtime.Device.ScreenHeight && nativeBanner.GetComponent<RectTransform>() is { } r)
        {
            // With both anchors on one point, the bottom centre, sizeDelta is the banner's full
            // size rather than an offset from its parent's.
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0f);
            r.sizeDelta = new Vector2(1000f, 150f);
        }
        ShowWithPicture(nativeBanner, nativeBanner.GetComponent<Image>());
    }

    public void ShowNativeInterstitial(int param)
    {
        // Stored before the null check, so a later close reports this number even when no element
        // is set.
        nowNativeInterstitialParam = param;
        if (nativeInterstitial == null) return;
        nativeInterstitial.SetActive(false);
        var panelImage = nativeInterstitial.transform.Find("Panel")?.gameObject.GetComponent<Image>();
        ShowWithPicture(nativeInterstitial, panelImage);
    }

    public void ShowNativePatch()
    {
        if (nativePatch == null) return;
        nativePatch.SetActive(false);
        ShowWithPicture(nativePatch, nativePatch.GetComponent<Image>());
    }

    public void CloseNativeBanner() => nativeBanner?.SetActive(false);
    public void CloseNativePatch() => nativePatch?.SetActive(false);

    public void CloseNativeInterstitial()
    {
        nativeInterstitial?.SetActive(false);
        var manager = Runtime.FindObjectOfType<MivoAdManager>();
        // Sent whether or not the interstitial was visible; before any show the number is 0.
        if (manager != null) Runtime.SendMessage(manager.gameObject, "NativeInterstitialClose", nowNativeInterstitialParam.ToString(CultureInfo.InvariantCulture));
    }

    public void PlayVideo() => Log.Debug("播放");

    private void ShowWithPicture(GameObject element, Image? image)
    {
        // The range is fixed, not taken from the list: with two pictures, draws 2 and 3 show
        // nothing, and pictures past the fourth are not drawn.
        int i = Random.R(0, 4);
        if (i >= ads.Count)
        {
            // Fewer than four pictures: this draw has none, so the element stays hidden.
            Log.Debug($"ads: test placeholder has {ads.Count} pictures, picture {i} drawn; '{element.name}' stays hidden.");
            return;
        }
        if (image != null) image.sprite = ads[i];
        element.SetActive(true);
    }
}
