using System.Numerics;
using Backroads.Engine.Animation;
using Backroads.Engine.Audio;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using Backroads.World.Effects;
using static Backroads.Content.Prefabs.Shapes;

namespace Backroads.Content.Prefabs;

/// <summary>
/// The things that dress a scene's picture: the drunk screen effect wired to the beer stand, the wake-up blink,
/// the sun's lens flare, a weather vane, and the distance switch of a character's animator.
/// </summary>
public static class SceneEffectsPrefabs
{
    /// <summary>The scene's global volume: every effect present and at rest, for the drunk state to drive.</summary>
    public static PostProcessVolume Volume(GameObject on) =>
        on.AddComponent<PostProcessVolume>(v => v.Profile = VolumeProfile.WithEveryEffect("Drunk"));

    /// <summary>
    /// The drunk screen effect on <paramref name="volume"/> and the wobble pass, switched by the stock's drunk-start
    /// and sober-up events, with the camera shake when there is one.
    /// </summary>
    public static DrunkController Drunk(PlayAnimatorAnimation stock, PostProcessVolume volume, DrunkCameraShake? shake)
    {
        var drunk = new GameObject("Drunk Effect").AddComponent<DrunkController>(d =>
        {
            d._postProcessingVolume = volume;
            d.drunkMaterial = GameRenderPipelines.DrunkMaterial;
        });
        stock.onDrunkEffectStart.AddPersistentListener(() => drunk.SetDrunk(true));
        stock.onSoberUp.AddPersistentListener(() => drunk.SetDrunk(false));
        if (shake != null)
        {
            stock.onDrunkEffectStart.AddPersistentListener(shake.StartShaking);
            stock.onSoberUp.AddPersistentListener(shake.StopShaking);
        }
        return drunk;
    }

    /// <summary>The eyes opening at scene start over everything but the pause menu, with a rooster's call.</summary>
    public static WakeUpBlink WakeUp(int sortingOrder = 14)
    {
        var canvas = UiPrefabs.Canvas("Wake Up Blink", sortingOrder);
        var image = UiPrefabs.Rect(canvas.Transform, "Fade", new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SizeDelta = Vector2.Zero;
        image.Color = Color.Black;
        // It shows, but the game's buttons stay pressable through it.
        image.RaycastTarget = false;
        var rooster = canvas.GameObject.AddComponent<AudioSource>(a =>
        {
            a.Clip = GeneratedSounds.Rooster();
            a.PlayOnAwake = false;
            a.Volume = 0.6f;
        });
        return canvas.GameObject.AddComponent<WakeUpBlink>(b =>
        {
            b.fadeImage = image;
            b.roosterAudio = rooster;
        });
    }

    /// <summary>The sun's flare, carried along the line to the sun near <paramref name="character"/> and hidden behind things.</summary>
    public static LensFlare SunFlare(Light sun, Transform? character)
    {
        var go = new GameObject("Sun Flare");
        var flare = go.AddComponent<LensFlare>(f => { f.Intensity = 1f; f.Scale = 1f; });
        go.AddComponent<MobileLensFlareOcclusion>(o => o.sun = sun);
        go.AddComponent<SunFlareProxy>(p =>
        {
            p.sun = sun;
            p.flare = flare;
            p.character = character;
        });
        return flare;
    }

    /// <summary>A weather vane on a post at <paramref name="at"/> (local to <paramref name="parent"/>), its arrow swinging in the wind.</summary>
    public static WeatherVanePerlinX WeatherVane(Transform? parent, Vector3 at, Material metal)
    {
        var root = new GameObject("Weather Vane");
        root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = at;
        Visual(root.Transform, "Vane Post", new Vector3(0, 0.4f, 0), new Vector3(0.05f, 0.8f, 0.05f), metal);
        var arrow = new GameObject("Vane Arrow");
        arrow.Transform.SetParent(root.Transform, false);
        arrow.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        Visual(arrow.Transform, "Shaft", Vector3.Zero, new Vector3(0.04f, 0.04f, 0.9f), metal);
        Visual(arrow.Transform, "Tail", new Vector3(0, 0.08f, -0.38f), new Vector3(0.02f, 0.22f, 0.2f), metal);
        Visual(arrow.Transform, "Head", new Vector3(0, 0, 0.45f), new Vector3(0.1f, 0.1f, 0.1f), metal);
        return arrow.AddComponent<WeatherVanePerlinX>();
    }

    /// <summary>
    /// The weathering mask of <paramref name="material"/> (an OmniShade material), put on before the first frame by a
    /// component on <paramref name="on"/>: blotches of grey, the same every run.
    /// </summary>
    public static ChangeDetailMask DetailMask(GameObject on, Material material)
    {
        const int size = 64;
        var mask = new Texture2D(size, size, "Wall Detail Mask");
        var random = new Random(21);
        var blotches = Enumerable.Range(0, 12).Select(_ => (X: random.Next(size), Y: random.Next(size), R: 4f + random.Next(10))).ToArray();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0.2f;
                foreach (var b in blotches)
                {
                    float dx = Math.Abs(x - b.X), dy = Math.Abs(y - b.Y);
                    dx = Math.Min(dx, size - dx); // tiles without a seam
                    dy = Math.Min(dy, size - dy);
                    v = Math.Max(v, 1f - MathF.Sqrt(dx * dx + dy * dy) / b.R);
                }
                mask.SetPixel(x, y, new Color(v, v, v));
            }
        return on.AddComponent<ChangeDetailMask>(c =>
        {
            c.omniShadeMaterial = material;
            c.newDetailMask = mask;
        });
    }

    /// <summary>
    /// A slow idle sway of <paramref name="body"/> on <paramref name="character"/>'s own animator, switched off by
    /// distance from the camera.
    /// </summary>
    public static CheckDistanceAnim IdleAnimated(GameObject character, Transform body)
    {
        var rest = body.LocalRotation;
        var controller = new AnimatorController("Idle Sway");
        var layer = controller.AddLayer("Base");
        layer.States.Add(new AnimatorState("Idle", 3f, loop: true)
        {
            Pose = (_, t) => body.LocalRotation = rest * QuaternionMath.Euler(2.5f * MathF.Sin(t * MathF.Tau), 0, 1.5f * MathF.Sin(t * MathF.Tau * 2f)),
        });
        layer.DefaultState = "Idle";
        var animator = character.AddComponent<Animator>(a => a.Controller = controller);
        return character.AddComponent<CheckDistanceAnim>(c => c.animator = animator);
    }
}
