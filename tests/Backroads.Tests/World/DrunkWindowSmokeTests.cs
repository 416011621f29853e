/*
 * Draws scenes in a real window and judges the drunk effect by pixels and by the renderer's
 * counters for the last frame. Draw runs a scene for a number of frames, takes a screenshot,
 * closes the host and reads the picture back into a Shot. Each test makes a sober and a drunk Shot
 * and compares them, so the sober one serves as the baseline.
 */
using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using Backroads.State;
using Backroads.World.Effects;
using Backroads.Engine.Tests.Rendering;
using RL = Raylib_cs;

namespace Backroads.Tests.World;

/// <summary>
/// The drunk pass and the village drunk and sober in real drawn frames. Like the engine's window smoke tests they
/// run only when BACKROADS_WINDOW_TESTS=1; BACKROADS_SCREENS_DIR keeps the screenshots.
/// </summary>
public class DrunkWindowSmokeTests
{

    /// <summary>
    /// Holds everything a test needs after the host is gone. Rgb has three bytes per pixel, row by
    /// row from the top. Unless a screenshot folder is set, the file at Path is already deleted
    /// when Draw returns.
    /// </summary>
    sealed record Shot(string Path, int Width, int Height, byte[] Rgb, PostEffect Effects, int Passes, int Errors, PostEffect Allowed)
    {
        /// <summary>
        /// Plain mean of the three channels, scaled to 0..1. In a picture 10 wide, pixel (2, 1)
        /// starts at byte (1 * 10 + 2) * 3 = 36. Coordinates are not checked against the size.
        /// </summary>
        public float Luma(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i] + Rgb[i + 1] + Rgb[i + 2]) / (3f * 255f);
        }
    }

    static Shot Draw(string scene, Action<Scene> build, int frames, string keepAs)
    {
        // A new GUID per call keeps runs from sharing a data folder, and lets the whole folder be
        // deleted at the end.
        var dir = Path.Combine(Path.GetTempPath(), "backroads-drunk", Guid.NewGuid().ToString("N"));
        var keep = Environment.GetEnvironmentVariable("BACKROADS_SCREENS_DIR");
        var shot = Path.Combine(string.IsNullOrEmpty(keep) ? dir : keep, keepAs);
        PostEffect effects, allowed;
        int passes, errors;
        using (var host = new DesktopHost(new HostOptions
               {
                   ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir,
                   Setup = w => { GameScenes.RegisterAll(w.Scenes); w.Scenes.Register(scene, build); },
               }))
        {
            Assert.Equal(0, host.Run(scene, frames: frames, screenshotPath: shot));
            effects = host.Renderer!.LastFrameEffects;
            // The setting is read with the host's world entered, and all results are copied out
            // before the host is disposed.
            using (host.World.Enter()) allowed = QualitySettings.AllowedEffects;
            passes = host.Renderer.LastFramePasses;
            errors = host.Log.Count(LogLevel.Error);
        }
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            var rgb = new byte[image.Width * image.Height * 3];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.Raylib.GetImageColor(image, x, y);
                    int i = (y * image.Width + x) * 3;
                    rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
                }
            return new Shot(shot, image.Width, image.Height, rgb, effects, passes, errors, allowed);
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // unloaded even when reading a pixel throws. Screenshots in the kept folder lie
            // outside dir and survive the delete.
            RL.Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void The_drunk_pass_bends_a_straight_edge()
    {
        WindowFactAttribute.RequireDisplay();
        // Returns a scene builder for one intensity: an unlit white box on black, so that
        // brightness changes only at the box's edges and a threshold of 0.5 finds them.
        Action<Scene> Probe(float intensity) => _ =>
        {
            GameRenderPipelines.Install();
            GameRenderPipelines.DrunkMaterial.SetFloat(DrunkController.IntensityProperty, intensity);
            RenderSettings.SkyColor = Color.Black;
            new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var white = new Material("white", Color.White);
            white.EnableKeyword("UNLIT");
            var box = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, white);
            box.Transform.Position = new Vector3(0, 0, 6);
            box.Transform.LocalScale = new Vector3(4, 8, 1);
        };
        // Takes the first dark-to-bright step in every sixth row of the middle third. At a height
        // of 720 these are rows 240 to 474, 40 values. A row without an edge adds nothing; x
        // starts at 1 because the pixel to its left is read.
        static List<int> LeftEdges(Shot s)
        {
            var edges = new List<int>();
            for (int y = s.Height / 3; y < s.Height * 2 / 3; y += 6)
                for (int x = 1; x < s.Width; x++)
                    if (s.Luma(x, y) > 0.5f && s.Luma(x - 1, y) <= 0.5f) { edges.Add(x); break; }
            return edges;
        }
        var sober = Draw("Probe", Probe(0f), 3, "probe-sober.png");
        var drunk = Draw("Probe", Probe(1f), 3, "probe-drunk.png");
        Assert.Equal((0, 0), (sober.Passes, sober.Errors));
        Assert.Equal((1, 0), (drunk.Passes, drunk.Errors));
        var straight = LeftEdges(sober);
        var bent = LeftEdges(drunk);
        // Max and Min throw on an empty list, and a handful of rows would prove little about the
        // shape of the edge.
        Assert.True(straight.Count > 20 && bent.Count > 20);
        Assert.True(straight.Max() - straight.Min() <= 1, $"straight: {straight.Min()}..{straight.Max()}");
        Assert.True(bent.Max() - bent.Min() >= 8, $"bent: {bent.Min()}..{bent.Max()}");
    }

    /// <summary>Makes the player drunk at the first frame, as the fifth beer does.</summary>
    sealed class GetDrunk : Component
    {
        /// <summary>
        /// Raises the event directly instead of drinking five beers. It relies on the village being
        /// in the scene: without a PlayAnimatorAnimation the call throws.
        /// </summary>
        protected override void Start() => FindObjectOfType<PlayAnimatorAnimation>()!.onDrunkEffectStart.Invoke();
    }

    [WindowFact]
    public void The_village_drunk_and_sober()
    {
        WindowFactAttribute.RequireDisplay();
        // Past the wake-up blink (2.8 s of game time) at any frame rate the window manages.
        var sober = Draw("Village Sober", MainSceneBuilder.Build, 300, "village-sober.png");
        var drunk = Draw("Village Drunk", s => { MainSceneBuilder.Build(s); new GameObject("Drunk Now").AddComponent<GetDrunk>(); }, 300, "village-drunk.png");
        Assert.Equal(0, sober.Errors);
        Assert.Equal(0, drunk.Errors);
        // The sober run must be free of effects and passes to be a fair baseline for the
        // brightness check at the end, which reads the same relative point near the left border
        // and asks for a drop of 0.1, about 25 of 255 steps.
        Assert.Equal(PostEffect.None, sober.Effects);
        Assert.Equal(0, sober.Passes);
        // Every effect the quality level's pipeline allows (a first launch starts on the medium level).
        Assert.NotEqual(PostEffect.None, drunk.Allowed);
        Assert.Equal(drunk.Allowed, drunk.Effects);
        Assert.Equal(1, drunk.Passes);
        // The vignette darkens the corners of the drunk picture.
        Assert.True(drunk.Luma(4, drunk.Height / 3) < sober.Luma(4, sober.Height / 3) - 0.1f);
    }
}
