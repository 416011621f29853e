using Backroads.Engine.Animation;
using static Backroads.Content.Animation.HumanoidSkeleton;

namespace Backroads.Content.Animation;

/// <summary>
/// The third-person body's animator controller: four layers (base, left hand, right hand, lean), the float
/// "Speed" blending idle, walk and run in "Motion", and the fourteen states the body and car entry start by name.
/// </summary>
public static class HumanoidController
{
    public const string SpeedParameter = "Speed";
    public const string BaseLayer = "Base", LeftHandLayer = "LeftHand", RightHandLayer = "RightHand", LeanLayer = "Lean";

    /// <summary>"Speed" is the stick's squared length: a half stick (0.25) walks, a full one (1) runs.</summary>
    public const float WalkSpeed = 0.25f, RunSpeed = 1f;

    public static readonly string[] StateNames =
    {
        "Motion", "CrouchIdle", "CrouchWalk", "Jump", "LeanLeft", "LeanRight", "Smoke", "Drink", "RightHandIK", "LeftHandIK",
        "PassengerCarEnterLeft", "PassengerCarEnterRight", "PassengerCarExitLeft", "PassengerCarExitRight",
    };

    // Every body of a world plays the same states and clips, and nothing changes them once made (an animator
    // keeps its own times and weights): one controller a world, not one a body, which the village's dozen
    // figures spent a tenth of a second making.
    static readonly WorldLocal<AnimatorController> SharedController = new(Create);

    /// <summary>The world's one body controller (see <see cref="Create"/>).</summary>
    public static AnimatorController Shared => SharedController.Value;

    public static AnimatorController Create()
    {
        var c = new AnimatorController("Humanoid");
        var baseLayer = c.AddLayer(BaseLayer);
        baseLayer.AddState("Motion", new BlendTree1D("Locomotion", SpeedParameter)
            .Add(0f, HumanoidClips.Idle()).Add(WalkSpeed, HumanoidClips.Walk()).Add(RunSpeed, HumanoidClips.Run()));
        baseLayer.AddState("CrouchIdle", HumanoidClips.CrouchIdle());
        baseLayer.AddState("CrouchWalk", HumanoidClips.CrouchWalk());
        baseLayer.AddState("Jump", HumanoidClips.Jump());
        baseLayer.AddState("PassengerCarEnterLeft", HumanoidClips.CarEnter(left: true));
        baseLayer.AddState("PassengerCarEnterRight", HumanoidClips.CarEnter(left: false));
        baseLayer.AddState("PassengerCarExitLeft", HumanoidClips.CarExit(left: true));
        baseLayer.AddState("PassengerCarExitRight", HumanoidClips.CarExit(left: false));
        baseLayer.DefaultState = "Motion";

        var left = c.AddLayer(LeftHandLayer, 0f);
        left.Mask = new AvatarMask(LeftUpperArm);
        left.AddState("LeftHandIK", HumanoidClips.LeftHandIK());

        var right = c.AddLayer(RightHandLayer, 0f);
        right.Mask = new AvatarMask(RightUpperArm);
        right.AddState("RightHandIK", HumanoidClips.RightHandIK());
        right.AddState("Smoke", HumanoidClips.Smoke());
        right.AddState("Drink", HumanoidClips.Drink());
        right.DefaultState = "RightHandIK";

        var lean = c.AddLayer(LeanLayer, 0f);
        lean.Mask = new AvatarMask(LeanSource, Head);
        lean.AddState("LeanLeft", HumanoidClips.Lean(left: true));
        lean.AddState("LeanRight", HumanoidClips.Lean(left: false));
        return c;
    }

    // ---------------- the village's people ----------------
    public const string GestureLayer = "Gesture";
    public const string TalkTrigger = "Talk", HelloTrigger = "Hello", StandUpTrigger = "StandUp", SitDownTrigger = "SitDown";
    public const string StandUpDoneEvent = "OnStandUpComplete", SitDownDoneEvent = "OnSitDownComplete", GreetEvent = "ChangeAnimation";

    /// <summary>
    /// A villager's controller: the base layer stands idle (or, <paramref name="seated"/>, sits) and goes between
    /// sitting and standing on "StandUp" and "SitDown"; a gesture layer over the chest, arms and head plays "Talk"
    /// and "Hello" over whatever the legs do. The stand-up and sit-down clips end with an event each.
    /// </summary>
    public static AnimatorController CreateVillager(bool seated = false)
    {
        var c = new AnimatorController(seated ? "Villager Seated" : "Villager");
        var baseLayer = c.AddLayer(BaseLayer);
        baseLayer.AddState("Idle", HumanoidClips.Idle());
        baseLayer.AddState("Seated", HumanoidClips.SeatedIdle());
        var standUp = HumanoidClips.StandUp(StandUpDoneEvent);
        // Up on its feet, a villager greets whoever made it stand (where the scene gave it a greeting).
        standUp.AddEvent(standUp.Length, GreetEvent);
        baseLayer.AddState("StandUp", standUp).Next = "Idle";
        baseLayer.AddState("SitDown", HumanoidClips.SitDown(SitDownDoneEvent)).Next = "Seated";
        baseLayer.DefaultState = seated ? "Seated" : "Idle";
        baseLayer.AddTransition(StandUpTrigger, "StandUp", 0.2f).AddTransition(SitDownTrigger, "SitDown", 0.2f);

        var gesture = c.AddLayer(GestureLayer);
        gesture.Mask = new AvatarMask(Chest);
        // Nothing to play between gestures: the layer then leaves the body to the base layer.
        gesture.States.Add(new AnimatorState("None"));
        gesture.AddState(TalkTrigger, HumanoidClips.Talk()).Next = "None";
        gesture.AddState(HelloTrigger, HumanoidClips.Hello()).Next = "None";
        gesture.DefaultState = "None";
        gesture.AddTransition(TalkTrigger, TalkTrigger, 0.15f).AddTransition(HelloTrigger, HelloTrigger, 0.15f);
        return c;
    }
}
