/*
 * Runs the main scene without a window and checks what the bootstrap connected, then proves it by
 * walking, jumping and pressing buttons. Most tests load the scene through MainSceneFixture,
 * script a device, step the host and compare positions, modes or counters. The last test builds a
 * bare host instead, since it needs a bootstrap with a reference left out. Helpers look objects up
 * in the current scene, so whatever a test needs from before a reload must be taken first.
 */
using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.UI;
using Backroads.Tests.Content;
using Trekon;
using Trekon.ControlSettings;
using Trekon.Input;
using Trekon.Input.SettingsInput;

namespace Backroads.Tests.Player;

/// <summary>MainScene's composition root and the input it wires, played through the scene.</summary>
public sealed class TrekonBootstrapTests
{
    static readonly Vector3 Road = Village.PlayerSpawn;

    /// <summary>
    /// Searches anew on each read, so after a scene reload it returns the new bootstrap. Keep the
    /// result in a local to hold on to the old one.
    /// </summary>
    static TrekonBootstrap Bootstrap => EngineObject.FindObjectOfType<TrekonBootstrap>()!;

    static UiRect Bounds(Component c) => RectTransform.Of(c.GameObject).ScreenBounds;

    [Fact]
    public void KeyboardStart_WiresOneModeOneLookCopyTheProxyTheSettingsAndTheSelector_InThatOrder()
    {
        using var f = new MainSceneFixture();
        var boot = Bootstrap;
        var tuner = boot.playerInputTuner!;
        var config = boot.inputConfigData!;

        // The mode and the look copy exist, and everything downstream holds the very same objects.
        Assert.Equal(InputType.KeyboardMouse, boot.CurrentInputType!.Value);
        // Compares identity, not values: an equal copy would pass a value check but miss later
        // changes. The player must share the bootstrap's look settings, and these must not be the
        // configured initial object, or changes in play would overwrite the defaults.
        Assert.Same(boot.SensitiveData, f.Player.SensitiveData);
        Assert.NotSame(config.initialSensitiveData, f.Player.SensitiveData);
        // The player was initialised after the tuner: it reads the tuner's proxy, which holds the keyboard source.
        Assert.Same(tuner, f.Player.InputTuner);
        Assert.Same(tuner.Proxy, f.Player.Input);
        Assert.IsType<NewPlayerInputHandler>(tuner.Proxy.CurrentHandler);
        // In keyboard mode the touch handler's object is switched off, so the search has to
        // include inactive objects to find it.
        Assert.False(EngineObject.FindObjectOfType<MobilePlayerInputHandler>(includeInactive: true)!.GameObject.ActiveInHierarchy);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.NotNull(boot.AutoInputSelector);
        Assert.NotNull(f.Player.GetComponent<Backroads.World.Interaction.PersonInteract>()!.uiButton);
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Warning));

        // The settings were initialised with the tuner: Tab opens the panel and the player stands still while it is open.
        f.Place(Road, 0);
        f.Tap(KeyCode.Tab);
        Assert.True(boot.settings!.IsOpen);
        // The start is measured with the panel already open. The same half second of W is repeated
        // after closing it, which shows that the panel held the player and not an obstacle.
        var start = f.Feet;
        f.Hold(0.5, KeyCode.W);
        Assert.InRange((f.Feet - start).Length(), 0, 0.02f);
        f.Tap(KeyCode.Tab);
        Assert.False(boot.settings.IsOpen);
        f.Hold(0.5, KeyCode.W);
        Assert.True(f.Feet.Z - start.Z > 1.5f);

        // The selector came last and follows the device: the gamepad's stick takes over and walks the player.
        start = f.Feet;
        f.Host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0, 1));
        f.Host.StepSeconds(0.5);
        Assert.Equal(InputType.Gamepad, boot.CurrentInputType.Value);
        Assert.True(f.Feet.Z - start.Z > 1.5f);
        // The stick is centred and stepped before the key is tapped, so that a stick still held
        // over cannot compete with the keyboard for the mode.
        f.Host.Gamepad.SetStick(GamepadStick.Left, Vector2.Zero);
        f.Host.Step();
        f.Host.Keyboard.Tap(KeyCode.W);
        f.Host.Step();
        Assert.Equal(InputType.KeyboardMouse, boot.CurrentInputType.Value);
    }

    /// <summary>
    /// Walks the player by finger after showing that a held W does nothing. Each distance is
    /// measured from a fresh start position, so that one phase cannot hide movement from another.
    /// </summary>
    [Fact]
    public void TouchStart_ShowsTheControls_AndTheStickWalksThePlayer_WhileTheKeyboardDoesNot()
    {
        using var f = new MainSceneFixture(touch: true);
        var boot = Bootstrap;
        var handler = boot.playerInputTuner!.MobilePlayerInputHandler!;
        Assert.Equal(InputType.Mobile, boot.CurrentInputType!.Value);
        Assert.True(handler.GameObject.ActiveInHierarchy);
        Assert.Same(handler, boot.playerInputTuner.Proxy.CurrentHandler);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        // The village player can jump, crouch and lean, so every button shows.
        Assert.True(handler.JumpButton!.GameObject.ActiveInHierarchy);
        Assert.True(handler.SitButton!.GameObject.ActiveInHierarchy);
        Assert.True(handler.LeanLeft!.GameObject.ActiveInHierarchy && handler.LeanRight!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));

        f.Place(Road, 0);
        var start = f.Feet;
        f.Hold(0.5, KeyCode.W);
        Assert.InRange((f.Feet - start).Length(), 0, 0.02f);
        Assert.Equal(InputType.Mobile, boot.CurrentInputType.Value); // the keyboard does not leave touch mode

        // Finger on the stick, pushed half a stick up (less than the sprint reach): the player walks forward.
        var pointers = UiSystem.Current.Scripted!;
        var stick = handler.Joystick!;
        var press = Bounds(stick).Center;
        pointers.Down(1, press);
        f.Host.Step();
        // The reach is measured after the press has been stepped, and half of it is pushed to stay
        // below the sprint threshold.
        var reach = RectTransform.Of(stick.joystick!.GameObject).ScreenBounds.Height / 2;
        pointers.Move(1, press + new Vector2(0, reach * 0.5f));
        f.Host.Step();
        start = f.Feet;
        f.Host.StepSeconds(1);
        var walked = f.Feet - start;
        // One second of walking may cover anything from half the walk speed to all of it, with
        // some slack for starting up. At a walk speed of 2 that would be 0.7 to 2.1. A sprint or a
        // stuck player falls outside.
        Assert.InRange(walked.Z, 0.5f * f.Player.PlayerData.WalkSpeed - 0.3f, f.Player.PlayerData.WalkSpeed + 0.1f);
        Assert.InRange(MathF.Abs(walked.X), 0, 0.05f);
        Assert.Contains(MoveConditions.Walk, f.Conditions);

        pointers.Up(1);
        f.Host.Step();
        start = f.Feet;
        f.Host.StepSeconds(0.5);
        Assert.InRange((f.Feet - start).Length(), 0, 0.02f);
    }

    /// <summary>
    /// The look area covers much of the screen and could swallow presses meant for buttons under
    /// the same finger. Each such button is pressed once and must report exactly one click.
    /// </summary>
    [Fact]
    public void InTouchMode_TheGamesOwnButtonsOverTheLookArea_StillTakeTheirPresses()
    {
        // No advertisement ever loads here: one opened by the "+Rub" button would cover the buttons after it.
        using var f = new MainSceneFixture(touch: true, beforeStart: () =>
            Backroads.Platform.PlatformServices.Ads = new Backroads.Platform.Advertising.ScriptedAdSdk(new Backroads.Platform.Advertising.ScriptedAdManager()));
        var touch = Bootstrap.playerInputTuner!.MobilePlayerInputHandler!;
        var lookArea = Bounds(touch.TouchField!);
        // Put the beer stand's stock panel over the right of the screen, where the look area is.
        var panel = RectTransform.Of(GameObject.Find("Stock Panel")!);
        // Both anchors at (1, 1) pin the panel to the top right corner, and the negative offset
        // then moves it left and down from there. The step below lets the layout follow before
        // rectangles are read.
        panel.SetAnchors(new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(1, 1));
        panel.AnchoredPosition = new System.Numerics.Vector2(-240, -360);
        f.Host.Step();
        // Keeps the visible buttons that are not touch controls themselves and whose centre, where
        // the finger will land, lies inside the look area.
        var covered = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.Transform.GetComponentInParent<MobilePlayerInputHandler>() == null)
            .Where(b => lookArea.Contains(Bounds(b).Center))
            .ToArray();
        // Without this check an empty list would let the loop below pass without testing anything.
        Assert.NotEmpty(covered);
        var pointers = UiSystem.Current.Scripted!;
        foreach (var button in covered)
        {
            f.Host.StepUntil(() => button.Interactable, 600); // drinking holds the stand's buttons for a while
            int clicks = 0;
            // A named local function, so that RemoveListener is given the same handler that
            // AddListener received.
            void Count() => clicks++;
            button.OnClick.AddListener(Count);
            pointers.Down(1, Bounds(button).Center);
            f.Host.Step();
            pointers.Up(1);
            f.Host.Step();
            button.OnClick.RemoveListener(Count);
            Assert.True(clicks == 1, $"{button.GameObject.Name} heard {clicks} clicks");
        }
    }

    /// <summary>
    /// The old objects are captured before the reload, because afterwards the lookups find only
    /// their successors. An old asset left enabled would let one key press be heard twice.
    /// </summary>
    [Fact]
    public void SceneReload_LeavesOneLiveActionAssetOfEachKind_AndTheOldSelectorDeaf()
    {
        using var f = new MainSceneFixture();
        var oldSelector = Bootstrap.AutoInputSelector!;
        var oldHandler = EngineObject.FindObjectOfType<NewPlayerInputHandler>()!;
        var oldPlayerAsset = oldHandler.Actions!.asset;
        var oldSettingsAsset = SettingsHandler().Actions.asset;

        f.Host.World.Scenes.Reload();
        f.Host.StepFrames(2);
        Assert.True(oldPlayerAsset.IsDisposed && oldSettingsAsset.IsDisposed);
        Assert.False(oldPlayerAsset.Enabled || oldSettingsAsset.Enabled);
        var handlers = EngineObject.FindObjectsOfType<NewPlayerInputHandler>();
        Assert.Single(handlers);
        Assert.True(handlers[0].Actions!.asset.Enabled);
        Assert.True(SettingsHandler().Actions.asset.Enabled);

        // One press, one jump heard; the old selector no longer hears devices.
        int jumps = 0;
        // Subscribed after the reload, so just the new wiring is counted: 0 would mean the new
        // handler is deaf, 2 that a second one is still listening.
        f.Player.Input.OnJumpAction += () => jumps++;
        var before = oldSelector.CurrentInputDevice;
        f.Host.Keyboard.Tap(KeyCode.Space);
        f.Host.Step();
        Assert.Equal(1, jumps);
        Assert.Same(before, oldSelector.CurrentInputDevice);
        Assert.Same(Keyboard.Current, Bootstrap.AutoInputSelector!.CurrentInputDevice);
    }

    /// <summary>
    /// Everything except the player is supplied. The tuner must still be uninitialised afterwards,
    /// which shows that the references are checked before any wiring starts. The error must appear
    /// once, not once per frame.
    /// </summary>
    [Fact]
    public void AMissingReference_IsNamedInTheLog_AndNothingIsWired()
    {
        using var host = new Backroads.Engine.Hosting.HeadlessHost(new Backroads.Engine.Hosting.HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs() });
        var go = new GameObject("Rig");
        var tuner = go.AddComponent<PlayerInputTuner>();
        var settingsTuner = go.AddComponent<SettingsInputTuner>();
        var settings = go.AddComponent<Settings>();
        var boot = new GameObject("Boot").AddComponent<TrekonBootstrap>(b =>
        {
            b.inputConfigData = new InputConfig();
            b.playerInputTuner = tuner;
            b.settingsInputTuner = settingsTuner;
            b.settings = settings;
        });
        host.StepFrames(2);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "[TrekonBootstrap] missing scene references (player)"));
        Assert.False(tuner.IsInitialized);
        Assert.Null(boot.AutoInputSelector);
    }

    /// <summary>
    /// The tuner hands out a proxy, and the proxy's Current is the handler in use. The casts throw
    /// when another kind of handler is active, so call this in keyboard mode only.
    /// </summary>
    static NewSettingsInputHandler SettingsHandler() =>
        (NewSettingsInputHandler)((ProxySettingsInputHandler)EngineObject.FindObjectOfType<SettingsInputTuner>()!.CurrentSettingsInput).Current!;
}
