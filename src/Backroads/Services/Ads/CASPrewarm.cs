using Backroads.Platform;
using Backroads.Platform.Advertising;

namespace Backroads.Services.Ads;

/// <summary>
/// Builds the advertising manager once per run, before the first scene, and starts loading one rewarded and one
/// interstitial advertisement, so the first one a scene asks for is likely ready. Each scene's front adopts it.
/// </summary>
public static class CASPrewarm
{
    static CASPrewarm() => HostStatics.Register(ResetStatics);

    public static IAdManager? Manager { get; private set; }
    public static bool Initialized { get; private set; }

    [LoadHook(LoadPhase.SubsystemRegistration)]
    public static void ResetStatics()
    {
        Manager = null;
        Initialized = false;
    }

    [LoadHook(LoadPhase.BeforeSceneLoad)]
    public static void Prewarm()
    {
        if (Initialized && Manager != null) return;
        try
        {
            Manager = PlatformServices.Ads.BuildManager();
            Manager.Load(AdKind.Rewarded);
            Manager.Load(AdKind.Interstitial);
            Initialized = true;
            Log.Info("[CASPrewarm] Manager built and ads preloading started.");
        }
        catch (Exception ex)
        {
            Log.Warning("[CASPrewarm] Failed to init: " + ex.Message);
        }
    }

    public static bool IsReady(AdKind kind) => Manager?.IsReady(kind) ?? false;
}
