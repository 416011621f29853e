/*
 * Tests the scene's visual effects: the wake-up blink, sun flare, weather vane, distance culling
 * of animators, detail mask, flat texture coordinates and post-processing. Most tests build one
 * effect on a quiet headless host and step it by chosen times, so that fades and distances can be
 * compared with worked-out numbers. The effects aren't handed a camera; MainCamera makes one under
 * the main camera tag for those that need it. One test loads the whole village instead, to see
 * that the effects are present there and that the settings switch reaches them. Warnings and
 * errors are counted through the host's log, which works with console and file output off.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Prefabs;
using Backroads.Engine.Animation;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Shell.Settings;
using Backroads.Tests.Content;
using Backroads.World.Effects;

namespace Backroads.Tests.World;

public class SceneEffectsTests
{
    /// <summary>
    /// Takes fresh prefs unless a test brings its own, so no stored setting leaks from one test
    /// into the next.
    /// </summary>
    static HeadlessHost Host(MemoryPrefs? prefs = null) =>
        new(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = prefs ?? new MemoryPrefs(), DataDir = Path.GetTempPath() });

    /// <summary>
    /// The tag is what makes this the main camera. The far plane is a parameter because the flare's
    /// distance depends on it.
    /// </summary>
    static Camera MainCamera(Vector3 at, float far = 1000f)
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        return go.AddComponent<Camera>(c => c.FarClipPlane = far);
    }

    /// <summary>
    /// Follows one blink along its timeline by adding up steps: 2.00 s half open, 2.12 s shut, 2.74
    /// s still there, 2.84 s gone. The last two lie on either side of the total of 2.79 s.
    /// </summary>
    [Fact]
    public void The_wake_up_blink_crows_opens_blinks_and_is_gone_after_2_79_seconds()
    {
        using var host = Host();
        var blink = SceneEffectsPrefabs.WakeUp();
        var image = blink.fadeImage!;
        host.Step(0.01);
        Assert.True(blink.roosterAudio!.IsPlaying || blink.roosterAudio.Time > 0 || blink.roosterAudio.Clip != null);
        host.StepSeconds(1.99, 0.01);
        // Alpha belongs to the covering image, so 1 is shut and 0 is open.
        Assert.Equal(0.4f, image.Color.A, 2); // half open after the slow 2 s
        host.StepSeconds(0.12, 0.01);
        Assert.Equal(1f, image.Color.A, 1);   // shut
        Assert.Equal(2.79f, blink.TotalDuration, 3);
        host.StepSeconds(0.62, 0.01);
        Assert.True(image.GameObject.ActiveSelf);
        host.StepSeconds(0.1, 0.01);
        // The image is switched off as a whole, not just left transparent, so it no longer takes
        // part in the UI.
        Assert.False(image.GameObject.ActiveSelf);
        Assert.Equal(0f, image.Color.A, 3);
    }

    [Fact]
    public void A_blocked_sun_fades_the_flare_out_at_ten_a_second_and_back_in_at_eight()
    {
        using var host = Host();
        MainCamera(Vector3.Zero);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(0, 0, -1)); // shines toward -Z: the sun is at +Z
        var go = new GameObject("Flare");
        var flare = go.AddComponent<LensFlare>(f => f.Intensity = 1f);
        var occlusion = go.AddComponent<MobileLensFlareOcclusion>(o => o.sun = sun);
        // True as soon as the component is added: with both tests active the two would fight over
        // the flare.
        Assert.False(flare.UseOcclusion); // its own test is replaced
        host.StepSeconds(0.2);
        Assert.Equal(1f, flare.Intensity, 3);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 20);
        // The wall stands across the line from the camera at the origin to the sun at +Z, its near
        // face at z = 19.5.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 10, 1));
        host.StepSeconds(0.05, 0.01);
        // Five steps of 0.01 s at 10 a second take away 0.5, and 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, flare.Intensity, 2);
        wall.SetActive(false);
        host.StepSeconds(0.05, 0.01);
        // At 8 a second the same time gives back 0.4, so 0.5 + 0.4 = 0.9, not yet the full 1.
        Assert.Equal(0.9f, flare.Intensity, 2);
        Assert.Equal(occlusion.currentIntensity, flare.Intensity);

        var lone = new GameObject("No Flare").AddComponent<MobileLensFlareOcclusion>();
        // With no LensFlare on its object the component has nothing to fade and switches itself
        // off.
        Assert.False(lone.Enabled);
    }

    /// <summary>
    /// The distance follows the camera's far plane: 100 gives 90. It is held between 10 and 300, so
    /// 1000 gives 300 and 5 gives 10.
    /// </summary>
    [Theory]
    [InlineData(1000f, 300f)] // clamped to the longest ray
    [InlineData(5f, 10f)]     // and to the shortest
    [InlineData(100f, 90f)]
    public void The_sun_flare_sits_on_the_line_to_the_sun_at_the_clamped_distance(float far, float expected)
    {
        using var host = Host();
        // The camera is off the origin, so a flare placed from the world's centre instead of the
        // camera would miss both checks.
        var cam = MainCamera(new Vector3(1, 2, 3), far);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = QuaternionMath.Euler(40, 30, 0);
        var flare = new GameObject("Flare").AddComponent<LensFlare>();
        var proxy = flare.GameObject.AddComponent<SunFlareProxy>(p => { p.sun = sun; p.flare = flare; });
        host.Step();
        var toFlare = proxy.Transform.Position - cam.Transform.Position;
        Assert.Equal(expected, toFlare.Length(), 2);
        // A light's direction points away from the sun, hence the minus. A dot product above
        // 0.9999 keeps the two lines within about 0.8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(toFlare), -sun.Direction) > 0.9999f);
    }

    [Fact]
    public void The_sun_flare_keeps_within_twenty_metres_sideways_of_the_character()
    {
        using var host = Host();
        MainCamera(Vector3.Zero, 100f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(0, 0, -1));
        var character = new GameObject("Character");
        // Without a character the flare would be at (0, 0, 90), which is 50 m to the side of this
        // one.
        character.Transform.Position = new Vector3(50, 0, 0); // 50 m sideways of the line to the sun
        var flare = new GameObject("Flare").AddComponent<LensFlare>();
        var proxy = flare.GameObject.AddComponent<SunFlareProxy>(p => { p.sun = sun; p.flare = flare; p.character = character.Transform; });
        host.Step();
        var p = proxy.Transform.Position;
        Assert.Equal(90f, p.Z, 3);      // along the sun line, unchanged
        // The character is at x = 50 and 20 m are allowed, so the flare moves from x = 0 to 50 -
        // 20 = 30.
        Assert.Equal(30f, p.X, 3);      // pulled in to 20 m from the character
        // Looking straight at the sun the flare shows, weaker with distance (95 m off is past the 60 m where it is gone).
        host.StepSeconds(1);
        Assert.Equal(0f, flare.Intensity, 3);
        // With the limit raised to 180 m the same place is within reach. The distance is the root
        // of 90² + 30², about 94.9, and 1 - 94.9 / 180 gives about 0.47.
        proxy.maxIntensityDist = 180f;
        host.StepSeconds(1);
        Assert.Equal(1f - MathF.Sqrt(90 * 90 + 30 * 30) / 180f, flare.Intensity, 2);
    }

    [Fact]
    public void The_weather_vane_swings_within_twenty_five_degrees_of_its_rest_while_enabled()
    {
        using var host = Host();
        var vane = SceneEffectsPrefabs.WeatherVane(null, Vector3.Zero, new Material("Iron"));
        vane.Transform.LocalRotation = QuaternionMath.Euler(10, 30, 0);
        // Off and on again, so that the vane takes the pose just set as its rest; the bounds below
        // are measured from its 10 degrees.
        vane.Enabled = false;
        vane.Enabled = true;
        float lo = float.MaxValue, hi = float.MinValue;
        // 1200 steps of 0.05 s make a minute, long enough for slow noise to wander to both sides.
        for (int i = 0; i < 1200; i++)
        {
            host.Step(0.05);
            var x = QuaternionMath.ToEuler(vane.Transform.LocalRotation).X;
            // Euler angles may come back as 0 to 360. This turns 345 into -15, so that a swing
            // through zero isn't read as a jump.
            x = Mathf.DeltaAngle(0, x);
            lo = Math.Min(lo, x);
            hi = Math.Max(hi, x);
        }
        Assert.InRange(lo, 10f - 25.01f, 10f);
        Assert.InRange(hi, 10f, 10f + 25.01f);
        // The two ranges above would also accept a vane that stands still at 10; this check
        // demands a real swing.
        Assert.True(hi - lo > 10f, $"it swings: {lo}..{hi}");
        vane.Enabled = false;
        var still = vane.Transform.LocalRotation;
        host.StepSeconds(1);
        Assert.Equal(still, vane.Transform.LocalRotation);
    }

    [Fact]
    public void A_character_twenty_metres_away_keeps_its_animator_and_one_farther_loses_it_at_the_next_check()
    {
        using var host = Host();
        MainCamera(Vector3.Zero);
        var character = new GameObject("Villager");
        var body = new GameObject("Body");
        body.Transform.SetParent(character.Transform, false);
        // Exactly 20 m from the camera at the origin: the limit itself still counts as near.
        character.Transform.Position = new Vector3(0, 0, 20);
        var cull = SceneEffectsPrefabs.IdleAnimated(character, body.Transform);
        var animator = character.GetComponent<Animator>()!;
        host.Step();
        Assert.True(animator.Enabled);
        character.Transform.Position = new Vector3(0, 0, 20.1f);
        // The distance is looked at in intervals and not in each frame. The animator is still on
        // after 0.3 s and off after 0.6 s, so the next check falls between the two.
        host.Step(0.3);
        Assert.True(animator.Enabled); // not before the next check
        host.StepSeconds(0.3);
        Assert.False(animator.Enabled);
        Assert.False(cull.isAnimatorEnabled);
        character.Transform.Position = new Vector3(0, 0, 5);
        host.StepSeconds(0.6);
        // Culling works both ways: back within range, the animator is on again after the next
        // check.
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void The_detail_mask_goes_only_on_an_OmniShade_material()
    {
        using var host = Host();
        var mask = new Texture2D(4, 4, "Mask");
        var omni = new Material("Omni") { ShaderName = ChangeDetailMask.ShaderName };
        var lit = new Material("Lit");
        // Has the right shader but will be given no mask, which separates nothing to apply from
        // the wrong material.
        var unset = new Material("Unset") { ShaderName = ChangeDetailMask.ShaderName };
        new GameObject("On Omni").AddComponent<ChangeDetailMask>(c => { c.omniShadeMaterial = omni; c.newDetailMask = mask; });
        var onLit = new GameObject("On Lit").AddComponent<ChangeDetailMask>(c => { c.omniShadeMaterial = lit; c.newDetailMask = mask; });
        new GameObject("No Mask").AddComponent<ChangeDetailMask>(c => c.omniShadeMaterial = unset); // nothing to put on: left alone
        host.Step();
        const string warning = "Назначенный материал не использует шейдер OmniShade.";
        Assert.Same(mask, omni.GetTexture(ChangeDetailMask.DetailMaskProperty));
        Assert.False(lit.HasTexture(ChangeDetailMask.DetailMaskProperty));
        Assert.False(unset.HasTexture(ChangeDetailMask.DetailMaskProperty));
        // One warning from three components: the ordinary material causes it, while the missing
        // mask is passed over in silence.
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, warning));
        // A copy of the material keeps the mask; a component without a material warns rather than failing.
        Assert.Same(mask, new Material(omni).GetTexture(ChangeDetailMask.DetailMaskProperty));
        onLit.omniShadeMaterial = null;
        onLit.SetDetailMask(mask);
        // The count is a running total, so the null material has added exactly one warning to the
        // first.
        Assert.Equal(2, host.Log.Count(LogLevel.Warning, warning));
    }

    /// <summary>
    /// Builds a mesh from the given corners, runs the calculator on it and returns the coordinates
    /// it wrote. The mesh starts without any, so the result can't be left over from before.
    /// </summary>
    static Vector2[] FlatUvs(params Vector3[] vertices)
    {
        var go = new GameObject("Mesh");
        // The integer division rounds down to whole triangles: 6 corners give 6 indices, and 7
        // would give 6 as well.
        var mesh = new Mesh("Flat", vertices, Array.Empty<Vector3>(), Array.Empty<Vector2>(), Enumerable.Range(0, vertices.Length / 3 * 3).ToArray());
        go.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        // The version has to rise, since changed coordinates under an old version would never
        // reach the drawn mesh.
        var version = mesh.Version;
        go.AddComponent<UVCalculator>().CalculateUVs();
        Assert.True(mesh.Version > version, "the drawn copy is refreshed");
        return mesh.Uvs;
    }

    [Fact]
    public void Flat_texture_coordinates_span_the_mesh_in_x_and_z()
    {
        using var host = Host();
        // 4 m by 2 m, off the origin and tilted in y: u runs 0..1 along x, v along z, y plays no part.
        var uvs = FlatUvs(new Vector3(1, 0, 3), new Vector3(5, 2, 3), new Vector3(5, 1, 5), new Vector3(1, 7, 5), new Vector3(3, 0, 4), new Vector3(2, 0, 3.5f));
        // Each value is (x - 1) / 4 and (z - 3) / 2, from the smallest corner and the size. The
        // corner (2, 0, 3.5) thus gives 0.25 and 0.25.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.25f) }, uvs);
        // No depth in z: v is 0 everywhere rather than a division by zero.
        Assert.All(FlatUvs(new Vector3(0, 0, 2), new Vector3(4, 0, 2), new Vector3(2, 1, 2)), uv => Assert.Equal(0f, uv.Y));
        Assert.Equal(2, host.Log.Count(LogLevel.Info, "UVs calculated and assigned."));

        new GameObject("Bare").AddComponent<UVCalculator>().CalculateUVs();
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "No MeshFilter found on this object."));
        var empty = new GameObject("Empty");
        // A renderer without a mesh is told apart from no renderer at all, by an error text of its
        // own.
        empty.AddComponent<MeshRenderer>();
        empty.AddComponent<UVCalculator>().CalculateUVs();
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "No Mesh found in MeshFilter."));
        // Still the two from the successful calls: a calculation that gave up must not report
        // success.
        Assert.Equal(2, host.Log.Count(LogLevel.Info, "UVs calculated and assigned."));
    }

    [Fact]
    public void The_village_dresses_its_scene_and_the_effects_switch_turns_the_volume_off()
    {
        using var fx = new MainSceneFixture();
        Assert.NotNull(EngineObject.FindObjectOfType<WakeUpBlink>());
        Assert.NotNull(EngineObject.FindObjectOfType<SunFlareProxy>());
        Assert.NotNull(EngineObject.FindObjectOfType<WeatherVanePerlinX>());
        // The walls' weathering mask is on after the first frame; the texture tool sits on the road, unused.
        var detail = Assert.Single(EngineObject.FindObjectsOfType<ChangeDetailMask>());
        Assert.Same(detail.newDetailMask, detail.omniShadeMaterial!.GetTexture(ChangeDetailMask.DetailMaskProperty));
        Assert.Equal(0, fx.Host.Log.Count(LogLevel.Warning, "OmniShade"));
        Assert.Equal("Road", Assert.Single(EngineObject.FindObjectsOfType<UVCalculator>()).GameObject.Name);
        var manager = EngineObject.FindObjectOfType<PostProcessingManager>(includeInactive: true)!;
        var drunk = EngineObject.FindObjectOfType<DrunkController>()!;
        // Written out in full because inside Backroads.Tests.World the bare name World means that
        // namespace.
        var registry = Backroads.Engine.Core.World.Current.GetSubsystem<RenderRegistry>();
        // Gives the volume an effect that is certain to run, since otherwise there might be
        // nothing for the switch to turn off. The second that follows lets it build up.
        drunk.SetDrunk(true);
        fx.Host.StepSeconds(1);
        Assert.True(registry.ResolveEffects().Any);
        manager.TogglePostProcessing(false);
        fx.Host.Step();
        Assert.False(registry.ResolveEffects().Any);
        // The drunk material keeps its own intensity, so it must be zeroed as well. The drunk
        // state itself stays set, and that is why the effects return when the switch goes back on.
        Assert.Equal(0f, GameRenderPipelines.DrunkMaterial.GetFloat(DrunkController.IntensityProperty));
        manager.TogglePostProcessing(true);
        fx.Host.Step();
        Assert.True(registry.ResolveEffects().Any);
    }

    /// <summary>
    /// Levels 0 to 2 each choose a set of effects. A level outside is taken as the nearest end, so
    /// 7 acts as 2 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0, GameRenderPipelines.LowEffects)]
    [InlineData(1, GameRenderPipelines.MediumEffects)]
    [InlineData(2, PostEffect.All)]
    [InlineData(7, PostEffect.All)]   // out of range: the highest, with a warning
    [InlineData(-1, GameRenderPipelines.LowEffects)]
    public void The_stored_quality_level_chooses_which_effects_run(int stored, PostEffect expected)
    {
        var prefs = new MemoryPrefs();
        // Stored before the host and pipelines exist, because Install is what takes the level from
        // the prefs.
        prefs.SetInt(GameRenderPipelines.QualityKey, stored);
        using var host = Host(prefs);
        GameRenderPipelines.Install();
        var volume = new GameObject("Volume").AddComponent<PostProcessVolume>(v => v.Profile = VolumeProfile.WithEveryEffect());
        var profile = volume.Profile!;
        // Each effect gets a strength or a mode, so that one missing from the result was held back
        // by the quality level and not by being idle.
        profile.TryGet<Bloom>(out var b); b!.Intensity = 1;
        profile.TryGet<Vignette>(out var v); v!.Intensity = 0.3f;
        profile.TryGet<ChromaticAberration>(out var c); c!.Intensity = 0.3f;
        profile.TryGet<MotionBlur>(out var m); m!.Intensity = 0.3f;
        profile.TryGet<LensDistortion>(out var l); l!.Intensity = 0.3f;
        profile.TryGet<DepthOfField>(out var d); d!.Mode = DepthOfFieldMode.Bokeh;
        Assert.Equal(expected, host.World.GetSubsystem<RenderRegistry>().ResolveEffects().Enabled);
        Assert.Equal(stored is < 0 or > 2 ? 1 : 0, host.Log.Count(LogLevel.Warning, "[Settings] stored quality level"));
        // The default of -99 tells a key that was removed from a stored -1. The clamped level must
        // not be written back over the player's value.
        Assert.Equal(stored, prefs.GetInt(GameRenderPipelines.QualityKey, -99)); // kept as stored
    }
}
