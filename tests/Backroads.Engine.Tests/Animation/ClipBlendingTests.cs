/*
 * Plays hand-made clips on a two-bone chain and reads the blended result back as yaw angles. Build
 * sets up the bones, two constant clips and a base layer, and lets a test extend the controller
 * before the Animator receives it. Because the clips hold fixed angles, a bone's yaw shows the
 * blend weight directly: 45 degrees is half of Turn. Each test creates its host first, then builds
 * the rig, steps time and compares.
 */
using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Animation;

/// <summary>Clips played on bones: cross-fades, masked and additive layers, overrides, state information.</summary>
public class ClipBlendingTests
{
    // Two bones below the animated object; "Turn" turns both 90 degrees about Y, "Zero" holds them straight.
    sealed class Rig
    {
        public required GameObject Body;
        public required Animator Animator;
        public required Transform A, B;
        public required AnimationClip Zero, Turn;
        public required AnimatorController Controller;
    }

    /// <summary>
    /// The callback runs after the base layer is filled and before the Animator gets the
    /// controller, so layers, states and behaviours a test adds are there from the animator's first
    /// update. Idle is added first and is the state that plays by default.
    /// </summary>
    static Rig Build(Action<AnimatorController, AnimationClip, AnimationClip>? more = null)
    {
        var body = new GameObject("Body");
        var a = new GameObject("A");
        a.Transform.SetParent(body.Transform, false);
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Bones are addressed by their path below the animated object, so B is "A/B". Both keys of
        // each curve carry the same angle, which makes the pose independent of the clip's time.
        var zero = new AnimationClip("Zero", 1f, loop: true).Rotate("A", 0, 0, 0, 0).Rotate("A/B", 0, 0, 0, 0);
        var turn = new AnimationClip("Turn", 1f, loop: true).Rotate("A", 0, 0, 90, 0).Rotate("A/B", 0, 0, 90, 0);
        var ctrl = new AnimatorController("Test");
        var baseLayer = ctrl.AddLayer("Base");
        baseLayer.AddState("Idle", zero);
        baseLayer.AddState("Turn", turn);
        more?.Invoke(ctrl, zero, turn);
        var animator = body.AddComponent<Animator>(x => x.Controller = ctrl);
        return new Rig { Body = body, Animator = animator, A = a.Transform, B = b.Transform, Zero = zero, Turn = turn, Controller = ctrl };
    }

    /// <summary>
    /// Reads the local rotation, so B's yaw excludes what it inherits from A: in full Turn both
    /// read 90, though B has turned 180 in the world.
    /// </summary>
    static float Yaw(Transform t) => QuaternionMath.ToEuler(t.LocalRotation).Y;

    [Theory]
    [InlineData(true)]  // fixed seconds
    [InlineData(false)] // share of the 1 s clip
    public void CrossFadeOverPointTwoSeconds_IsHalfWayAfterPointOne(bool fixedTime)
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step(0.05);
        Assert.Equal(0f, Yaw(rig.A), 3);

        // The clip lasts 1 s, so 0.2 as a share of it and 0.2 as seconds come to the same fade,
        // and one set of expectations serves both cases.
        if (fixedTime) rig.Animator.CrossFadeInFixedTime("Turn", 0.2f);
        else rig.Animator.CrossFade("Turn", 0.2f);
        // Two steps of 0.05 s make 0.1 s of the 0.2 s fade, a weight of 0.5: 0 + 0.5 * 90 = 45
        // degrees. Until the fade ends, Idle remains the current state and Turn the next one.
        host.Step(0.05);
        host.Step(0.05);
        Assert.Equal(45f, Yaw(rig.A), 1);
        Assert.Equal(45f, Yaw(rig.B), 1);
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.Equal("Idle", rig.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("Turn", rig.Animator.GetNextAnimatorStateInfo(0).Name);

        // Brings the fade to 0.25 s, past its 0.2 s, so Turn has taken over completely.
        host.StepSeconds(0.15, 0.05);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal(90f, Yaw(rig.A), 1);
    }

    [Fact]
    public void MaskedLayerAtHalfWeight_MovesOnlyItsBones_HalfWay_AndAdditiveAddsOnTop()
    {
        using var host = new HeadlessHost();
        var rig = Build((ctrl, _, turn) =>
        {
            // The mask limits this layer to B. At weight 0.5 it pulls B half way from the base's 0
            // to 90, giving 45, while A keeps the base pose.
            var upper = ctrl.AddLayer("Upper", 0.5f);
            upper.Mask = new AvatarMask("A/B");
            upper.AddState("Turn", turn);
            // Starts at weight 0 so that the first check sees the masked layer alone.
            var add = ctrl.AddLayer("Add", 0f);
            add.BlendingMode = AnimatorLayerBlendingMode.Additive;
            add.AddState("Tilt", new AnimationClip("Tilt", 1f, loop: true).Rotate("A", 0, 0, 20, 0));
        });
        host.Step(0.05);
        Assert.Equal(0f, Yaw(rig.A), 1);
        Assert.Equal(45f, Yaw(rig.B), 1);

        // Layer 2 is "Add", after Base and Upper. Its 20 degrees are added to A's 0 at full
        // weight; its clip has no curve for B, so B stays at 45.
        rig.Animator.SetLayerWeight(2, 1f);
        host.Step(0.05);
        Assert.Equal(20f, Yaw(rig.A), 1);
        Assert.Equal(45f, Yaw(rig.B), 1);
    }

    [Fact]
    public void OverrideController_PlaysTheOtherClip_AndSwappingBackPlaysTheOriginal()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        // Differs from Turn in both angle (30 against 90) and length (2 s against 1 s), so the
        // pose and the state information each show which clip is really playing.
        var other = new AnimationClip("Turn Less", 2f, loop: true).Rotate("A", 0, 0, 30, 0).Rotate("A/B", 0, 0, 30, 0);
        // The override is keyed by the original clip; states keep their names, so Play("Turn")
        // still finds the state and gets the substitute.
        var over = new AnimatorOverrideController(rig.Controller) { [rig.Turn] = other };
        rig.Animator.Controller = over;
        rig.Animator.Play("Turn");
        host.Step(0.05);
        Assert.Equal(30f, Yaw(rig.A), 1);
        var clips = new List<AnimatorClipInfo>();
        rig.Animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Same(other, Assert.Single(clips).Clip);
        Assert.Equal(2f, rig.Animator.GetCurrentAnimatorStateInfo(0).Length);

        // Swapping the runtime controller back keeps the state and plays the original clip.
        rig.Animator.Controller = rig.Controller;
        // No Play call comes before this step: the 90 degrees show that the state survived the
        // swap and only its clip changed.
        host.Step(0.05);
        Assert.Equal(90f, Yaw(rig.A), 1);
        Assert.Equal("Turn", rig.Animator.GetCurrentAnimatorStateInfo(0).Name);

        // Another controller altogether starts from its own default state.
        var other2 = new AnimatorController("Other");
        other2.AddLayer("Base").AddState("Tilted", new AnimationClip("Tilted", 1f, loop: true).Rotate("A", 0, 0, -40, 0));
        rig.Animator.Controller = other2;
        host.Step(0.05);
        Assert.Equal("Tilted", rig.Animator.GetCurrentAnimatorStateInfo(0).Name);
        // Compared as a signed difference from 0, so that a yaw reported as 320 degrees counts as
        // the same angle as -40.
        Assert.Equal(-40f, Mathf.DeltaAngle(0, Yaw(rig.A)), 1);
        Assert.Equal(0f, Yaw(rig.B), 1); // a bone the new controller leaves alone goes back to rest
        rig.Animator.Controller = over;

        // By name, and an unknown name is reported without change.
        over["Turn"] = null;
        // Assigning null by clip name removes the one override set above, which leaves a count of
        // 0.
        Assert.Equal(0, over.OverridesCount);
        over["Missing"] = other;
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "no clip 'Missing'"));
    }

    /// <summary>
    /// Keeps enter and exit calls in order, but only the latest update time, since updates come
    /// with every step and would swamp the list.
    /// </summary>
    sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public float LastTime;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add("enter " + info.Name);
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layer) => LastTime = info.NormalizedTime;
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer) => Calls.Add("exit " + info.Name);
    }

    [Fact]
    public void StateInfo_Hashes_NormalizedTime_AndBehaviours()
    {
        using var host = new HeadlessHost();
        var recorder = new Recorder();
        // Attached to Turn alone, so Idle's own entering and leaving leave no trace in the
        // recorder's list.
        var rig = Build((ctrl, _, _) => ctrl.Layers[0].Find("Turn")!.Behaviours.Add(recorder));
        Assert.Same(recorder, rig.Animator.GetBehaviour<Recorder>());

        rig.Animator.Play(Animator.StringToHash("Turn"), 0);
        // Half a second of a 1 s clip is a normalized time of 0.5, which the state information and
        // the behaviour's last update must agree on.
        host.StepSeconds(0.5, 0.05);
        var info = rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Turn"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base.Turn"), info.FullPathHash);
        Assert.True(info.IsName("Base.Turn"));
        Assert.True(info.IsName("Turn"));
        Assert.Equal(0.5f, info.NormalizedTime, 2);
        Assert.Equal(0.5f, recorder.LastTime, 2);
        Assert.Equal(1f, info.Length);

        // Looping time counts whole loops; full-path hashes address states too.
        host.StepSeconds(1.0, 0.05);
        Assert.Equal(1.5f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // The 0.1 s fade ends within the 0.2 s stepped next, so by the check Turn has been left
        // and Idle is current.
        rig.Animator.CrossFadeInFixedTime(Animator.StringToHash("Base.Idle"), 0.1f);
        host.StepSeconds(0.2, 0.05);
        Assert.Equal(new[] { "enter Turn", "exit Turn" }, recorder.Calls);
        Assert.Equal("Idle", rig.Animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void ClipEvents_FireOnceEachLoop_AndBlendTreeMixesByParameter()
    {
        using var host = new HeadlessHost();
        var rig = Build((ctrl, zero, turn) =>
        {
            // The thresholds are 0 for the straight clip and 1 for the turned one, so Speed
            // between them is directly the share of Turn.
            var blend = new BlendTree1D("Move", "Speed").Add(0f, zero).Add(1f, turn);
            ctrl.Layers[0].AddState("Motion", blend);
        });
        // The event is added to the clip after the controller was built from it, and is still
        // raised. It reaches Counter by method name, on a component of the animated object itself.
        rig.Turn.AddEvent(0.5f, nameof(Counter.Tick));
        var counter = rig.Body.AddComponent<Counter>();
        rig.Animator.Play("Turn");
        // With the event at 0.5 s of a 1 s loop, 2.2 s pass it at 0.5 and 1.5; the next would come
        // at 2.5. The count is therefore 2.
        host.StepSeconds(2.2, 0.05);
        Assert.Equal(2, counter.Ticks);

        rig.Animator.Play("Motion");
        rig.Animator.SetFloat("Speed", 0.5f);
        host.Step(0.05);
        Assert.Equal(45f, Yaw(rig.A), 1);
        // A value beyond the last threshold is held there: Speed 3 gives all of Turn, 90 degrees
        // and not 270.
        rig.Animator.SetFloat("Speed", 3f);
        host.Step(0.05);
        Assert.Equal(90f, Yaw(rig.A), 1);
        var clips = new List<AnimatorClipInfo>();
        // No step follows, so the clip information must work out its weights from the parameter as
        // it is now: 1 - 0.25 = 0.75 for Zero and 0.25 for Turn.
        rig.Animator.SetFloat("Speed", 0.25f);
        rig.Animator.GetCurrentAnimatorClipInfo(0, clips);
        Assert.Equal(new[] { 0.75f, 0.25f }, clips.Select(c => c.Weight));
    }

    sealed class Counter : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void MissingBonePath_IsLoggedOnce_AndTheRestStillPlays()
    {
        using var host = new HeadlessHost();
        var rig = Build((ctrl, _, _) => ctrl.Layers[0].AddState("Odd", new AnimationClip("Odd", 1f).Rotate("Nope", 0, 0, 10, 0).Rotate("A", 0, 0, 10, 0)));
        rig.Animator.Play("Odd");
        // Several frames are needed here: a warning repeated each frame would be counted three
        // times, not once.
        host.StepFrames(3);
        Assert.Equal(10f, Yaw(rig.A), 1);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, "'Nope'"));
    }
}
