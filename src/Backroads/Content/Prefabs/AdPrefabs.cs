using System.Numerics;
using Analytics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.Services.Ads;
using Trekon.Input;

namespace Backroads.Content.Prefabs;

/// <summary>A scene's advertising pieces, made by <see cref="AdPrefabs.Create"/>.</summary>
public sealed record AdPieces(GameAnalytics? Analytics, CASAds Ads, Label Countdown, Button RewardButton);

/// <summary>
/// The analytics wrapper, the advertising front with its countdown label, and the "+Rub" button that plays a
/// rewarded advertisement for money. A second analytics wrapper (the next scene's) removes itself.
/// </summary>
public static class AdPrefabs
{
    public const string RewardCaption = "+Rub";

    /// <summary>The interstitial interval the command line asked for, in seconds; null keeps the front's own.</summary>
    public static float? IntervalOverride
    {
        get => Interval.ValueOrDefault;
        set => Interval.Value = value;
    }

    static readonly WorldLocal<float?> Interval = new();

    /// <summary>The analytics wrapper alone, for a scene that shows no advertisements.</summary>
    public static GameAnalytics? CreateAnalytics() => new GameObject("GameAnalytics").AddComponent<GameAnalytics>();

    public static AdPieces Create(PlayerInputTuner? playerInput = null, float? interstitialInterval = null)
    {
        var analytics = CreateAnalytics();
        interstitialInterval ??= IntervalOverride;
        var canvas = UiPrefabs.Canvas("Ads", sortingOrder: 30);
        // Below the money label in the top right corner.
        var countdown = UiPrefabs.Text(canvas.Transform, "Ad Countdown", "", new Vector2(1, 1), new Vector2(-190, -130), new Vector2(330, 40),
            26f, TextAlign.MiddleCenter, color: new Color(1f, 1f, 1f, 0.85f));
        countdown.RaycastTarget = false;
        var front = new GameObject("CASAds");
        var proxy = front.AddComponent<RewardedProxy>();
        var ads = front.AddComponent<CASAds>(a =>
        {
            a.countdownText = countdown;
            a.playerInputTuner = playerInput;
            if (interstitialInterval is { } s) a.interstitialInterval = s;
        });
        var button = UiPrefabs.Button(canvas.Transform, "Reward Button", RewardCaption, new Vector2(1, 1), new Vector2(-190, -210), new Vector2(330, 100),
            proxy.ShowCollectReward, UiPrefabs.GoColor, 44);
        return new AdPieces(analytics, ads, countdown, button);
    }
}
