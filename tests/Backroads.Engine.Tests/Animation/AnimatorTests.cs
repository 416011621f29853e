/*
 * Runs a real Animator on a headless host and checks its state machine without clips or bones.
 * Build makes a two-layer controller and puts a Listener beside the Animator, so an event raised
 * by a state can be counted. The tests then step the host by simulated seconds and read back state
 * names, transitions, parameters and logged warnings.
 */
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Animation;

public class AnimatorTests
{
    sealed class Listener : Component
    {
        public int Gulps;
        public void PlayGulp() => Gulps++;
    }

    /// <summary>
    /// The host has to exist before this is called, as both tests do. Idle is added first and is
    /// the state the animator starts in; Drink lasts 2 s, raises PlayGulp at 1 s and names Idle as
    /// its successor.
    /// </summary>
    static (Animator, Listener) Build()
    {
        var ctrl = new AnimatorController("body");
        var baseLayer = ctrl.AddLayer("Base");
        baseLayer.States.Add(new AnimatorState("Idle", 1f, loop: true));
        var drink = new AnimatorState("Drink", 2f) { Next = "Idle" };
        drink.Events.Add(new AnimationEvent(1f, "PlayGulp"));
        baseLayer.States.Add(drink);
        ctrl.AddLayer("Lean", 0f).States.Add(new AnimatorState("LeanIdle"));
        var go = new GameObject("body");
        var listener = go.AddComponent<Listener>();
        var animator = go.AddComponent<Animator>(a => a.Controller = ctrl);
        return (animator, listener);
    }

    [Fact]
    public void OneShotState_RaisesItsEventOnce_ThenGoesToItsNextState()
    {
        using var host = new HeadlessHost();
        var (animator, listener) = Build();
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.Play("Drink");
        // 1.5 s lies past the event at 1 s but short of the 2 s end, so one gulp is counted while
        // Drink still plays.
        host.StepSeconds(1.5, 0.1);
        Assert.Equal(1, listener.Gulps);
        Assert.Equal("Drink", animator.GetCurrentAnimatorStateInfo(0).Name);
        host.StepSeconds(1.0, 0.1);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, listener.Gulps);
    }

    [Fact]
    public void Parameters_LayerWeights_AndCrossFade()
    {
        using var host = new HeadlessHost();
        var (animator, _) = Build();
        animator.SetFloat("Speed", 2.5f);
        animator.SetTrigger("Jump");
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.True(animator.ConsumeTrigger("Jump"));
        Assert.False(animator.IsTriggerSet("Jump"));
        Assert.Equal(0f, animator.GetLayerWeight(animator.GetLayerIndex("Lean")));
        // A weight of 3 is held to 1.
        animator.SetLayerWeight(1, 3f);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        animator.CrossFadeInFixedTime("Drink", 0.25f);
        Assert.True(animator.IsInTransition(0));
        // 0.3 s outlasts the 0.25 s fade, so the transition has ended.
        host.StepSeconds(0.3, 0.1);
        Assert.False(animator.IsInTransition(0));
        animator.Play("Missing");
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "no state 'Missing'"));
    }
}
