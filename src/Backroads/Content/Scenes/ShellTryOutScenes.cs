/*
 * Registers two scenes that build the normal menu and then add an object whose action pushes the
 * menu into a chosen state. The menu is built first because each action looks up a menu component
 * and relies on finding it.
 */
using Backroads.Engine.Core;
using Backroads.Shell.Loading;
using Backroads.Shell.Settings;

namespace Backroads.Content.Scenes;

/// <summary>
/// The menu caught at moments worth a look: the settings panel open in Hindi ("MenuSettingsHindi") and the
/// loading screen during a slow fetch ("MenuLoading").
/// </summary>
public static class ShellTryOutScenes
{
    public const string SettingsHindi = "MenuSettingsHindi";
    public const string Loading = "MenuLoading";

    public static void Register(SceneState scenes)
    {
        scenes.Register(SettingsHindi, scene =>
        {
            MenuSceneBuilder.Build(scene);
            new GameObject("Try Out").AddComponent<TryOutStart>(t => t.action = () =>
            {
                var panel = EngineObject.FindObjectOfType<SettingsPanelTabsSingle>()!;
                panel.ApplyLanguage("hi", store: false);
                // The language was already applied by the call above, so this one passes apply:
                // false.
                panel.SetLanguageByIndex(2, apply: false, store: false);
                panel.OpenPanel();
            });
        });
        scenes.Register(Loading, scene =>
        {
            MenuSceneBuilder.Build(scene);
            new GameObject("Try Out").AddComponent<TryOutStart>(t => t.action = () =>
            {
                // An hour-long download keeps the loading screen up. It must be set before
                // StartLoading, and being static it stays in place after this scene.
                Platform.AssetDelivery.AssetPacks.Delivery = new Platform.AssetDelivery.ContentAssetDelivery { DownloadSeconds = 3600 };
                EngineObject.FindObjectOfType<SceneLoader>()!.StartLoading();
            });
        });
    }
}
