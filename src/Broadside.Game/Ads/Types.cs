namespace ZEBType;

/// <summary>Which host initialisation call a slot record makes.</summary>
public enum InitAdType
{
    initBanner = 0,
    initInterstitialAd = 1,
    initNativeBanner = 2,
    initNativeInterstitialAd = 3,
    initRewardVideo = 4,
    initNativePatch = 5,
    initNativeInterstitialTemplate = 6,
    initNativeBannerTemplate = 7,
    initIcon = 8,
}

/// <summary>What a placement does at the host when it is shown.</summary>
public enum ShowAdType
{
    showBanner = 0,
    closeBanner = 1,
    showNativeBanner = 2,
    showNativeBannerTemplate = 3,
    closeNativeBanner = 4,
    closeNativeBannerTemplate = 5,
    showInterstitialAd = 6,
    showRewardVideo = 7,
    showNativeInterstitialAd = 8,
    showSplashAd = 9,
    showNativePatch = 10,
    closeNativePatch = 11,
    showNativeInterstitialTemplate = 12,
    showIcon = 13,
}

public enum BannerType { NORMAL = 0, NATIVE = 1 }

public enum EditorAdType { BANNER = 0, NATIVEBANNER = 1, NATIVEPATCH = 2 }

/// <summary>Text colour of a compliance panel.</summary>
public enum ZEBWordColor { BLACK = 0, WHITE = 1 }

/// <summary>What a channel button does.</summary>
public enum BtnType { AGE = 0, PRIVACY = 1, AD_CLICK_EVENT = 2, ACCOMPANYING = 3 }

/// <summary>How a channel button is triggered.</summary>
public enum UseType { UGUI = 0, COLLISION = 1 }
