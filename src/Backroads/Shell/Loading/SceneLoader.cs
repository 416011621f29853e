using System.Collections;
using System.Globalization;
using Backroads.Engine.UI;
using Backroads.Platform.AssetDelivery;

namespace Backroads.Shell.Loading;

/// <summary>
/// Starts the game world: brings up the loading screen, fetches the asset pack the world ships in (or finds it
/// already loaded) and loads its scene, while the bar fills and the label cycles through hints with a percentage.
/// A start while one is running is ignored. A failed fetch shows the failure text with a retry and a way back
/// to the menu, so the player is never left on a dead screen.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string FailureText = "Ошибка загрузки бандла!";

    public Image? loadBar;
    public Label? barText;
    public GameObject? loadScreen;
    public GameObject? objectToDisable;
    public string[] loadingTexts = Array.Empty<string>();
    public string assetBundleName = "scene_bundle";
    public string sceneNameInBundle = "MainScene";
    /// <summary>Shown with the failure text: fetch again, or go back to where the player was.</summary>
    public Button? retryButton;
    public Button? backButton;
    /// <summary>What a failed fetch shows: the built-in Russian text, which the loading screen's language may replace.</summary>
    public string failureText = FailureText;
    /// <summary>The extra text of the download phase; the loading screen's language may replace it.</summary>
    public string downloadExtraText = " (Загрузка бандла...) ";

    Coroutine? _routine;

    /// <summary>True from a start until the scene switches or the fetch fails.</summary>
    public bool IsLoading => _routine != null;
    /// <summary>True while the failure text and its two buttons are up.</summary>
    public bool HasFailed { get; private set; }

    protected override void Awake()
    {
        Log.Info($"[SceneLoader] Initialized with bundle: {assetBundleName}, scene: {sceneNameInBundle}");
        retryButton?.OnClick.AddListener(Retry);
        backButton?.OnClick.AddListener(Back);
        ShowFailureButtons(false);
    }

    protected override void OnDestroy()
    {
        retryButton?.OnClick.RemoveListener(Retry);
        backButton?.OnClick.RemoveListener(Back);
    }

    public void StartLoading()
    {
        if (_routine != null)
        {
            Log.Info("[SceneLoader] Already loading: the second start is ignored");
            return;
        }
        Log.Info("[SceneLoader] Starting scene loading process");
        HasFailed = false;
        ShowFailureButtons(false);
        _routine = StartCoroutine(LoadSceneFromBundle());
    }

    /// <summary>The failure screen's retry: fetch the pack again from the start.</summary>
    public void Retry()
    {
        if (!HasFailed) return;
        StartLoading();
    }

    /// <summary>The failure screen's way back: the loading screen goes and what it covered comes back.</summary>
    public void Back()
    {
        if (!HasFailed) return;
        HasFailed = false;
        ShowFailureButtons(false);
        loadScreen?.SetActive(false);
        objectToDisable?.SetActive(true);
    }

    void ShowFailureButtons(bool show)
    {
        retryButton?.GameObject.SetActive(show);
        backButton?.GameObject.SetActive(show);
    }

    IEnumerator LoadSceneFromBundle()
    {
        Log.Info("[SceneLoader] Activating loading screen");
        loadScreen?.SetActive(true);
        if (objectToDisable != null)
        {
            Log.Info($"[SceneLoader] Disabling object: {objectToDisable.Name}");
            objectToDisable.SetActive(false);
        }
        int textIndex = 0;
        if (AssetPacks.GetLoaded(assetBundleName) is { } loaded)
        {
            yield return LoadSceneFromAlreadyLoadedBundle(loaded);
            yield break;
        }

        Log.Info($"[SceneLoader] Starting bundle download: {assetBundleName}");
        AssetPackRequest request;
        try { request = AssetPacks.Delivery.RetrieveAssetPackAsync(assetBundleName); }
        catch (Exception ex)
        {
            Log.Error($"[SceneLoader] Bundle request failed: {ex.Message}");
            Fail();
            yield break;
        }
        while (!request.IsDone)
        {
            UpdateLoadingUI(request.DownloadProgress, downloadExtraText, ref textIndex);
            yield return null;
        }
        if (request.Status != AssetDeliveryStatus.Loaded)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[SceneLoader] Bundle load failed. Status: {0}, Error: {1}", request.Status, request.Error));
            Fail();
            yield break;
        }
        if (!SceneIsInBuild())
        {
            Fail();
            yield break;
        }

        Log.Info($"[SceneLoader] Bundle loaded successfully. Starting scene load: {sceneNameInBundle}");
        yield return LoadScene(" loaded successfully", textIndex);
    }

    IEnumerator LoadSceneFromAlreadyLoadedBundle(AssetPack pack)
    {
        Log.Info($"[SceneLoader] Loading scene from preloaded bundle: {sceneNameInBundle}");
        if (!SceneIsInBuild())
        {
            Fail();
            yield break;
        }
        yield return LoadScene(" loaded successfully from preloaded bundle", 0);
    }

    /// <summary>The scene phase: the bar follows the load (0.9 reads as full) until the scene switches.</summary>
    IEnumerator LoadScene(string doneText, int textIndex)
    {
        var op = SceneManager.LoadSceneAsync(sceneNameInBundle);
        while (!op.IsDone)
        {
            UpdateLoadingUI(op.Progress / 0.9f, "", ref textIndex);
            yield return null;
        }
        Log.Info($"[SceneLoader] Scene {sceneNameInBundle}{doneText}");
        _routine = null;
    }

    // A pack that names a scene the build lacks would otherwise throw out of the routine and leave the screen hanging.
    bool SceneIsInBuild()
    {
        if (World.Scenes.Has(sceneNameInBundle)) return true;
        Log.Error($"[SceneLoader] the scene '{sceneNameInBundle}' is not in this build");
        return false;
    }

    void Fail()
    {
        if (barText != null) barText.Text = failureText;
        HasFailed = true;
        _routine = null;
        ShowFailureButtons(true);
    }

    public void UpdateLoadingUI(float progress, string extraText, ref int textIndex)
    {
        if (loadBar != null) loadBar.FillAmount = progress;
        if (loadingTexts.Length == 0 || barText == null) return;
        if (Time.TimeSinceStart % 0.5f >= 0.1f) return;
        var hint = loadingTexts[textIndex % loadingTexts.Length];
        var percent = Math.Round(progress * 100f, MidpointRounding.AwayFromZero);
        barText.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1} {2:0}%", hint, extraText, percent);
        textIndex++;
    }
}
