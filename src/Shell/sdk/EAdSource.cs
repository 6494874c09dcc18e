namespace ZELSDK;

/// <summary>Rewarded-video placements; the names become the video reports' <c>video_name</c>.</summary>
public enum EAdSource
{
    ShopBox = 1,
    ShopGold = 2,
    ShopDiamond = 3,
    ActivityChallenge = 4,
    ActivityEndless = 5,
    ActivityGoldTree = 6,
}
