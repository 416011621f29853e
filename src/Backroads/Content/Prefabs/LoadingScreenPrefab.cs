using System.Numerics;
using Backroads.Engine.UI;
using Backroads.Shell.Loading;
using Backroads.Shell.Ui;

namespace Backroads.Content.Prefabs;

/// <summary>The loading screen as built, for the scene to wire and tests to read.</summary>
public sealed record LoadingScreen(GameObject Canvas, GameObject Screen, SceneLoader Loader, Image Bar, Label Text, Button Retry, Button Back);

/// <summary>
/// The loading screen on its own canvas above the menu: an opaque backdrop that takes every press, a title, the
/// progress bar with its hint label under it, and the retry and back buttons a failed fetch brings up. Hidden
/// until a load starts.
/// </summary>
public static class LoadingScreenPrefab
{
    public const string Table = "UI";

    /// <summary>The hints the label cycles through while loading: keys of <see cref="Table"/> and their Russian texts.</summary>
    public static readonly (string Key, string Text)[] Hints =
    {
        ("loading_hint_beer", "Пиво можно продать в ларьке"),
        ("loading_hint_fuel", "Не забывайте заправлять машину"),
        ("loading_hint_radio", "Радио на крыльце включается клавишей B"),
        ("loading_hint_pause", "Esc ставит игру на паузу"),
    };

    public static LoadingScreen Create(GameObject? objectToDisable, int sortingOrder = 60)
    {
        var canvasObject = new GameObject("Loading Canvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        var screenObject = new GameObject("Loading Screen", canvasObject.Transform);
        RectTransform.Of(screenObject).Stretch();
        screenObject.AddComponent<Image>(i => i.Color = new Color(0.07f, 0.08f, 0.1f, 1f));
        var s = screenObject.Transform;

        var title = UiPrefabs.Text(s, "Title", "Загрузка", new Vector2(0.5f), new Vector2(0, 160), new Vector2(900, 110), 72, bold: true);
        UiPrefabs.Localize(title, Table, "loading_title");
        var track = UiPrefabs.Panel(s, "Bar Track", new Vector2(0.5f), new Vector2(0, 20), new Vector2(1000, 44), UiPrefabs.FieldColor);
        track.RaycastTarget = false;
        var bar = UiPrefabs.Panel(track.Transform, "Bar Fill", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 44), UiPrefabs.GoColor);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        var text = UiPrefabs.Text(s, "Bar Text", "", new Vector2(0.5f), new Vector2(0, -60), new Vector2(1200, 60), 36);
        text.RaycastTarget = false;

        var retry = UiPrefabs.Button(s, "Retry", "Повторить", new Vector2(0.5f), new Vector2(-220, -190), new Vector2(380, 110), color: UiPrefabs.GoColor, fontSize: 44);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(retry)!, Table, "retry");
        var back = UiPrefabs.Button(s, "Back", "Назад", new Vector2(0.5f), new Vector2(220, -190), new Vector2(380, 110), fontSize: 44);
        UiPrefabs.Localize(UiPrefabs.CaptionOf(back)!, Table, "back");

        var loader = canvasObject.AddComponent<SceneLoader>(l =>
        {
            l.loadBar = bar;
            l.barText = text;
            l.loadScreen = screenObject;
            l.objectToDisable = objectToDisable;
            l.loadingTexts = Hints.Select(h => h.Text).ToArray();
            l.retryButton = retry;
            l.backButton = back;
        });
        var texts = canvasObject.AddComponent<LocalizedTexts>(t => t.table = Table);
        for (int i = 0; i < Hints.Length; i++)
        {
            int index = i;
            texts.Add(Hints[i].Key, Hints[i].Text, v =>
            {
                // A fresh array: the running load keeps reading the one it has until the next hint.
                var copy = (string[])loader.loadingTexts.Clone();
                copy[index] = v;
                loader.loadingTexts = copy;
            });
        }
        texts.Add("loading_failed", SceneLoader.FailureText, v =>
        {
            // A failure already on screen changes language with the rest.
            if (loader.HasFailed && text.Text == loader.failureText) text.Text = v;
            loader.failureText = v;
        });
        texts.Add("loading_download", "Загрузка бандла...", v => loader.downloadExtraText = " (" + v + ") ");
        screenObject.SetActive(false);
        return new LoadingScreen(canvasObject, screenObject, loader, bar, text, retry, back);
    }
}
