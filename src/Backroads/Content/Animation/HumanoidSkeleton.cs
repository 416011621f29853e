using System.Numerics;
using Backroads.Engine.Animation;

namespace Backroads.Content.Animation;

/// <summary>
/// The bones of the game's people: hips at 0.95 m over the feet, a three-bone spine to the head, two-bone arms
/// and legs with hands and feet, and an empty "LeanSource" the lean clips turn for the lean rig to share out.
/// Left is -X, forward +Z. Rest rotations are all identity: arms hang straight down, legs stand straight.
/// </summary>
public static class HumanoidSkeleton
{
    public const float HipsHeight = 0.95f;
    public const float UpperArm = 0.28f, LowerArm = 0.26f, UpperLeg = 0.43f, LowerLeg = 0.42f;

    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftUpperArm = Chest + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightUpperArm = Chest + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";
    public const string LeanSource = "LeanSource";

    public static Skeleton Create() => new Skeleton("Humanoid")
        .Add("Hips", null, new Vector3(0, HipsHeight, 0))
        .Add("Spine", "Hips", new Vector3(0, 0.12f, 0))
        .Add("Chest", "Spine", new Vector3(0, 0.2f, 0))
        .Add("Neck", "Chest", new Vector3(0, 0.22f, 0))
        .Add("Head", "Neck", new Vector3(0, 0.1f, 0))
        .Add("LeftUpperArm", "Chest", new Vector3(-0.2f, 0.17f, 0))
        .Add("LeftLowerArm", "LeftUpperArm", new Vector3(0, -UpperArm, 0))
        .Add("LeftHand", "LeftLowerArm", new Vector3(0, -LowerArm, 0))
        .Add("RightUpperArm", "Chest", new Vector3(0.2f, 0.17f, 0))
        .Add("RightLowerArm", "RightUpperArm", new Vector3(0, -UpperArm, 0))
        .Add("RightHand", "RightLowerArm", new Vector3(0, -LowerArm, 0))
        .Add("LeftUpperLeg", "Hips", new Vector3(-0.1f, -0.05f, 0))
        .Add("LeftLowerLeg", "LeftUpperLeg", new Vector3(0, -UpperLeg, 0))
        .Add("LeftFoot", "LeftLowerLeg", new Vector3(0, -LowerLeg, 0))
        .Add("RightUpperLeg", "Hips", new Vector3(0.1f, -0.05f, 0))
        .Add("RightLowerLeg", "RightUpperLeg", new Vector3(0, -UpperLeg, 0))
        .Add("RightFoot", "RightLowerLeg", new Vector3(0, -LowerLeg, 0))
        .Add("LeanSource", null, Vector3.Zero);
}
