namespace ZELSDK;

public enum EAdsCallBack
{
    onSplashShowCallback = 0,
    onSplashCloseCallback = 1,
    onSplashClickCallback = 2,
    onBannerShowCallback = 3,
    onBannerCloseCallback = 4,
    onBannerClickCallback = 5,
    onInterstitialShowCallback = 6,
    onInterstitialCloseCallback = 7,
    onInterstitialClickCallback = 8,
}
