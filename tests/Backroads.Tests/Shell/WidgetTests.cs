/*
 * Drives small interface widgets frame by frame in a headless host and checks the scale, colour,
 * text or active state they leave behind. The tests build their objects in code, attach the widget
 * with its settings, then advance time with the host and press through the scripted pointer or
 * call the widget directly. Since the widgets change only as frames pass, the length of each time
 * step is part of what is tested. Some tests set Time.TimeScale to 0 to tell widgets that follow
 * game time from those that go on during a pause.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.Shell.Ui;

namespace Backroads.Tests.Shell;

/// <summary>The small interface widgets: attention pulse, press feedback, sliding panel, radial menu, timed message, typing.</summary>
public sealed class WidgetTests
{
    static Button MakeButton(string name = "B", Vector2? at = null)
    {
        var canvas = UiPrefabs.Canvas("Canvas " + name);
        return UiPrefabs.Button(canvas.Transform, name, "x", new Vector2(0.5f), at ?? Vector2.Zero, new Vector2(200, 100));
    }

    [Fact]
    public void An_attention_pulse_without_random_phase_starts_small_tilted_back_and_plain_and_disabling_restores_it_exactly()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        var plate = button.GetComponent<Image>()!;
        var baseColor = plate.Color;
        var caption = UiPrefabs.CaptionOf(button)!;
        var captionColor = caption.Color;
        var pulse = button.GameObject.AddComponent<AttentionButtonTween>(a => a.randomizePhase = false);
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 4);
        Assert.Equal(-6f, RollDegrees(button.Transform.LocalRotation), 2);
        Assert.Equal(baseColor, plate.Color);

        // The pulse goes from 0.9 to 1.1 in about 0.9 seconds, so at 0.45 it passes near normal
        // size.
        host.StepSeconds(0.45);
        Assert.InRange(button.Transform.LocalScale.X, 0.95f, 1.05f);
        Assert.NotEqual(baseColor, plate.Color);
        Assert.Equal(captionColor, caption.Color); // labels are left out
        host.StepSeconds(0.45);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 2);

        pulse.Enabled = false;
        // The comparisons are exact, without a tolerance: the widget has to put back the values it
        // started from, not ease towards them.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, button.Transform.LocalRotation);
        Assert.Equal(baseColor, plate.Color);
        host.StepSeconds(1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        // Enabling again starts the pulse from its small end instead of resuming where it stopped.
        pulse.Enabled = true;
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Takes the turn about the Z axis out of a quaternion, in degrees. For a pure roll of -6, W is
    /// cos 3° and Z is -sin 3°, so Atan2 receives the sine and cosine of -6° and gives -6 back.
    /// </summary>
    static float RollDegrees(Quaternion q) => MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;

    /// <summary>
    /// With shrink on, the pressed scale is used as it is. With it off, the button grows by the
    /// same distance instead: 0.95 gives 1.05. For 0.5 that would be 1.5, but growth stops at 1.3.
    /// </summary>
    [Theory]
    [InlineData(true, 0.95f, 0.95f)]
    [InlineData(false, 0.95f, 1.05f)]
    [InlineData(false, 0.5f, 1.3f)]
    public void Press_feedback_scales_while_held_even_when_paused_and_springs_back(bool shrink, float pressed, float expected)
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        var press = button.GameObject.AddComponent<PressScaleTween>(p => { p.shrinkOnPress = shrink; p.pressedScale = pressed; });
        host.Step();
        // With game time stopped, the scale can reach its target only if the tween runs on
        // unscaled time.
        Time.TimeScale = 0;
        var pointer = UiSystem.Current.Scripted!;
        pointer.Down(0, button.GetComponent<RectTransform>()!.ScreenBounds.Center);
        host.StepSeconds(0.3);
        Assert.Equal(expected, button.Transform.LocalScale.X, 3);
        pointer.Up(0);
        host.StepSeconds(0.3);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(expected, press.PressedScale.X, 3);
    }

    [Fact]
    public void Press_feedback_ignores_a_button_that_cannot_be_pressed()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        button.GameObject.AddComponent<PressScaleTween>();
        button.Interactable = false;
        host.Step();
        UiSystem.Current.Scripted!.Down(0, button.GetComponent<RectTransform>()!.ScreenBounds.Center);
        host.StepSeconds(0.3);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_radial_menu_presses_the_button_released_on_but_nothing_inside_the_dead_zone()
    {
        using var host = new HeadlessHost();
        var main = MakeButton("Main");
        int pressed = 0;
        // Action adds 1 and Near adds 100, so the single counter also tells which button fired.
        // Near sits only 40 units from the centre of the main button, Action 200 units above it.
        var action = UiPrefabs.Button(main.Transform.Parent!, "Action", "a", new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 100), () => pressed++);
        var near = UiPrefabs.Button(main.Transform.Parent!, "Near", "n", new Vector2(0.5f), new Vector2(40, 0), new Vector2(30, 30), () => pressed += 100);
        var radial = main.GameObject.AddComponent<RadialMenuController>(r => r.actionButtons = new[] { action, near });
        host.Step();
        Assert.False(action.GameObject.ActiveSelf);
        var pointer = UiSystem.Current.Scripted!;
        var centre = main.GetComponent<RectTransform>()!.ScreenBounds.Center;

        pointer.Down(0, centre);
        host.Step();
        Assert.True(action.GameObject.ActiveSelf);
        var target = action.GetComponent<RectTransform>()!.ScreenBounds.Center;
        pointer.Move(0, (centre + target) / 2);
        host.Step();
        pointer.Move(0, target);
        host.Step();
        // The index refers to the actionButtons array, where Action comes first.
        Assert.Equal(0, radial.selectedIndex);
        Assert.Equal(1.2f, action.Transform.LocalScale.X, 3);
        pointer.Up(0);
        host.Step();
        Assert.Equal(1, pressed);
        Assert.False(action.GameObject.ActiveSelf);

        // Released within the dead zone: no action even over a button.
        pointer.Down(0, centre);
        host.Step();
        // The pointer is over Near, yet still too close to the centre to select; a press would
        // have made the counter 101.
        pointer.Move(0, near.GetComponent<RectTransform>()!.ScreenBounds.Center);
        host.Step();
        pointer.Up(0);
        host.Step();
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_timed_message_counts_game_time_and_types_out_one_character_at_a_time()
    {
        using var host = new HeadlessHost();
        var canvas = UiPrefabs.Canvas("C");
        var label = UiPrefabs.Text(canvas.Transform, "Msg", "Привет", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 60));
        label.GameObject.AddComponent<ColorText>(c => { c.textLabel = label; c.typingSpeed = 0.1f; });
        var message = label.GameObject.AddComponent<DestroyMessage>();
        host.Step(0.01);
        Assert.Equal("П", label.Text);
        // About 0.26 seconds have passed at 0.1 seconds a character. The first letter shows at
        // once and the next two at 0.1 and 0.2, which makes three.
        host.StepSeconds(0.25);
        Assert.Equal("При", label.Text);
        Time.TimeScale = 0;
        host.StepSeconds(5);
        Assert.True(label.GameObject.ActiveSelf);
        Time.TimeScale = 1;
        // Game time now adds up to about 2.06 seconds, past the life of the message; the five
        // paused seconds did not count.
        host.StepSeconds(1.8);
        Assert.False(label.GameObject.ActiveSelf);
        // The message is hidden by deactivating its object, so the component lives on.
        Assert.False(message.IsDestroyed);
    }

    [Fact]
    public void A_press_during_a_panel_slide_starts_another_slide_the_same_way()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel");
        var winch = new GameObject("Winch");
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(10, 0, 0);
        panel.SetActive(false);
        winch.SetActive(false);
        var slide = new GameObject("Toggle").AddComponent<ButtonAnimation>(x => { x.panel = panel; x.winch = winch; x.startPoint = a; x.endPoint = b; });
        slide.TogglePanel();
        Assert.True(panel.ActiveSelf && winch.ActiveSelf);
        // The slide is only part way, and isPanelVisible turns true when it ends, so the next call
        // still takes the panel for hidden.
        host.StepSeconds(0.25);
        slide.TogglePanel(); // still hidden by the flag: slides in again
        host.StepSeconds(0.6);
        Assert.True(slide.isPanelVisible);
        Assert.Equal(b.Position, panel.Transform.Position);
        slide.TogglePanel();
        // When hiding, the winch goes off at once, while the panel stays active until it has slid
        // back to the start point.
        Assert.False(winch.ActiveSelf);
        host.StepSeconds(0.6);
        Assert.False(slide.isPanelVisible);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(a.Position, panel.Transform.Position);
    }
}
