/*
 * Checks the drunk effect without a window, from the drink button down to the resolved post
 * effects, the drunk material's intensity, the queued render pass and the camera offset. Two tests
 * load the whole village through MainSceneFixture. The others place a DrunkController in a bare
 * HeadlessHost and switch it with SetDrunk. Game time moves only when a test steps the host, so
 * the asserts can bracket a moment closely, and a new component needs one step before its
 * overrides are read.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using Backroads.Tests.Content;
using Backroads.World.Effects;

namespace Backroads.Tests.World;

public class DrunkEffectTests
{
    /// <summary>
    /// The `!` marks only quiet the compiler: a wrong object name or a missing Button ends the test
    /// with a null reference here or at the Press.
    /// </summary>
    static Button Button(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Asks the registry of the current world, so it must be called while a host's world is
    /// current. The full name is needed because inside this namespace plain `World` means
    /// Backroads.Tests.World.
    /// </summary>
    static ResolvedEffects Effects() => Backroads.Engine.Core.World.Current.GetSubsystem<RenderRegistry>().ResolveEffects();

    [Fact]
    public void In_the_village_the_fifth_beer_starts_the_screen_effect_and_it_is_gone_after_the_fifteen_seconds()
    {
        using var fx = new MainSceneFixture();
        var host = fx.Host;
        var stock = EngineObject.FindObjectOfType<PlayAnimatorAnimation>()!;
        var drunk = EngineObject.FindObjectOfType<DrunkController>()!;
        var shake = EngineObject.FindObjectOfType<DrunkCameraShake>()!;
        var camera = Camera.Main!;
        // Single throws when the pipeline has no such feature or has two, so a doubled drunk pass
        // would be caught here already.
        var feature = (DrunkEffectFeature)QualitySettings.CurrentRenderPipeline!.RendererFeatures.Single(f => f is DrunkEffectFeature);
        feature.Create(); // the window's renderer does this before its first frame
        var queue = new RenderPassQueue();

        for (int beer = 1; beer <= 4; beer++)
        {
            Button("Drink Button").Press();
            // Each beer gets its full animation time before the check, so beers one to four are
            // each seen to leave the player sober. The fifth press below turns isDrunk on at once,
            // without a step.
            host.StepSeconds(PlayAnimatorAnimation.DrinkAnimationDuration);
            Assert.False(stock.isDrunk);
            Assert.False(Effects().Any);
        }
        // Sober: the volume draws nothing and the drunk pass is not even queued.
        feature.AddRenderPasses(queue, camera);
        Assert.Equal(0, queue.Count);

        Button("Drink Button").Press();
        Assert.True(stock.isDrunk);
        host.StepSeconds(1.0);
        Assert.True(drunk._currentDrunkLevel >= 1f);
        // Every effect the quality level's pipeline allows runs (a first launch starts on the medium level).
        Assert.NotEqual(PostEffect.None, QualitySettings.AllowedEffects);
        // Equality works both ways: no allowed effect may be missing and no forbidden one may run.
        // Without the None check above, a level that allows nothing would pass with nothing drawn.
        Assert.Equal(QualitySettings.AllowedEffects, Effects().Enabled);
        Assert.True(GameRenderPipelines.DrunkMaterial.GetFloat(DrunkController.IntensityProperty) > 0.99f);
        feature.AddRenderPasses(queue, camera);
        Assert.Equal(1, queue.Count);
        Assert.True(shake.isShaking);
        for (int i = 0; i < 30 && shake.CurrentOffset == Vector3.Zero; i++) host.Step();
        Assert.NotEqual(Vector3.Zero, shake.CurrentOffset);

        // Still drunk just before the fifteen seconds are up (a frame went by with the press)...
        host.StepSeconds(13.88);
        // Counted from the fifth press, 1.0 + 13.88 = 14.88 s have gone by, plus one frame for
        // each turn of the offset loop. A longer wait in that loop eats into the 0.12 s margin.
        // The next 0.2 s bring the sum to at least 15.08 s.
        Assert.True(stock.isDrunk);
        Assert.True(Effects().Any);
        // ...sober after them, the shake back where it was and the effects fading out over a second.
        host.StepSeconds(0.2);
        Assert.False(stock.isDrunk);
        Assert.False(shake.isShaking);
        Assert.Equal(Vector3.Zero, shake.CurrentOffset);
        host.StepSeconds(1.1);
        Assert.False(Effects().Any);
        Assert.False(drunk._postProcessingVolume!.Enabled);
        Assert.Equal(0f, GameRenderPipelines.DrunkMaterial.GetFloat(DrunkController.IntensityProperty));
        // A fresh queue is needed because the old one still holds the pass added while drunk, and
        // its count could not show that nothing is added now.
        queue = new RenderPassQueue();
        feature.AddRenderPasses(queue, camera);
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// Builds a controller wired to a volume that carries every effect. The setUp callback runs
    /// while the component is being added, so its values are in place before the step that starts
    /// everything. The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost Host, DrunkController Drunk, PostProcessVolume Volume) Rig(Action<DrunkController>? setUp = null)
    {
        var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = Path.GetTempPath() });
        var volume = new GameObject("Volume").AddComponent<PostProcessVolume>(v => v.Profile = VolumeProfile.WithEveryEffect());
        var drunk = new GameObject("Drunk").AddComponent<DrunkController>(d =>
        {
            d._postProcessingVolume = volume;
            setUp?.Invoke(d);
        });
        host.Step();
        return (host, drunk, volume);
    }

    [Fact]
    public void The_level_rises_in_half_a_second_and_falls_in_one_and_the_volume_stays_on_while_it_fades()
    {
        var (host, drunk, volume) = Rig();
        using (host)
        {
            Assert.False(volume.Enabled);
            Assert.Equal(DepthOfFieldMode.Bokeh, drunk.DepthOfFieldOverride!.Mode);
            Assert.False(drunk.DepthOfFieldOverride.Active);
            drunk.SetDrunk(true);
            Assert.True(volume.Enabled);
            // Five steps of 0.05 s at a rise of 2 per second: 0.25 * 2 = 0.5. The next five reach
            // 1.
            host.StepSeconds(0.25, 0.05);
            Assert.Equal(0.5f, drunk._currentDrunkLevel, 3);
            host.StepSeconds(0.25, 0.05);
            Assert.Equal(1f, drunk._currentDrunkLevel, 3);
            Assert.True(drunk.DepthOfFieldOverride.Active);

            drunk.SetDrunk(false);
            Assert.False(volume.Enabled); // off at once...
            host.Step(0.05);
            Assert.True(volume.Enabled); // ...and on again while the effects fade
            // With the single step before it this makes 0.5 s of fading at 1 per second, so the
            // level stands at 1 - 0.5 = 0.5.
            host.StepSeconds(0.45, 0.05);
            Assert.Equal(0.5f, drunk._currentDrunkLevel, 3);
            // Half a second would finish the fade; the spare 0.1 s absorbs rounding. The level is
            // then compared with exactly 0, so it has to be clamped and may not run below.
            host.StepSeconds(0.6, 0.05);
            Assert.Equal(0f, drunk._currentDrunkLevel);
            Assert.False(volume.Enabled);
            Assert.False(drunk.DepthOfFieldOverride.Active);
            // The volume is already off here, yet the override values must go on sinking to nearly
            // nothing, or the next drunkenness would begin with leftover bloom and vignette.
            host.StepSeconds(5);
            Assert.True(drunk.BloomOverride!.Intensity < 0.001f && drunk.VignetteOverride!.Intensity < 0.001f);
        }
    }

    [Theory]
    // Pulse phase held at the peak (p = 1) or the trough (p = 0) of the sine.
    [InlineData(MathF.PI / 2, 2f, 0.8f, 0.6f, 0.5f, 0.4f, 10f)]
    [InlineData(-MathF.PI / 2, 0.5f, 0.2f, 0f, 0f, 0f, 1f)]
    public void At_full_level_the_effects_approach_their_range_at_the_pulse(float phase, float bloom, float vignette, float chroma, float blur, float lens, float focus)
    {
        // Speed 0 freezes the pulse at the given phase: sin(π/2) = 1 holds every effect at the top
        // of its range, sin(-π/2) = -1 at the bottom. Bloom is therefore expected at 2 in one case
        // and 0.5 in the other.
        var (host, drunk, _) = Rig(d => { d._effectsPulseSpeed = 0f; d._pulsePhase = phase; });
        using (host)
        {
            drunk.SetDrunk(true);
            // Half a second brings the level to 1; the rest lets the values close in on their
            // targets. They approach rather than land, so they are compared to two decimals, and
            // the focus distance, with the widest range (1 to 10), to one.
            host.StepSeconds(6);
            Assert.Equal(bloom, drunk.BloomOverride!.Intensity, 2);
            Assert.Equal(vignette, drunk.VignetteOverride!.Intensity, 2);
            Assert.Equal(chroma, drunk.ChromaticAberrationOverride!.Intensity, 2);
            Assert.Equal(blur, drunk.MotionBlurOverride!.Intensity, 2);
            Assert.Equal(lens, drunk.LensDistortionOverride!.Intensity, 2);
            Assert.Equal(focus, drunk.DepthOfFieldOverride!.FocusDistance, 1);
        }
    }

    [Fact]
    public void Missing_overrides_are_skipped_and_a_scene_without_a_volume_only_warns()
    {
        var host = new HeadlessHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = Path.GetTempPath() });
        using (host)
        {
            // A profile with the vignette alone leaves the other overrides null, and a whole
            // second of drunk frames must pass over them without throwing.
            var profile = new VolumeProfile();
            profile.Add<Vignette>();
            var volume = new GameObject("Volume").AddComponent<PostProcessVolume>(v => v.Profile = profile);
            var drunk = new GameObject("Drunk").AddComponent<DrunkController>();
            var lonely = new GameObject("Lonely");
            host.Step();
            Assert.Same(volume, drunk._postProcessingVolume); // found in the scene
            drunk.SetDrunk(true);
            host.StepSeconds(1);
            Assert.True(drunk.VignetteOverride!.Intensity > 0.1f);
            Assert.Null(drunk.BloomOverride);

            // The search passes over a volume on an inactive object, so the controller added next
            // finds none. It has to be switched off before that controller starts.
            volume.GameObject.SetActive(false);
            var second = lonely.AddComponent<DrunkController>();
            host.Step();
            Assert.Null(second._postProcessingVolume);
            second.SetDrunk(true);
            host.StepSeconds(0.5);
            // The level runs without a volume as well: 0.5 s at 2 per second gives 1.
            Assert.Equal(1f, second._currentDrunkLevel, 3);
            // One warning in the whole log: the second controller does not repeat it each frame,
            // and the first, which found its volume, gave none.
            Assert.Equal(1, host.Log.Count(LogLevel.Warning, "[DrunkController] no post-processing volume"));
        }
    }

    [Fact]
    public void The_camera_shakes_where_the_player_walks_and_stops_exactly_at_its_rest()
    {
        using var fx = new MainSceneFixture();
        var shake = EngineObject.FindObjectOfType<DrunkCameraShake>()!;
        Assert.Same(Camera.Main!.GameObject, shake.GameObject);
        var rest = shake.Transform.LocalPosition; // standing: the head-bob rests
        shake.StartShaking();
        // The noise passes its middle (no offset) now and then; within a few frames it is off it.
        for (int i = 0; i < 30 && shake.CurrentOffset == Vector3.Zero; i++) fx.Host.Step();
        Assert.NotEqual(rest, shake.Transform.LocalPosition);
        // The offset lies on top of the resting local position, so stopping can take it away
        // exactly, and does so below without another step.
        Assert.Equal(rest + shake.CurrentOffset, shake.Transform.LocalPosition);
        shake.StopShaking();
        Assert.Equal(rest, shake.Transform.LocalPosition);

        shake.StartShaking();
        var before = fx.Feet;
        var offsets = new List<Vector3>();
        fx.Host.Keyboard.Press(Backroads.Engine.Input.KeyCode.W);
        for (int i = 0; i < 120; i++)
        {
            fx.Host.Step();
            offsets.Add(shake.CurrentOffset);
        }
        fx.Host.Keyboard.Release(Backroads.Engine.Input.KeyCode.W);
        // The player walked off and the camera went along with it.
        Assert.True(Vector3.Distance(before, fx.Feet) > 3f);
        // A shake that wrote back a remembered world position would leave the camera behind while
        // the feet walk more than 3 m.
        Assert.True(Vector3.Distance(Camera.Main!.Transform.Position, fx.Feet) < 2.5f);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.05f && MathF.Abs(o.Y) <= 0.05f && o.Z == 0f));
        // The bounds above would also hold for a frozen offset; more than 30 different X values in
        // 120 frames rule that out.
        Assert.True(offsets.Select(o => o.X).Distinct().Count() > 30, "the offset keeps moving");
        shake.StopShaking();
        Assert.Equal(Vector3.Zero, shake.CurrentOffset);
        // Only the head-bob settling back is left: nothing of the shake stays behind.
        fx.Host.StepSeconds(2);
        Assert.Equal(rest, shake.Transform.LocalPosition, new Vec3Near(0.002f));
    }

    /// <summary>
    /// Compares positions by distance. Nearness within a tolerance does not carry over from pair to
    /// pair, so no varying hash could agree with Equals; the constant 0 does.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
