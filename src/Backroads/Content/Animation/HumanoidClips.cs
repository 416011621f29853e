using System.Numerics;
using Backroads.Engine.Animation;
using static Backroads.Content.Animation.HumanoidSkeleton;

namespace Backroads.Content.Animation;

/// <summary>
/// The humanoid's clips as key poses: each key names bones and their local Euler angles (degrees: X swings a limb
/// back, so a leg steps forward at negative X; Z rolls toward the left) and, for the hips, a height. Keys of one
/// clip name the same bones, so every bone moves smoothly from key to key.
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// Bone angles of one key; "Hips@" keys are the hips' position. Every pose below is made fresh by its own
    /// getter, so a chain of <see cref="With"/> sets its keys in place: copying the whole pose at each step made
    /// megabytes of garbage on the way to the first frame.
    /// </summary>
    public sealed class Pose : Dictionary<string, Vector3>
    {
        // Every bone of the humanoid and the hips' position, so a whole-body pose never grows its table.
        public Pose() : base(20, StringComparer.Ordinal) { }

        public Pose With(string bone, float x, float y = 0, float z = 0)
        {
            this[bone] = new Vector3(x, y, z);
            return this;
        }

        public Pose Height(float y) => At(new Vector3(0, y, 0));

        public Pose At(Vector3 hips)
        {
            this[HipsPositionKey] = hips;
            return this;
        }
    }

    const string HipsPositionKey = "Hips@";

    public static AnimationClip Build(string name, float length, bool loop, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (t, pose) in keys)
            foreach (var (bone, v) in pose)
            {
                if (bone == HipsPositionKey) clip.Move(Hips, t * length, v);
                else clip.Rotate(bone, t * length, v.X, v.Y, v.Z);
            }
        return clip;
    }

    // ---------------- whole-body poses ----------------
    static Pose Stand => new Pose()
        .With(Hips, 0).With(Spine, 0).With(Chest, 0).With(Neck, 0).With(Head, 0)
        .With(LeftUpperArm, 0, 0, -6).With(LeftLowerArm, -10).With(LeftHand, 0)
        .With(RightUpperArm, 0, 0, 6).With(RightLowerArm, -10).With(RightHand, 0)
        .With(LeftUpperLeg, 0).With(LeftLowerLeg, 0).With(LeftFoot, 0)
        .With(RightUpperLeg, 0).With(RightLowerLeg, 0).With(RightFoot, 0)
        .Height(HipsHeight);

    // Crouched with the feet on the ground: the hips 0.55 m over them, thighs forward, feet flat.
    public const float CrouchHips = 0.55f;

    static Pose Crouch => Stand
        .With(Spine, 14).With(Chest, 10).With(Neck, -12).With(Head, -8)
        .With(LeftUpperArm, -28, 0, -10).With(LeftLowerArm, -45)
        .With(RightUpperArm, -28, 0, 10).With(RightLowerArm, -45)
        .With(LeftUpperLeg, -62, 0, -4).With(LeftLowerLeg, 118).With(LeftFoot, -56)
        .With(RightUpperLeg, -62, 0, 4).With(RightLowerLeg, 118).With(RightFoot, -56)
        .At(new Vector3(0, CrouchHips, -0.08f));

    static Pose Seated => Stand
        .With(Spine, -6).With(LeftUpperArm, -30, 0, -4).With(LeftLowerArm, -50).With(RightUpperArm, -30, 0, 4).With(RightLowerArm, -50)
        .With(LeftUpperLeg, -88).With(LeftLowerLeg, 85).With(LeftFoot, 0)
        .With(RightUpperLeg, -88).With(RightLowerLeg, 85).With(RightFoot, 0)
        .Height(0.52f);

    public static AnimationClip Idle() => Build("Idle", 2.4f, true,
        (0, Stand),
        (0.5f, Stand.With(Chest, 2).With(Head, 2, 4).With(LeftUpperArm, 1, 0, -7).With(RightUpperArm, 1, 0, 7).Height(HipsHeight - 0.008f)),
        (1, Stand));

    public static AnimationClip Walk() => Build("Walk", 1.0f, true,
        (0, Stand.With(Chest, 3, 4).With(LeftUpperLeg, -26).With(LeftLowerLeg, 6).With(RightUpperLeg, 24).With(RightLowerLeg, 8).With(RightFoot, 8)
            .With(LeftUpperArm, 20, 0, -6).With(RightUpperArm, -20, 0, 6).With(LeftLowerArm, -12).With(RightLowerArm, -24).Height(0.93f)),
        (0.25f, Stand.With(Chest, 3).With(LeftUpperLeg, -6).With(LeftLowerLeg, 6).With(RightUpperLeg, -10).With(RightLowerLeg, 48).With(RightFoot, 10)
            .With(LeftUpperArm, 4, 0, -6).With(RightUpperArm, -4, 0, 6).With(LeftLowerArm, -14).With(RightLowerArm, -16).Height(0.96f)),
        (0.5f, Stand.With(Chest, 3, -4).With(RightUpperLeg, -26).With(RightLowerLeg, 6).With(LeftUpperLeg, 24).With(LeftLowerLeg, 8).With(LeftFoot, 8)
            .With(RightUpperArm, 20, 0, 6).With(LeftUpperArm, -20, 0, -6).With(RightLowerArm, -12).With(LeftLowerArm, -24).Height(0.93f)),
        (0.75f, Stand.With(Chest, 3).With(RightUpperLeg, -6).With(RightLowerLeg, 6).With(LeftUpperLeg, -10).With(LeftLowerLeg, 48).With(LeftFoot, 10)
            .With(RightUpperArm, 4, 0, 6).With(LeftUpperArm, -4, 0, -6).With(RightLowerArm, -14).With(LeftLowerArm, -16).Height(0.96f)),
        (1, Stand.With(Chest, 3, 4).With(LeftUpperLeg, -26).With(LeftLowerLeg, 6).With(RightUpperLeg, 24).With(RightLowerLeg, 8).With(RightFoot, 8)
            .With(LeftUpperArm, 20, 0, -6).With(RightUpperArm, -20, 0, 6).With(LeftLowerArm, -12).With(RightLowerArm, -24).Height(0.93f)));

    static Pose RunBase => Stand.With(Spine, 10).With(Chest, 4).With(Head, -8).With(LeftLowerArm, -85).With(RightLowerArm, -85);

    public static AnimationClip Run() => Build("Run", 0.7f, true,
        (0, RunBase.With(Chest, 4, 8).With(LeftUpperLeg, -48).With(LeftLowerLeg, 25).With(RightUpperLeg, 32).With(RightLowerLeg, 40).With(RightFoot, 20)
            .With(LeftUpperArm, 40, 0, -8).With(RightUpperArm, -45, 0, 8).Height(0.9f)),
        (0.25f, RunBase.With(LeftUpperLeg, -20).With(LeftLowerLeg, 30).With(RightUpperLeg, -25).With(RightLowerLeg, 105).With(RightFoot, 15)
            .With(LeftUpperArm, 5, 0, -8).With(RightUpperArm, -5, 0, 8).Height(0.98f)),
        (0.5f, RunBase.With(Chest, 4, -8).With(RightUpperLeg, -48).With(RightLowerLeg, 25).With(LeftUpperLeg, 32).With(LeftLowerLeg, 40).With(LeftFoot, 20)
            .With(RightUpperArm, 40, 0, 8).With(LeftUpperArm, -45, 0, -8).Height(0.9f)),
        (0.75f, RunBase.With(RightUpperLeg, -20).With(RightLowerLeg, 30).With(LeftUpperLeg, -25).With(LeftLowerLeg, 105).With(LeftFoot, 15)
            .With(RightUpperArm, 5, 0, 8).With(LeftUpperArm, -5, 0, -8).Height(0.98f)),
        (1, RunBase.With(Chest, 4, 8).With(LeftUpperLeg, -48).With(LeftLowerLeg, 25).With(RightUpperLeg, 32).With(RightLowerLeg, 40).With(RightFoot, 20)
            .With(LeftUpperArm, 40, 0, -8).With(RightUpperArm, -45, 0, 8).Height(0.9f)));

    public static AnimationClip CrouchIdle() => Build("CrouchIdle", 2.4f, true,
        (0, Crouch),
        (0.5f, Crouch.With(Chest, 12).With(Head, -6, 5).At(new Vector3(0, CrouchHips - 0.01f, -0.08f))),
        (1, Crouch));

    public static AnimationClip CrouchWalk() => Build("CrouchWalk", 1.2f, true,
        (0, Crouch.With(LeftUpperLeg, -80, 0, -4).With(LeftLowerLeg, 112).With(LeftFoot, -32).With(RightUpperLeg, -42, 0, 4).With(RightLowerLeg, 112).With(RightFoot, -70)
            .With(LeftUpperArm, -10, 0, -10).With(RightUpperArm, -40, 0, 10)),
        (0.25f, Crouch.With(LeftUpperLeg, -62, 0, -4).With(RightUpperLeg, -70, 0, 4).With(RightLowerLeg, 135).With(RightFoot, -60)
            .At(new Vector3(0, CrouchHips + 0.02f, -0.08f))),
        (0.5f, Crouch.With(RightUpperLeg, -80, 0, 4).With(RightLowerLeg, 112).With(RightFoot, -32).With(LeftUpperLeg, -42, 0, -4).With(LeftLowerLeg, 112).With(LeftFoot, -70)
            .With(RightUpperArm, -10, 0, 10).With(LeftUpperArm, -40, 0, -10)),
        (0.75f, Crouch.With(RightUpperLeg, -62, 0, 4).With(LeftUpperLeg, -70, 0, -4).With(LeftLowerLeg, 135).With(LeftFoot, -60)
            .At(new Vector3(0, CrouchHips + 0.02f, -0.08f))),
        (1, Crouch.With(LeftUpperLeg, -80, 0, -4).With(LeftLowerLeg, 112).With(LeftFoot, -32).With(RightUpperLeg, -42, 0, 4).With(RightLowerLeg, 112).With(RightFoot, -70)
            .With(LeftUpperArm, -10, 0, -10).With(RightUpperArm, -40, 0, 10)));

    public static AnimationClip Jump() => Build("Jump", 0.8f, false,
        (0, Stand),
        (0.12f, Stand.With(Spine, 18).With(LeftUpperLeg, -40).With(LeftLowerLeg, 70).With(LeftFoot, -30).With(RightUpperLeg, -40).With(RightLowerLeg, 70).With(RightFoot, -30)
            .With(LeftUpperArm, 35, 0, -10).With(RightUpperArm, 35, 0, 10).Height(0.8f)),
        (0.3f, Stand.With(Spine, -4).With(LeftUpperArm, -150, 0, -15).With(RightUpperArm, -150, 0, 15).With(LeftFoot, 25).With(RightFoot, 25).Height(0.97f)),
        (0.5f, Stand.With(Spine, 8).With(LeftUpperLeg, -60).With(LeftLowerLeg, 90).With(RightUpperLeg, -50).With(RightLowerLeg, 100)
            .With(LeftUpperArm, -70, 0, -25).With(RightUpperArm, -70, 0, 25).Height(1.0f)),
        (0.75f, Stand.With(Spine, 14).With(LeftUpperLeg, -35).With(LeftLowerLeg, 60).With(LeftFoot, -25).With(RightUpperLeg, -35).With(RightLowerLeg, 60).With(RightFoot, -25)
            .With(LeftUpperArm, -20, 0, -20).With(RightUpperArm, -20, 0, 20).Height(0.84f)),
        (1, Stand));

    // ---------------- the village's people ----------------
    static Pose UpperRest => new Pose()
        .With(Chest, 0).With(Neck, 0).With(Head, 0)
        .With(LeftUpperArm, 0, 0, -6).With(LeftLowerArm, -10).With(LeftHand, 0)
        .With(RightUpperArm, 0, 0, 6).With(RightLowerArm, -10).With(RightHand, 0);

    /// <summary>Talking with the hands: the right forearm comes up, opens outward twice, the head nods; starts and ends at rest.</summary>
    public static AnimationClip Talk() => Build("Talk", 1.6f, false,
        (0, UpperRest),
        (0.2f, UpperRest.With(RightUpperArm, -25, 0, 12).With(RightLowerArm, -80).With(RightHand, 0, -40).With(Head, 6)),
        (0.4f, UpperRest.With(RightUpperArm, -30, 0, 30).With(RightLowerArm, -70).With(RightHand, 0, 20).With(Head, -4, 6)),
        (0.6f, UpperRest.With(RightUpperArm, -25, 0, 12).With(RightLowerArm, -85).With(RightHand, 0, -40).With(Head, 6)),
        (0.8f, UpperRest.With(RightUpperArm, -30, 0, 30).With(RightLowerArm, -70).With(RightHand, 0, 20).With(Head, -2, -6)),
        (1, UpperRest));

    /// <summary>A greeting: the right arm raised high and the hand waved side to side.</summary>
    public static AnimationClip Hello() => Build("Hello", 2f, false,
        (0, UpperRest),
        (0.2f, UpperRest.With(RightUpperArm, -20, 0, 150).With(RightLowerArm, -20).With(Head, 0, 10)),
        (0.35f, UpperRest.With(RightUpperArm, -20, 0, 140).With(RightLowerArm, -45).With(Head, 0, 10)),
        (0.5f, UpperRest.With(RightUpperArm, -20, 0, 150).With(RightLowerArm, -10).With(Head, 0, 10)),
        (0.65f, UpperRest.With(RightUpperArm, -20, 0, 140).With(RightLowerArm, -45).With(Head, 0, 10)),
        (0.8f, UpperRest.With(RightUpperArm, -20, 0, 150).With(RightLowerArm, -20).With(Head, 0, 10)),
        (1, UpperRest));

    public static AnimationClip SeatedIdle() => Build("Seated", 3f, true, (0, Seated), (0.5f, Seated.With(Head, 3, 5)), (1, Seated));

    /// <summary>Rising from the seat; its last frame is the standing pose, and it tells the animator's object when it is done.</summary>
    public static AnimationClip StandUp(string doneEvent)
    {
        var clip = Build("StandUp", 1.2f, false, (0, Seated), (0.45f, Seated.With(Spine, 35).With(Neck, -15).Height(0.62f)),
            (0.75f, Stand.With(Spine, 15).With(LeftUpperLeg, -30).With(LeftLowerLeg, 40).With(RightUpperLeg, -30).With(RightLowerLeg, 40).Height(0.85f)), (1, Stand));
        clip.AddEvent(clip.Length, doneEvent);
        return clip;
    }

    public static AnimationClip SitDown(string doneEvent)
    {
        var clip = Build("SitDown", 1.2f, false, (0, Stand),
            (0.25f, Stand.With(Spine, 15).With(LeftUpperLeg, -30).With(LeftLowerLeg, 40).With(RightUpperLeg, -30).With(RightLowerLeg, 40).Height(0.85f)),
            (0.55f, Seated.With(Spine, 35).With(Neck, -15).Height(0.62f)), (1, Seated));
        clip.AddEvent(clip.Length, doneEvent);
        return clip;
    }

    // ---------------- layer clips ----------------
    /// <summary>The lean layer turns only the lean source (the rig shares it along the spine) and tips the head back up.</summary>
    public static AnimationClip Lean(bool left) => Build(left ? "LeanLeft" : "LeanRight", 1f, true,
        (0, new Pose().With(LeanSource, 0, 0, left ? 24 : -24).With(Head, 0, 0, left ? -8 : 8)),
        (1, new Pose().With(LeanSource, 0, 0, left ? 24 : -24).With(Head, 0, 0, left ? -8 : 8)));

    static Pose RightArmDown => new Pose().With(RightUpperArm, 0, 0, 6).With(RightLowerArm, -10).With(RightHand, 0);
    static Pose RightArmToMouth => new Pose().With(RightUpperArm, -35, 0, 28).With(RightLowerArm, -135, 0, 0).With(RightHand, 0, -30, 0);
    static Pose RightArmAtChest => new Pose().With(RightUpperArm, -15, 0, 14).With(RightLowerArm, -95).With(RightHand, 0, -20, 0);

    /// <summary>A cigarette brought to the mouth twice; the hand rig places the hand, this gives the arm its shape.</summary>
    public static AnimationClip Smoke() => Build("Smoke", 5f, false,
        (0, RightArmDown), (0.14f, RightArmToMouth), (0.34f, RightArmToMouth), (0.46f, RightArmAtChest),
        (0.56f, RightArmToMouth), (0.72f, RightArmToMouth), (0.84f, RightArmAtChest), (1, RightArmDown));

    static Pose RightArmTipped => new Pose().With(RightUpperArm, -55, 0, 30).With(RightLowerArm, -125).With(RightHand, 35, -20, 0);

    /// <summary>The bottle raised, tipped for three gulps and lowered.</summary>
    public static AnimationClip Drink() => Build("Drink", 7f, false,
        (0, RightArmDown), (0.12f, RightArmAtChest), (0.22f, RightArmToMouth), (0.3f, RightArmTipped), (0.45f, RightArmTipped),
        (0.52f, RightArmToMouth), (0.6f, RightArmTipped), (0.78f, RightArmTipped), (0.88f, RightArmAtChest), (1, RightArmDown));

    /// <summary>The right hand's rest while its rig holds it: the arm relaxed at the side.</summary>
    public static AnimationClip RightHandIK() => Build("RightHandIK", 0.5f, true, (0, RightArmDown), (1, RightArmDown));

    /// <summary>The left arm reaching forward for a door handle; the rig puts the hand on it.</summary>
    /// <summary>The figure at the wheel: seated, hips <paramref name="hipsHeight"/> over the floor it stands on, hands forward.</summary>
    public static AnimationClip AtTheWheel(float hipsHeight) => Build("AtTheWheel", 1f, true,
        (0, Seated.With(LeftUpperArm, -55, 0, -6).With(LeftLowerArm, -35).With(RightUpperArm, -55, 0, 6).With(RightLowerArm, -35).Height(hipsHeight)),
        (1, Seated.With(LeftUpperArm, -55, 0, -6).With(LeftLowerArm, -35).With(RightUpperArm, -55, 0, 6).With(RightLowerArm, -35).Height(hipsHeight)));

    public static AnimationClip LeftHandIK() => Build("LeftHandIK", 0.5f, true,
        (0, new Pose().With(LeftUpperArm, -60, 0, -10).With(LeftLowerArm, -25).With(LeftHand, 0, 20, 0)),
        (1, new Pose().With(LeftUpperArm, -60, 0, -10).With(LeftLowerArm, -25).With(LeftHand, 0, 20, 0)));

    // ---------------- car ----------------
    /// <summary>
    /// Getting into a car from the side door: facing the door, a leg goes in, the body turns to face forward
    /// (left door: a quarter turn left) and sits. Getting out is the same played backwards.
    /// </summary>
    public static AnimationClip CarEnter(bool left) => Build(left ? "PassengerCarEnterLeft" : "PassengerCarEnterRight", 2.2f, false, CarKeys(left, false, DefaultSeat(left)));

    public static AnimationClip CarExit(bool left) => Build(left ? "PassengerCarExitLeft" : "PassengerCarExitRight", 2.2f, false, CarKeys(left, true, DefaultSeat(left)));

    /// <summary>
    /// Where a car's seat is from where the body stands at its door, in the body's frame while it faces the door
    /// (+Z into the car, +X to its right), with the hips' height on the seat.
    /// </summary>
    public readonly record struct CarSeat(float Along, float Height, float Inward);

    static CarSeat DefaultSeat(bool left) => new(left ? 0.25f : -0.25f, 0.52f, 0f);

    /// <summary>The four ways in and out fitted to one car's seat (by the left door; the right door mirrors it).</summary>
    public static AnimationClip[] CarClips(string car, CarSeat leftSeat)
    {
        var rightSeat = leftSeat with { Along = -leftSeat.Along };
        return new[]
        {
            Build($"PassengerCarEnterLeft {car}", 2.2f, false, CarKeys(true, false, leftSeat)),
            Build($"PassengerCarEnterRight {car}", 2.2f, false, CarKeys(false, false, rightSeat)),
            Build($"PassengerCarExitLeft {car}", 2.2f, false, CarKeys(true, true, leftSeat)),
            Build($"PassengerCarExitRight {car}", 2.2f, false, CarKeys(false, true, rightSeat)),
        };
    }

    /// <summary>Getting in: facing the door, a leg goes in, the body turns to face forward and sits on the seat.</summary>
    static (float, Pose)[] CarKeys(bool left, bool reverse, CarSeat seat)
    {
        var turn = left ? -90f : 90f;
        var inLeg = left ? RightUpperLeg : LeftUpperLeg;
        var inKnee = left ? RightLowerLeg : LeftLowerLeg;
        var seated = new Vector3(seat.Along, seat.Height, seat.Inward);
        // Half way the hips are over the sill, a little above the seat.
        var sill = new Vector3(seat.Along * 0.6f, Math.Max(seat.Height + 0.18f, 0.7f), seat.Inward * 0.55f);
        (float, Pose)[] keys =
        {
            (0, Stand),
            (0.25f, Stand.With(Spine, 20).With(inLeg, -70, turn * 0.2f).With(inKnee, 80).At(new Vector3(0, 0.9f, seat.Inward * 0.15f))),
            (0.55f, Seated.With(Hips, 0, turn * 0.5f).With(Spine, 25).At(sill)),
            (0.8f, Seated.With(Hips, 0, turn * 0.9f).At(Vector3.Lerp(sill, seated, 0.8f))),
            (1, Seated.With(Hips, 0, turn).At(seated)),
        };
        if (!reverse) return keys;
        var back = new (float, Pose)[keys.Length];
        for (int i = 0; i < keys.Length; i++) back[i] = (1 - keys[keys.Length - 1 - i].Item1, keys[keys.Length - 1 - i].Item2);
        return back;
    }
}
