/*
 * Drives the loading screen through real button clicks, with a desktop asset delivery set to a
 * short download time and a chosen number of failures. The tests step frames until the loader
 * fails or the village scene becomes active, then read the bar, its text and the log to see which
 * path was taken. A last theory calls the delivery directly, without the loader, to check how it
 * answers for good, missing and malformed packs.
 */
using Backroads.Content.Prefabs;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Platform.AssetDelivery;
using Backroads.Shell.Loading;
using Backroads.Tests.State;
using static Backroads.Tests.State.EconomyFixture;

namespace Backroads.Tests.Shell;

/// <summary>From the car stand's play button through the loading screen into the village.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    readonly EconomyFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Looked up afresh on each use, because the loader goes away with the menu scene. It can then
    /// be null despite the null-forgiving mark.
    /// </summary>
    static SceneLoader Loader => EngineObject.FindObjectOfType<SceneLoader>()!;

    [Fact]
    public void A_failed_fetch_offers_retry_and_the_retry_reaches_the_village_with_the_bar_and_hints_moving()
    {
        using var host = _fx.Host(MenuSceneBuilder.SceneName);
        // One request fails and the next succeeds, so the first click on Play ends in the error
        // and Retry gets through.
        AssetPacks.Delivery = new ContentAssetDelivery { DownloadSeconds = 1f, FailNextRequests = 1 };
        var screen = Find("Loading Screen");
        var menu = Find("Menu Canvas");
        Assert.False(screen.ActiveSelf);

        Click(host, FindButton("Play"));
        Loader.StartLoading(); // a second start while loading changes nothing
        Assert.True(screen.ActiveSelf);
        Assert.False(menu.ActiveSelf);
        Assert.True(host.StepUntil(() => Loader.HasFailed, 200));
        Assert.Equal(SceneLoader.FailureText, Loader.barText!.Text);
        // A count of one, after both the click and the extra StartLoading call, shows that the
        // second start was ignored.
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "[SceneLoader] Starting scene loading process"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[SceneLoader] Bundle load failed. Status: Failed, Error: NetworkError"));
        Assert.True(FindButton("Retry").GameObject.ActiveInHierarchy && FindButton("Back").GameObject.ActiveInHierarchy);
        Assert.Null(AssetPacks.GetLoaded("scene_bundle"));

        Click(host, FindButton("Retry"));
        Assert.False(FindButton("Retry").GameObject.ActiveSelf);
        var shown = new HashSet<string>();
        float maxFill = 0;
        // The frame limit keeps a stuck load from hanging the run; the scene check after the loop
        // then fails instead.
        while (SceneManager.GetActiveScene().Name == MenuSceneBuilder.SceneName && host.World.Time.FrameCount < 2000)
        {
            host.Step();
            // The step may just have switched scenes, and the loader's bar and text can't be read
            // after that.
            if (Loader == null || Loader.IsDestroyed) break;
            maxFill = Math.Max(maxFill, Loader.loadBar!.FillAmount);
            var text = Loader.barText!.Text;
            shown.Add(text);
            // Takes the digits between the last space and the percent sign: "abc 45%" gives 45.
            // With no space LastIndexOf returns -1, so the slice starts at 0 and "45%" works too.
            // Text without a percentage counts as 0.
            var percent = text.Length > 1 && text.EndsWith('%') ? int.Parse(text[(text.LastIndexOf(' ') + 1)..^1]) : 0;
            Assert.InRange(percent, 0, 100);
        }
        Assert.True(StepUntilScene(host, MenuSceneBuilder.GameSceneName));
        Assert.InRange(maxFill, 0.95f, 1f);
        Assert.NotNull(AssetPacks.GetLoaded("scene_bundle"));
        // The hints took turns with the percentage and the download note.
        Assert.Contains(shown, t => t.Contains("Загрузка бандла...") && t.EndsWith('%'));
        // A hint counts as seen when some shown text starts with it, since the percentage or note
        // may follow it.
        Assert.True(LoadingScreenPrefab.Hints.Count(h => shown.Any(t => t.StartsWith(h.Text, StringComparison.Ordinal))) >= 2);
        // Still only the error from the first fetch: the retry added none.
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Back_after_a_failure_returns_to_the_stand_and_a_later_start_skips_the_fetch_once_the_pack_is_in()
    {
        using var host = _fx.Host(MenuSceneBuilder.SceneName);
        AssetPacks.Delivery = new ContentAssetDelivery { DownloadSeconds = 0.2f, FailNextRequests = 1 };
        Click(host, FindButton("Play"));
        Assert.True(host.StepUntil(() => Loader.HasFailed, 200));
        Click(host, FindButton("Back"));
        Assert.False(Find("Loading Screen").ActiveSelf);
        Assert.True(Find("Menu Canvas").ActiveSelf && FindButton("Play").GameObject.ActiveInHierarchy);

        Click(host, FindButton("Play"));
        Assert.True(StepUntilScene(host, MenuSceneBuilder.GameSceneName));
        SceneManager.LoadScene(MenuSceneBuilder.SceneName);
        host.Step();
        EnterGarage(host);
        Click(host, FindButton("Play"));
        Assert.True(StepUntilScene(host, MenuSceneBuilder.GameSceneName));
        // Two downloads for three starts: the failed one and the one after Back. The third start
        // finds the pack loaded and takes the preloaded path, logged once.
        Assert.Equal(2, host.Log.Count(LogLevel.Info, "[SceneLoader] Starting bundle download: scene_bundle"));
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "[SceneLoader] Loading scene from preloaded bundle: MainScene"));
    }

    /// <summary>
    /// The rows cover a real pack, an unknown name, a name that climbs out of the folder, invalid
    /// JSON, and valid JSON whose pack name differs from the one requested. The third is answered
    /// as unavailable, just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("scene_bundle", null, AssetDeliveryStatus.Loaded, AssetDeliveryErrorCode.NoError)]
    [InlineData("no_such_pack", null, AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.PackUnavailable)]
    [InlineData("../Localization/UI.ru", null, AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.PackUnavailable)]
    [InlineData("broken", "{ not json", AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.PackCorrupted)]
    [InlineData("other", "{\"pack\":\"someone_else\",\"scenes\":[]}", AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.PackCorrupted)]
    public void The_desktop_delivery_reads_only_its_own_well_formed_packs(string name, string? write, AssetDeliveryStatus status, AssetDeliveryErrorCode error)
    {
        using var host = new HeadlessHost();
        var delivery = new ContentAssetDelivery { DownloadSeconds = 0.1f };
        // Stays null for rows that write nothing; those use the delivery's default folder, and the
        // cleanup below is skipped.
        string? folder = null;
        if (write != null)
        {
            folder = Path.Combine(Path.GetTempPath(), "backroads-packs-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, name + ".json"), write);
            delivery.Folder = folder;
        }
        try
        {
            var request = delivery.RetrieveAssetPackAsync(name);
            // Even a request bound to fail isn't done at once; the answer comes while frames are
            // stepped.
            Assert.False(request.IsDone);
            Assert.True(host.StepUntil(() => request.IsDone, 60));
            Assert.Equal((status, error), (request.Status, request.Error));
            // The shared register must agree with the request: a failed pack may not show up as
            // loaded.
            Assert.Equal(status == AssetDeliveryStatus.Loaded, AssetPacks.GetLoaded(name) != null);
            if (status == AssetDeliveryStatus.Loaded) Assert.Contains(MenuSceneBuilder.GameSceneName, request.Pack!.Scenes);
        }
        finally
        {
            if (folder != null) Directory.Delete(folder, true);
        }
    }
}
