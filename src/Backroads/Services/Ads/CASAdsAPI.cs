using System.Collections;
using System.Reflection;

namespace Backroads.Services.Ads;

/// <summary>
/// Reaches the scene's advertising front by member name, for callers that know it only that way. Both
/// operations do nothing while there is no front.
/// </summary>
public static class CASAdsAPI
{
    public static void ShowInterstitial(bool force)
    {
        var front = CASAds.Instance;
        if (front == null || !front) return;
        var type = front.GetType();
        var show = type.GetMethod(force ? "ShowInterstitialAdForce" : "ShowInterstitialAd", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (show != null)
        {
            show.Invoke(front, null);
            return;
        }
        var routine = type.GetMethod("ShowInterstitialWhenReady", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (routine != null && typeof(IEnumerator).IsAssignableFrom(routine.ReturnType) && routine.Invoke(front, null) is IEnumerator r)
            front.StartCoroutine(r);
    }

    public static void ShowRewarded()
    {
        var front = CASAds.Instance;
        if (front == null || !front) return;
        var type = front.GetType();
        var show = type.GetMethod("ShowRewardedAD", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                   ?? type.GetMethod("ShowRewardedForMoney", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        show?.Invoke(front, null);
    }
}
