/*
 * Runs the interaction prompt in a headless host, with a finder object that tests move in and out
 * of reach of a target. Each test calls Build for a fresh scene, moves the finder, steps frames,
 * then reads the prompt's flags, fade alpha and label. Timing matters throughout: a step is 1/60
 * s, a change of target must outlast a settle delay of 0.06 s before the prompt reacts, and the
 * fade then runs for a few tenths of a second. The chosen step counts fall on one side or the
 * other of those limits.
 */
using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.UI;
using Backroads.World.Interaction;

namespace Backroads.Tests.WorldTests;

public class PersonInteractUITests
{
    /// <summary>
    /// Button, Group and Label are looked up through Finder and Prompt on each access, so they can
    /// be used only after Build has set both fields.
    /// </summary>
    sealed class Rig
    {
        public CountingInteractable Target = null!;
        public PersonInteract Finder = null!;
        public PersonInteractUI Prompt = null!;
        public Button Button => Finder.uiButton!;
        public CanvasGroup Group => Prompt.Group!;
        public Label Label => Prompt.interactText!;
        /// <summary>
        /// 50 units from the target at the origin, against 1 unit for the in-reach position the
        /// tests use.
        /// </summary>
        public static readonly Vector3 Away = new(0, 0, 50);
    }

    /// <summary>A target at the origin, the finder far away, the prompt built by the HUD builder.</summary>
    static Rig Build(HeadlessHost host)
    {
        var rig = new Rig { Target = Fx.Ball("Door", Vector3.Zero, 0.2f, "Открыть") };
        rig.Finder = Fx.Finder(Rig.Away);
        rig.Prompt = InteractionHud.Build(rig.Finder);
        // One step with nothing in reach, so each test starts from a hidden prompt.
        host.Step();
        return rig;
    }

    [Fact]
    public void Passing_by_for_a_few_frames_never_shows_the_prompt()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        host.StepFrames(3); // 0.05 s, under the 0.06 s settle delay
        rig.Finder.Transform.Position = Rig.Away;
        // A full second, longer than settle delay and fade together. Checking on each frame also
        // catches a prompt that flashes up briefly.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.False(rig.Prompt.IsVisible);
            Assert.Equal(0f, rig.Group.Alpha);
        }
        Assert.Equal("", rig.Label.Text);
    }

    [Fact]
    public void Staying_in_reach_fades_the_prompt_in_and_the_button_works_only_once_the_fade_is_done()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        Assert.False(rig.Group.Interactable);
        Assert.False(rig.Group.BlocksRaycasts);

        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        host.StepFrames(3);
        Assert.False(rig.Prompt.IsVisible); // still settling
        // IsVisible turns true when the fade starts, not when it ends, so the timings below count
        // from this frame.
        Assert.True(host.StepUntil(() => rig.Prompt.IsVisible, 10));
        Assert.Equal("Открыть", rig.Label.Text);

        // Mid-fade: partly visible, the button does nothing.
        host.StepSeconds(0.15);
        Assert.InRange(rig.Group.Alpha, 0.05f, 0.95f);
        rig.Button.Press();
        Assert.Equal(0, rig.Target.Uses);

        // 0.15 + 0.25 = 0.4 s after the fade began it must be complete, and the same press that
        // was ignored before now counts.
        host.StepSeconds(0.25);
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.True(rig.Group.Interactable);
        Assert.True(rig.Group.BlocksRaycasts);
        rig.Button.Press();
        Assert.Equal(1, rig.Target.Uses);

        // Going away fades it out and makes it unpressable at once.
        rig.Finder.Transform.Position = Rig.Away;
        // Six frames are 0.1 s, enough for the loss of the target to settle. The button is already
        // dead here, while the alpha gets another 0.4 s to reach zero.
        host.StepFrames(6);
        Assert.False(rig.Prompt.IsVisible);
        Assert.False(rig.Group.Interactable);
        host.StepSeconds(0.4);
        Assert.Equal(0f, rig.Group.Alpha);
    }

    [Fact]
    public void A_pointer_click_on_the_on_screen_button_acts_like_the_key()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        // Covers the settle delay and the whole fade, since a press before the end of the fade is
        // ignored.
        host.StepSeconds(0.6);
        var ui = UiSystem.Current;
        var scripted = new ScriptedPointerSource();
        ui.PointerSource = scripted;
        var at = RectTransform.Of(rig.Button.GameObject).ScreenBounds.Center;
        // Press and release get a frame each, so the UI sees the button go down and then come up
        // over the same point.
        scripted.Down(0, at);
        host.Step();
        scripted.Up(0);
        host.Step();
        Assert.Equal(1, rig.Target.Uses);
        Assert.Equal(1, host.World.Log.Count(Engine.Core.LogLevel.Info, "Кнопка нажата!"));
    }

    [Fact]
    public void Leaving_during_the_fade_in_stops_it_so_the_hidden_prompt_never_becomes_pressable()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(host.StepUntil(() => rig.Prompt.IsVisible, 10));
        // Short enough that the fade-in is still running when the finder leaves.
        host.StepSeconds(0.1);
        rig.Finder.Transform.Position = Rig.Away;
        // Goes on well past the moment the fade-in would have ended; a fade left running would
        // switch Interactable on in one of these frames.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.False(rig.Group.Interactable);
        }
        Assert.Equal(0f, rig.Group.Alpha);
    }

    [Fact]
    public void Moving_from_one_object_to_another_within_the_settle_delay_only_changes_the_text()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        // 20 units from the door, so x = 1 reaches the door alone and x = 21 the chest alone.
        var other = Fx.Ball("Chest", new Vector3(20, 0, 0), 0.2f, "Сундук");
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        host.StepSeconds(0.6);
        Assert.Equal(1f, rig.Group.Alpha);

        rig.Finder.Transform.Position = Rig.Away;
        // One frame with nothing in reach, about 0.017 s, is under the settle delay, so the prompt
        // must not start to hide.
        host.Step();
        rig.Finder.Transform.Position = new Vector3(21, 0, 0);
        host.Step();
        // Still shown, no new fade; the label waits for the settle delay to pass.
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.Equal("Открыть", rig.Label.Text);
        // With the step above this makes six frames, 0.1 s, at the chest, which is past the settle
        // delay.
        host.StepFrames(5);
        Assert.True(rig.Prompt.IsVisible);
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.Equal("Сундук", rig.Label.Text);
        Assert.Same(other, rig.Finder.GetInteractableObject());
    }

    [Fact]
    public void The_prompt_runs_on_real_time_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        // With scaled time, 0.6 s of steps would add up to nothing and the alpha would stay at 0.
        Time.TimeScale = 0;
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        host.StepSeconds(0.6);
        Assert.Equal(1f, rig.Group.Alpha);
        Assert.True(rig.Group.Interactable);
    }

    [Fact]
    public void Disabling_the_prompt_clears_it_and_it_settles_afresh_when_enabled_again()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        rig.Finder.Transform.Position = new Vector3(1, 0, 0);
        host.StepSeconds(0.2);
        // About 0.14 s into the fade. The checks follow without a step, so disabling has to clear
        // the state at once.
        rig.Prompt.Enabled = false;
        Assert.Equal(0f, rig.Group.Alpha);
        Assert.False(rig.Group.Interactable);
        Assert.False(rig.Prompt.IsVisible);
        Assert.False(rig.Prompt.IsDesired);
        host.StepSeconds(0.5);
        Assert.Equal(0f, rig.Group.Alpha); // the stopped fade does not go on

        rig.Prompt.Enabled = true;
        host.StepSeconds(0.6);
        Assert.Equal(1f, rig.Group.Alpha);
    }

    [Fact]
    public void Missing_fields_are_named_in_the_log_and_a_prompt_without_a_container_stays_inert()
    {
        using var host = new HeadlessHost();
        Fx.Ball("Door", Vector3.Zero, 0.2f, "x");
        var go = new GameObject("Prompt");
        var prompt = go.AddComponent<PersonInteractUI>();
        host.StepSeconds(0.5);
        // Exactly one error per field after half a second of frames: the report is not repeated on
        // each frame.
        foreach (var field in new[] { "containerObject", "personInteract", "interactText" })
            Assert.Equal(1, host.World.Log.Count(LogLevel.Error, "PersonInteractUI: " + field));
        Assert.False(prompt.IsVisible);

        // With a container but no finder: every frame counts as nothing in reach.
        var container = new GameObject("Container");
        var go2 = new GameObject("Prompt2");
        var prompt2 = go2.AddComponent<PersonInteractUI>(p => p.containerObject = container);
        host.StepSeconds(0.5);
        Assert.False(prompt2.IsVisible);
        // The test adds no CanvasGroup to the container, so finding one shows that the prompt
        // supplied it.
        Assert.Equal(0f, container.GetComponent<CanvasGroup>()!.Alpha);
    }
}
