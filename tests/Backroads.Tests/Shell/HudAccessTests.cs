using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Shell.Ui;
using Backroads.State;
using Backroads.Tests.Content;
using Trekon.Input;
using static Backroads.Tests.State.EconomyFixture;

namespace Backroads.Tests.Shell;

/// <summary>
/// The village's on-screen buttons played without touch: keyboard and mouse with Alt held, or a gamepad alone
/// with its D-pad highlight, through the scripted devices (the interface reads the real pointer path).
/// </summary>
public sealed class HudAccessTests : IDisposable
{
    readonly MainSceneFixture _fx = new(touch: false);

    public HudAccessTests()
    {
        UiSystem.Current.PointerSource = new InputPointerSource();
        SaveManager.instance!.money = 1000;
    }

    public void Dispose() => _fx.Dispose();

    static PlayAnimatorAnimation Stock => EngineObject.FindObjectOfType<PlayAnimatorAnimation>()!;
    static TooltipManager Hints => EngineObject.FindObjectOfType<TooltipManager>()!;
    static HudNavigator Navigator => EngineObject.FindObjectOfType<HudNavigator>()!;
    static Quaternion View => Camera.Main!.Transform.Rotation;

    void Click(string name)
    {
        var button = FindButton(name);
        Assert.True(button.GameObject.ActiveInHierarchy, $"{name} is not shown");
        _fx.Host.Mouse.MoveTo(RectTransform.Of(button.GameObject).ScreenBounds.Center);
        _fx.Host.Step();
        _fx.Host.Mouse.Click();
        _fx.Host.StepFrames(3);
    }

    /// <summary>The first hint's "Далее", then "Ларёк": buy a beer, close, drink, each pressed by <paramref name="press"/>.</summary>
    static void DismissTheHintThenBuyAndDrink(Action<string> press)
    {
        press("Next Hint");
        Assert.Equal(1, Hints.currentTooltipIndex);
        press("Open Stand");
        Assert.True(Find("Purchase Panel").ActiveSelf);
        press("Buy Beer");
        Assert.Equal((6, 750), (Stock.BeerCurrency, SaveManager.instance!.money));
        press("Close");
        press("Drink Button");
        Assert.True(Stock.isAnimationPlaying);
        Assert.Equal(5, Stock.BeerCurrency);
    }

    [Fact]
    public void Keyboard_and_mouse_with_alt_held_open_the_stand_buy_and_drink_and_enter_dismisses_a_hint()
    {
        var host = _fx.Host;
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(0, Hints.currentTooltipIndex);
        Assert.Equal("Ларёк", FindButton("Open Stand").GetComponentInChildren<Label>()!.Text);

        host.Keyboard.Press(KeyCode.LeftAlt);
        host.Step();
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        var view = View;

        DismissTheHintThenBuyAndDrink(Click);
        // The pointer crossed the screen, the view did not follow it.
        Assert.Equal(view, View);

        // Letting go locks the cursor again (the window play checks the view across the window's own warp).
        host.Keyboard.Release(KeyCode.LeftAlt);
        host.Step();
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(view, View);

        // Enter reads on through the hints, even with the cursor locked.
        _fx.Tap(KeyCode.Return);
        host.Step();
        Assert.Equal(2, Hints.currentTooltipIndex);
    }

    [Fact]
    public void A_gamepad_alone_moves_a_highlight_with_the_dpad_and_presses_with_a()
    {
        var host = _fx.Host;
        var pad = host.Input.Scripted!.Gamepad;

        void Tap(GamepadButton b)
        {
            pad.Tap(b);
            host.StepFrames(3);
        }

        void Press(string name)
        {
            for (int i = 0; i < 40 && Navigator.Highlighted?.GameObject.Name != name; i++) Tap(GamepadButton.DpadRight);
            Assert.Equal(name, Navigator.Highlighted?.GameObject.Name);
            Tap(GamepadButton.South);
        }

        DismissTheHintThenBuyAndDrink(Press);
        Assert.Equal(InputType.Gamepad, EngineObject.FindObjectOfType<Trekon.TrekonBootstrap>()!.CurrentInputType!.Value);
        // A pressed buttons, it never jumped.
        Assert.DoesNotContain(Trekon.MoveConditions.Jump, _fx.Conditions);

        // B lets go of the highlight; A then jumps again.
        Tap(GamepadButton.East);
        Assert.Null(Navigator.Highlighted);
        Tap(GamepadButton.South);
        Assert.Contains(Trekon.MoveConditions.Jump, _fx.Conditions);
    }
}
