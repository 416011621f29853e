using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>
/// Turns vertical sync off and asks for a fixed frame rate (again after the window regains focus or the game
/// resumes, since platforms may reset it), and shows the measured rate on any labels given. The measurement
/// runs on real time, so it goes on while the game is paused.
/// </summary>
public sealed class ForceFPS : Component
{
    public int targetFPS = 60;

    /// <summary>Set by <c>--fps</c>: the rate every limiter of this world asks for instead of its own (0: none).</summary>
    public static int? FrameRateOverride
    {
        get => Override.Value;
        set => Override.Value = value;
    }

    static readonly WorldLocal<int?> Override = new();
    /// <summary>Labels that show the rate, one per canvas; may be empty.</summary>
    public Label?[]? fpsTexts;
    /// <summary>Seconds of real time between label updates.</summary>
    public float fpsUpdateInterval = 0.5f;

    public float fpsTimer;
    public int frameCount;

    /// <summary>The rate last written to the labels; -1 before the first update.</summary>
    public int ShownFps { get; private set; } = -1;

    // The labels change a few times a second; a cached text per rate keeps that free of allocations.
    static readonly Dictionary<int, string> Texts = new();

    protected override void Awake() => Apply();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Apply();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Apply();
    }

    void Apply()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = FrameRateOverride ?? targetFPS;
    }

    protected override void Update()
    {
        if (fpsTexts == null || fpsTexts.Length == 0) return;
        frameCount++;
        fpsTimer += Time.UnscaledDeltaTime;
        if (fpsTimer < fpsUpdateInterval || fpsTimer <= 0f) return;
        // MathF.Round takes an exact half to the even neighbour.
        var fps = (int)MathF.Round(frameCount / fpsTimer);
        ShownFps = fps;
        var text = TextFor(fps);
        foreach (var label in fpsTexts)
            if (label != null && !label.IsDestroyed) label.Text = text;
        fpsTimer = 0f;
        frameCount = 0;
    }

    static string TextFor(int fps)
    {
        // Shared by every host in the process, so it is locked.
        lock (Texts)
        {
            if (!Texts.TryGetValue(fps, out var text))
            {
                text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
                if (Texts.Count < 2048) Texts[fps] = text;
            }
            return text;
        }
    }
}
