using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.UI;
using Trekon;
using Trekon.ControlSettings;
using Trekon.Input;

namespace Backroads.Tests.Player;

/// <summary>
/// MainScene with its control settings, on a data folder of its own that outlives a restart (stored settings
/// in the folder's file), or on given in-memory settings.
/// </summary>
sealed class ControlSettingsFixture : IDisposable
{
    readonly bool _touch;
    readonly IPrefsStore? _prefs;
    public readonly string DataDir;
    public HeadlessHost Host { get; private set; }

    public ControlSettingsFixture(bool touch, IPrefsStore? prefs = null)
    {
        _touch = touch;
        _prefs = prefs;
        DataDir = Path.Combine(Path.GetTempPath(), "backroads-tests", "ctlsettings-" + Guid.NewGuid().ToString("N"));
        Host = Start();
    }

    HeadlessHost Start()
    {
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = _prefs,
            DataDir = DataDir,
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        InputConfig.StartInTouchMode = _touch;
        host.Start(MainSceneBuilder.SceneName);
        host.StepSeconds(0.3);
        return host;
    }

    /// <summary>Leaves the game and starts it again on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public TrekonBootstrap Boot => EngineObject.FindObjectOfType<TrekonBootstrap>()!;
    public Settings Settings => Boot.settings!;
    public SensitiveData Look => Boot.SensitiveData!;
    public Trekon.Utils.ReactiveProperty<InputType> Mode => Boot.CurrentInputType!;
    public MobilePlayerInputHandler Touch => Boot.playerInputTuner!.MobilePlayerInputHandler!;
    public SensivitySetup Sensitivity => Settings.sensivitySetup!;
    public JoystickSetup Joystick => Settings.joystickSetup!;
    public MobileUISetup Layout => Settings.mobileUISetup!;
    public InputTypeSetup InputType => Settings.inputTypeSetup!;
    public ScriptedPointerSource Pointers => UiSystem.Current.Scripted!;
    public IPrefsStore Prefs => Engine.Core.World.Current.Prefs;

    public static Vector2 Centre(Component c) => RectTransform.Of(c.GameObject).ScreenBounds.Center;

    /// <summary>A finger tap on the middle of the element.</summary>
    public void Click(Component c)
    {
        var at = Centre(c);
        Pointers.Down(7, at);
        Host.Step();
        Pointers.Up(7);
        Host.Step();
    }

    /// <summary>A finger press on the element, moved along <paramref name="path"/> one point a frame, then lifted.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Pointers.Down(8, from);
        Host.Step();
        foreach (var p in path)
        {
            Pointers.Move(8, p);
            Host.Step();
        }
        Pointers.Up(8);
        Host.Step();
    }

    /// <summary>Presses the slider where its value is <paramref name="value"/>.</summary>
    public void SetSlider(Slider slider, float value)
    {
        var b = RectTransform.Of(slider.GameObject).ScreenBounds;
        var t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        Pointers.Down(9, new Vector2(b.X + b.Width * t, b.Center.Y));
        Host.Step();
        Pointers.Up(9);
        Host.Step();
    }

    public void Tap(KeyCode key)
    {
        Host.Keyboard.Press(key);
        Host.Step();
        Host.Keyboard.Release(key);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
