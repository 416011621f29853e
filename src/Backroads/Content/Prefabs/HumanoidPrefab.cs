/*
 * Builds a person from primitive meshes and returns the pieces that other code has to drive. Build
 * makes the skeleton first, because the meshes, the props and the arm and lean constraints all
 * look their bones up by name. Dress hangs the body meshes on those bones, then Build adds the
 * animator, the hidden props in the right hand, the target points and three rigs gathered in one
 * RigBuilder. The rigs start at zero weight and the props inactive, so whoever receives the
 * HumanoidBody must raise or show them when needed.
 */
using System.Numerics;
using Backroads.Content.Animation;
using Backroads.Engine.Animation;
using Backroads.Engine.Animation.Rigging;
using Backroads.Engine.Core;
using Backroads.Engine.Rendering;
using static Backroads.Content.Animation.HumanoidSkeleton;

namespace Backroads.Content.Prefabs;

/// <summary>The parts of a built humanoid that its controller and the scene wire up.</summary>
public sealed record HumanoidBody(
    GameObject Model, Animator Animator, IReadOnlyDictionary<string, Transform> Bones,
    Rig LeftHandRig, Rig RightHandRig, Rig LeanRig,
    Transform LeftHandTarget, Transform RightHandTarget, Transform RightHandRest,
    GameObject Cigarette, GameObject Beer, IReadOnlyList<MeshRenderer> Renderers,
    IReadOnlyDictionary<string, Transform> ConsumePoints);

/// <summary>
/// A person made of primitives on the humanoid skeleton: head, torso, upper and lower arms and legs, hands and
/// feet, each a mesh on its bone; an animator with the humanoid controller; hand rigs reaching for two targets
/// and a lean rig; a cigarette and a beer bottle in the right hand (hidden); the points the right hand is taken
/// to for smoking and drinking in each posture.
/// </summary>
public static class HumanoidPrefab
{
    /// <summary>
    /// These materials are shared by the bodies built here. To dress one person differently, pass a
    /// shirt to Build instead of altering Shirt.
    /// </summary>
    public static readonly Material Skin = new("Body Skin", new Color(0.86f, 0.68f, 0.55f));
    public static readonly Material Shirt = new("Body Shirt", new Color(0.2f, 0.36f, 0.6f));
    public static readonly Material Trousers = new("Body Trousers", new Color(0.22f, 0.22f, 0.26f));
    public static readonly Material Shoes = new("Body Shoes", new Color(0.12f, 0.09f, 0.07f));
    public static readonly Material Hair = new("Body Hair", new Color(0.25f, 0.17f, 0.1f));
    public static readonly Material Paper = new("Cigarette Paper", new Color(0.96f, 0.95f, 0.9f));
    public static readonly Material Ember = new("Cigarette Ember", new Color(1f, 0.4f, 0.1f));
    public static readonly Material BottleGlass = new("Beer Bottle", new Color(0.42f, 0.24f, 0.08f));
    public static readonly Material BottleLabel = new("Beer Label", new Color(0.92f, 0.84f, 0.5f));

    /// <summary>Names of the consume points, smoke and drink, one per posture.</summary>
    public const string SmokeWalk = "Smoke Walk Point", SmokeRun = "Smoke Run Point", SmokeCrouch = "Smoke Crouch Point", SmokeCrouchWalk = "Smoke Crouch Walk Point";
    /// <summary>
    /// Each of these names is both the key in ConsumePoints and the name of the point's object.
    /// </summary>
    public const string DrinkWalk = "Drink Walk Point", DrinkRun = "Drink Run Point", DrinkCrouch = "Drink Crouch Point", DrinkCrouchWalk = "Drink Crouch Walk Point";

    /// <summary>Where the right hand hangs at rest, in the model's space.</summary>
    public static readonly Vector3 RightHandRestPosition = new(0.26f, 0.91f, 0.05f);

    /// <summary>
    /// Without a shirt the shared blue one is used. The model hangs under the given parent, and
    /// everything else hangs under the model.
    /// </summary>
    public static HumanoidBody Build(Transform parent, string name = "Model", Material? shirt = null)
    {
        var model = new GameObject(name);
        model.Transform.SetParent(parent, false);
        // Bones are found by plain strings from here on, so a bone renamed in the skeleton must be
        // renamed in this class too.
        var bones = Create().Build(model.Transform);
        // The list holds the body's meshes only. The cigarette and the bottle are not in it, so
        // code that hides a body through its renderers must deal with them separately.
        var renderers = Dress(bones, shirt ?? Shirt);

        var animator = model.AddComponent<Animator>(a => a.Controller = HumanoidController.Shared);

        // Props in the right fist: a cigarette pointing inward between the fingers, a bottle standing in the grip.
        var hand = bones["RightHand"];
        var cigarette = new GameObject("Cigarette");
        cigarette.Transform.SetParent(hand, false);
        cigarette.Transform.LocalPosition = new Vector3(-0.05f, -0.08f, 0.02f);
        // A cylinder's length runs along Y; the quarter turn about Z lays it along X, across the
        // fist.
        Prop(cigarette.Transform, PrimitiveType.Cylinder, Paper, Vector3.Zero, Limb(0.006f, 0.08f), new Vector3(0, 0, 90));
        // The paper ends at x = -0.04 and the ember spans -0.046 to -0.038, so it overlaps the tip
        // by 2 mm, and its slightly larger radius wraps the paper there.
        Prop(cigarette.Transform, PrimitiveType.Cylinder, Ember, new Vector3(-0.042f, 0, 0), Limb(0.0065f, 0.008f), new Vector3(0, 0, 90));
        cigarette.SetActive(false);
        var beer = new GameObject("Beer Bottle");
        beer.Transform.SetParent(hand, false);
        beer.Transform.LocalPosition = new Vector3(0, -0.06f, 0.045f);
        Prop(beer.Transform, PrimitiveType.Cylinder, BottleGlass, Vector3.Zero, Limb(0.034f, 0.17f), null);
        // The label is 1.5 mm wider in radius than the glass, so the two surfaces never coincide
        // and flicker.
        Prop(beer.Transform, PrimitiveType.Cylinder, BottleLabel, new Vector3(0, -0.01f, 0), Limb(0.0355f, 0.07f), null);
        // The neck spans 0.08 to 0.16 while the body ends at 0.085, so they overlap by 5 mm and
        // leave no gap.
        Prop(beer.Transform, PrimitiveType.Cylinder, BottleGlass, new Vector3(0, 0.12f, 0), Limb(0.014f, 0.08f), null);
        beer.SetActive(false);

        // Rigs and what they reach for, all in the model's space so they move and turn with it.
        Transform Point(string pointName, Vector3 at, Vector3 euler = default)
        {
            // The point is a child of the model, so its position and angles (in degrees) are
            // relative to the body and not to the world.
            var go = new GameObject(pointName);
            go.Transform.SetParent(model.Transform, false);
            go.Transform.LocalPosition = at;
            go.Transform.LocalEulerAngles = euler;
            return go.Transform;
        }

        // The mirror image of RightHandRestPosition; keep the two in step when one changes.
        var leftTarget = Point("Left Hand IK", new Vector3(-0.26f, 0.91f, 0.05f));
        var rightTarget = Point("Right Hand IK", RightHandRestPosition);
        // Starts where the right target does but is a separate object that no constraint uses, so
        // the target can be moved away and the resting place is still known.
        var rightRest = Point("Right Hand Rest", RightHandRestPosition);
        // The hints lie outside and behind the body, which faces +Z, so the elbows bend backwards.
        var leftHint = Point("Left Elbow Hint", new Vector3(-0.5f, 1.0f, -0.4f));
        var rightHint = Point("Right Elbow Hint", new Vector3(0.5f, 1.0f, -0.4f));
        // Crouch points are written at about standing height and then lowered: the crouched
        // smoking point ends at 1.55 - 0.46 = 1.09. They also lie further forward, at z 0.32
        // against 0.13 when walking.
        var lift = Vector3.UnitY * -0.46f; // a crouched head is this much lower
        var points = new Dictionary<string, Transform>
        {
            [SmokeWalk] = Point(SmokeWalk, new Vector3(0.08f, 1.55f, 0.13f), new Vector3(160, 0, 0)),
            [SmokeRun] = Point(SmokeRun, new Vector3(0.09f, 1.5f, 0.18f), new Vector3(160, 0, 0)),
            [SmokeCrouch] = Point(SmokeCrouch, new Vector3(0.08f, 1.55f, 0.32f) + lift, new Vector3(160, 0, 0)),
            [SmokeCrouchWalk] = Point(SmokeCrouchWalk, new Vector3(0.09f, 1.53f, 0.34f) + lift, new Vector3(160, 0, 0)),
            [DrinkWalk] = Point(DrinkWalk, new Vector3(0.05f, 1.47f, 0.2f), new Vector3(-65, 0, 0)),
            [DrinkRun] = Point(DrinkRun, new Vector3(0.06f, 1.43f, 0.24f), new Vector3(-55, 0, 0)),
            [DrinkCrouch] = Point(DrinkCrouch, new Vector3(0.05f, 1.47f, 0.38f) + lift, new Vector3(-65, 0, 0)),
            [DrinkCrouchWalk] = Point(DrinkCrouchWalk, new Vector3(0.06f, 1.45f, 0.4f) + lift, new Vector3(-60, 0, 0)),
        };

        // The side is a prefix, "Left" or "Right", from which the three arm bone names are put
        // together. The target and hint must already exist.
        Rig HandRig(string rigName, string side, Transform target, Transform hint)
        {
            var go = new GameObject(rigName);
            go.Transform.SetParent(model.Transform, false);
            // At zero weight the arm keeps its animated pose until a caller raises the weight.
            var rig = go.AddComponent<Rig>(r => r.Weight = 0f);
            go.AddComponent<TwoBoneIKConstraint>(c =>
            {
                c.Root = bones[side + "UpperArm"];
                c.Mid = bones[side + "LowerArm"];
                c.Tip = bones[side + "Hand"];
                c.Target = target;
                c.Hint = hint;
            });
            return rig;
        }

        var leftRig = HandRig("Left Hand Rig", "Left", leftTarget, leftHint);
        var rightRig = HandRig("Right Hand Rig", "Right", rightTarget, rightHint);
        var leanGo = new GameObject("Lean Rig");
        leanGo.Transform.SetParent(model.Transform, false);
        var leanRig = leanGo.AddComponent<Rig>(r => r.Weight = 0f);
        leanGo.AddComponent<LeanLookConstraint>(c =>
        {
            c.Source = bones["LeanSource"];
            // Listed from the bottom up, so the lean can be spread along the back instead of
            // bending one joint.
            c.Chain = new[] { bones["Spine"], bones["Chest"], bones["Neck"] };
        });
        // The rigs are handed over through this list, so a new rig must be added here as well. The
        // order is left hand, right hand, lean.
        model.AddComponent<RigBuilder>(b =>
        {
            b.Layers.Add(leftRig);
            b.Layers.Add(rightRig);
            b.Layers.Add(leanRig);
        });

        // The record takes three rigs and then three transforms in a row; swapping two of the same
        // type would still compile.
        return new HumanoidBody(model, animator, bones, leftRig, rightRig, leanRig, leftTarget, rightTarget, rightRest,
            cigarette, beer, renderers, points);
    }

    /// <summary>The body's meshes, one or more on each bone: skin, <paramref name="shirt"/>, trousers, shoes, hair.</summary>
    public static List<MeshRenderer> Dress(IReadOnlyDictionary<string, Transform> bones, Material shirt)
    {
        // Ends up with 19 renderers: seven for the trunk and head, and six for each side.
        var renderers = new List<MeshRenderer>();

        void Part(string bone, PrimitiveType type, Material m, Vector3 at, Vector3 scale)
        {
            var go = MeshPrimitives.CreatePrimitive(type, m, bone + " Mesh");
            // The mesh gets an object of its own under the bone, so its scale does not stretch the
            // bones further down the chain.
            go.Transform.SetParent(bones[bone], false);
            go.Transform.LocalPosition = at;
            go.Transform.LocalScale = scale;
            renderers.Add(go.GetComponent<MeshRenderer>()!);
        }

        Part("Hips", PrimitiveType.Box, Trousers, new Vector3(0, -0.02f, 0), new Vector3(0.32f, 0.17f, 0.2f));
        Part("Spine", PrimitiveType.Box, shirt, new Vector3(0, 0.1f, 0), new Vector3(0.31f, 0.22f, 0.19f));
        Part("Chest", PrimitiveType.Box, shirt, new Vector3(0, 0.11f, 0), new Vector3(0.38f, 0.26f, 0.21f));
        Part("Neck", PrimitiveType.Cylinder, Skin, new Vector3(0, 0.05f, 0), Limb(0.05f, 0.12f));
        Part("Head", PrimitiveType.Sphere, Skin, new Vector3(0, 0.1f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f));
        // The hair is a little larger than the skull, 5 cm higher and 2.2 cm further back. It
        // stands out at the top and back, while the skull's front at z = 0.12 stays clear of the
        // hair's at about 0.10.
        Part("Head", PrimitiveType.Sphere, Hair, new Vector3(0, 0.15f, -0.012f), new Vector3(0.212f, 0.17f, 0.225f));
        // The nose reaches z = 0.135, 1.5 cm beyond the front of the skull.
        Part("Head", PrimitiveType.Box, Skin, new Vector3(0, 0.09f, 0.115f), new Vector3(0.03f, 0.05f, 0.04f));
        foreach (var side in new[] { "Left", "Right" })
        {
            // A limb hangs down from its joint, so the mesh is centred half a length below. The
            // extra 0.06 carries the capsule 3 cm past each end, which keeps shoulder and elbow
            // closed when they bend.
            Part(side + "UpperArm", PrimitiveType.Capsule, shirt, new Vector3(0, -UpperArm / 2, 0), Limb(0.055f, UpperArm + 0.06f));
            Part(side + "LowerArm", PrimitiveType.Capsule, Skin, new Vector3(0, -LowerArm / 2, 0), Limb(0.045f, LowerArm + 0.04f));
            Part(side + "Hand", PrimitiveType.Box, Skin, new Vector3(0, -0.05f, 0), new Vector3(0.07f, 0.1f, 0.04f));
            Part(side + "UpperLeg", PrimitiveType.Capsule, Trousers, new Vector3(0, -UpperLeg / 2, 0), Limb(0.075f, UpperLeg + 0.08f));
            Part(side + "LowerLeg", PrimitiveType.Capsule, Trousers, new Vector3(0, -LowerLeg / 2, 0), Limb(0.062f, LowerLeg + 0.05f));
            // Pushed forward so that the toe reaches 0.175 ahead of the ankle and the heel only
            // 0.075 behind it.
            Part(side + "Foot", PrimitiveType.Box, Shoes, new Vector3(0, -0.02f, 0.05f), new Vector3(0.1f, 0.07f, 0.25f));
        }
        return renderers;
    }

    /// <summary>
    /// Scale for a cylinder or capsule, whose unscaled mesh is 1 wide and 2 tall: the radius is
    /// doubled and the length halved. Radius 0.05 and length 0.12 give (0.1, 0.06, 0.1).
    /// </summary>
    static Vector3 Limb(float radius, float length) => new(radius * 2, length / 2, radius * 2);

    /// <summary>
    /// Like Part in Dress, but under a given parent and without recording a renderer. A null angle
    /// leaves the rotation the primitive was created with.
    /// </summary>
    static void Prop(Transform parent, PrimitiveType type, Material m, Vector3 at, Vector3 scale, Vector3? euler)
    {
        var go = MeshPrimitives.CreatePrimitive(type, m, m.Name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
    }
}
