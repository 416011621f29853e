namespace Backroads.Services.Ads;

/// <summary>For a button: starts the money-reward advertisement of the scene's front.</summary>
public sealed class RewardedProxy : Component
{
    public void ShowCollectReward()
    {
        if (CASAds.Instance is { } ads && ads) ads.ShowRewardedAD();
        else Log.Warning("CASAds.Instance не найден. Проверь, что менеджер рекламы загружен.");
    }
}
