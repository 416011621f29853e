using Backroads.Platform;
using Backroads.Platform.Advertising;

namespace Backroads.Services.Ads;

/// <summary>
/// Builds the advertising manager once per run, before the first scene, and starts loading one rewarded and one
/// interstitial advertisement, so the first one a scene asks for is likely ready. Each scene's front adopts it.
/// </summary>
public static class CASPrewarm
{
    // Per world: each host's run builds its own manager.
    static readonly WorldLocal<IAdManager?> ManagerSlot = new();
    static readonly WorldLocal<bool> InitializedSlot = new();

    public static IAdManager? Manager
    {
        get => ManagerSlot.ValueOrDefault;
        private set => ManagerSlot.Value = value;
    }

    public static bool Initialized
    {
        get => InitializedSlot.ValueOrDefault;
        private set => InitializedSlot.Value = value;
    }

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
