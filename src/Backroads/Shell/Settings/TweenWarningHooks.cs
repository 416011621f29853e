using Backroads.Engine.Tweening;

namespace Backroads.Shell.Settings;

/// <summary>Switches the tween warning about switched-off targets off before any scene exists (panels fade while hidden).</summary>
public static class TweenWarningHooks
{
    [LoadHook(LoadPhase.AfterAssembliesLoaded)]
    public static void DisableWarningsEarly() => Tween.WarnOnDisabledTargets = false;

    [LoadHook(LoadPhase.BeforeSceneLoad)]
    public static void DisableWarningsBeforeSceneLoad() => Tween.WarnOnDisabledTargets = false;
}
