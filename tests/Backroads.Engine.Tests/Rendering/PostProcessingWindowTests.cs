using System.Numerics;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;
using RL = Raylib_cs;

namespace Backroads.Engine.Tests.Rendering;

/// <summary>
/// Drawn frames read back as pixels: each screen effect changes the picture the way it should. Like the other
/// window smoke tests they run only when BACKROADS_WINDOW_TESTS=1 (CI runs them under Xvfb).
/// </summary>
public class PostProcessingWindowTests
{

    /// <summary>A frame as RGB bytes, row 0 at the top.</summary>
    internal sealed class Frame
    {
        public int Width, Height;
        public byte[] Rgb = Array.Empty<byte>();
        public PostEffect Effects;
        public bool Offscreen;
        public int Errors;
        public Vector3 At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return new Vector3(Rgb[i], Rgb[i + 1], Rgb[i + 2]) / 255f;
        }
        public float Luma(int x, int y) { var c = At(x, y); return (c.X + c.Y + c.Z) / 3f; }
    }

    static Material Flat(string name, Color c)
    {
        var m = new Material(name, c);
        m.EnableKeyword("UNLIT");
        return m;
    }

    /// <summary>Draws <paramref name="frames"/> frames of a scene built by <paramref name="build"/> and returns the last.</summary>
    internal static Frame Draw(Action build, int frames = 3, [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        var dir = Path.Combine(Path.GetTempPath(), "backroads-post", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "frame.png");
        var frame = new Frame();
        using (var host = new DesktopHost(new HostOptions
               {
                   ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir,
                   Setup = w => w.Scenes.Register("Probe", _ => build()),
               }))
        {
            Assert.Equal(0, host.Run("Probe", frames: frames, screenshotPath: shot));
            frame.Errors = host.Log.Count(LogLevel.Error);
            frame.Effects = host.Renderer!.LastFrameEffects;
            frame.Offscreen = host.Renderer.LastFrameOffscreen;
        }
        // BACKROADS_FRAMES_DIR keeps the drawn frames for a look.
        if (Environment.GetEnvironmentVariable("BACKROADS_FRAMES_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"{caller}-{frame.Effects}-{Guid.NewGuid().ToString("N")[..6]}.png"), true);
        }
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            frame.Width = image.Width;
            frame.Height = image.Height;
            frame.Rgb = new byte[image.Width * image.Height * 3];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.Raylib.GetImageColor(image, x, y);
                    int i = (y * image.Width + x) * 3;
                    frame.Rgb[i] = c.R; frame.Rgb[i + 1] = c.G; frame.Rgb[i + 2] = c.B;
                }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
        return frame;
    }

    static void MakeCamera(Color sky)
    {
        RenderSettings.SkyColor = sky;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
    }

    static PostProcessVolume Volume(Action<VolumeProfile> setUp, float weight = 1f)
    {
        var profile = new VolumeProfile("Test");
        setUp(profile);
        var go = new GameObject("Volume");
        var v = go.AddComponent<PostProcessVolume>();
        v.Profile = profile;
        v.Weight = weight;
        return v;
    }

    [WindowFact]
    public void Vignette_darkens_the_corners_and_leaves_the_centre()
    {
        WindowFactAttribute.RequireDisplay();
        var grey = new Color(0.6f, 0.6f, 0.6f);
        var plain = Draw(() => MakeCamera(grey));
        var dark = Draw(() =>
        {
            MakeCamera(grey);
            Volume(p => p.Add<Vignette>().Intensity = 0.45f);
        });
        Assert.Equal(0, dark.Errors);
        Assert.Equal(PostEffect.Vignette, dark.Effects);
        Assert.False(plain.Offscreen);
        int w = plain.Width, h = plain.Height;
        foreach (var (x, y) in new[] { (2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3) })
            Assert.True(dark.Luma(x, y) < plain.Luma(x, y) - 0.25f, $"corner {x},{y}: {dark.Luma(x, y)} vs {plain.Luma(x, y)}");
        Assert.InRange(dark.Luma(w / 2, h / 2), plain.Luma(w / 2, h / 2) - 0.02f, plain.Luma(w / 2, h / 2) + 0.02f);
        // Darker toward the edge along the middle row: no ring or step.
        Assert.True(dark.Luma(w / 8, h / 2) < dark.Luma(w / 4, h / 2) && dark.Luma(w / 4, h / 2) <= dark.Luma(w / 2, h / 2));
    }

    static void BrightPatch()
    {
        MakeCamera(Color.Black);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, Flat("white", Color.White)).Transform.Position = new Vector3(0, 0, 10);
    }

    [WindowFact]
    public void Bloom_brightens_around_a_bright_patch()
    {
        WindowFactAttribute.RequireDisplay();
        var plain = Draw(BrightPatch);
        var glow = Draw(() =>
        {
            BrightPatch();
            Volume(p => { var b = p.Add<Bloom>(); b.Intensity = 1.5f; b.Threshold = 0.5f; });
        });
        Assert.Equal(0, glow.Errors);
        Assert.Equal(PostEffect.Bloom, glow.Effects);
        // The patch's right edge on the middle row, then a few pixels past it into the black.
        int y = plain.Height / 2, edge = plain.Width / 2;
        while (edge < plain.Width - 1 && plain.Luma(edge + 1, y) > 0.5f) edge++;
        Assert.True(edge > plain.Width / 2 + 10 && edge < plain.Width - 40, $"patch edge at {edge}");
        foreach (var dx in new[] { 4, 12, 24 })
        {
            Assert.True(plain.Luma(edge + dx, y) < 0.02f, "black beside the patch without bloom");
            Assert.True(glow.Luma(edge + dx, y) > plain.Luma(edge + dx, y) + 0.01f, $"{dx} px out: {glow.Luma(edge + dx, y)}");
        }
        Assert.True(glow.Luma(edge + 4, y) > glow.Luma(edge + 24, y), "the glow falls off with distance");
        Assert.True(glow.Luma(8, 8) < 0.02f, "far corners stay black");
    }

    [WindowFact]
    public void Chromatic_fringes_move_red_and_blue_only_and_leave_the_centre()
    {
        WindowFactAttribute.RequireDisplay();
        var plain = Draw(Boxes);
        var fringed = Draw(() =>
        {
            Boxes();
            Volume(p => p.Add<ChromaticAberration>().Intensity = 1f);
        });
        Assert.Equal(0, fringed.Errors);
        Assert.Equal(PostEffect.ChromaticAberration, fringed.Effects);
        int worstGreen = 0, worstRed = 0;
        for (int i = 0; i < plain.Rgb.Length; i += 3)
        {
            worstRed = Math.Max(worstRed, Math.Abs(plain.Rgb[i] - fringed.Rgb[i]));
            worstGreen = Math.Max(worstGreen, Math.Abs(plain.Rgb[i + 1] - fringed.Rgb[i + 1]));
        }
        // Green is the sharp picture everywhere; red and blue are shifted at the boxes' edges.
        Assert.True(worstGreen <= 1, $"green moved by {worstGreen}/255");
        Assert.True(worstRed > 100, $"red moved by only {worstRed}/255");
        int w = plain.Width, h = plain.Height;
        // Where the fringes are under half a pixel the picture is as drawn, and the sky has no edge to fringe at all.
        for (int y = h / 2 - 8; y <= h / 2 + 8; y += 4)
            for (int x = w / 2 - 8; x <= w / 2 + 8; x += 4)
                Assert.True(Vector3.Distance(plain.At(x, y), fringed.At(x, y)) < 0.01f, $"the centre changed at {x},{y}");
        for (int x = w / 2; x < w; x += 3)
            Assert.True(Vector3.Distance(plain.At(x, h / 5), fringed.At(x, h / 5)) < 0.01f, $"the sky changed at {x}");
    }

    /// <summary>The white runs of a row, as first and last column.</summary>
    static List<(int From, int To)> WhiteRuns(Frame f, int y)
    {
        var runs = new List<(int, int)>();
        for (int x = 0; x < f.Width; x++)
        {
            if (f.Luma(x, y) < 0.5f) continue;
            int from = x;
            while (x + 1 < f.Width && f.Luma(x + 1, y) >= 0.5f) x++;
            runs.Add((from, x));
        }
        return runs;
    }

    /// <summary>Pixels of a row within 30 of <paramref name="edge"/> that are neither black nor white.</summary>
    static int Soft(Frame f, int y, int edge)
    {
        int n = 0;
        for (int x = Math.Max(0, edge - 30); x < Math.Min(f.Width, edge + 30); x++)
            if (f.Luma(x, y) is > 0.05f and < 0.95f) n++;
        return n;
    }

    [WindowFact]
    public void Depth_of_field_blurs_the_far_box_and_keeps_the_one_in_focus_sharp()
    {
        WindowFactAttribute.RequireDisplay();
        void Scene()
        {
            MakeCamera(Color.Black);
            var white = Flat("white", Color.White);
            MeshPrimitives.CreatePrimitive(PrimitiveType.Box, white).Transform.Position = new Vector3(-2.5f, 0, 4);
            var far = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, white);
            far.Transform.Position = new Vector3(12, 0, 40);
            far.Transform.LocalScale = new Vector3(16, 16, 1);
        }
        var plain = Draw(Scene);
        var dof = Draw(() =>
        {
            Scene();
            Volume(p =>
            {
                var d = p.Add<DepthOfField>();
                d.Mode = DepthOfFieldMode.Bokeh;
                d.FocusDistance = 3.5f; // the near box's front face
                d.Aperture = 1f;
            });
        });
        Assert.Equal(0, dof.Errors);
        Assert.Equal(PostEffect.DepthOfField, dof.Effects);
        int y = plain.Height / 2;
        var runs = WhiteRuns(plain, y);
        Assert.Equal(2, runs.Count);
        // The near box is left of the middle, the far one right of it.
        var (near, far) = (runs[0], runs[1]);
        foreach (var edge in new[] { near.From, near.To, far.From, far.To })
            Assert.True(Soft(plain, y, edge) <= 2, $"a sharp edge at {edge} without the effect");
        // The near box's outer edge is its front face's, in focus (its inner edge is the side face's far end, a metre
        // behind). The quarter-size blur's share is filtered, so the sharp edge may darken a pixel or so further in.
        Assert.True(Soft(dof, y, near.From) <= 5, $"the box in focus blurred: {Soft(dof, y, near.From)} px");
        foreach (var edge in new[] { far.From, far.To })
            Assert.True(Soft(dof, y, edge) >= 10, $"the far box sharp at {edge}: {Soft(dof, y, edge)} px");
    }

    static void EveryEffect(VolumeProfile p)
    {
        p.Add<Bloom>().Intensity = 2f;
        p.Add<Vignette>().Intensity = 0.8f;
        p.Add<ChromaticAberration>().Intensity = 1f;
        p.Add<MotionBlur>().Intensity = 1f;
        p.Add<LensDistortion>().Intensity = 0.6f;
        var d = p.Add<DepthOfField>();
        d.Mode = DepthOfFieldMode.Bokeh;
        d.FocusDistance = 1f;
    }

    static void Boxes()
    {
        MakeCamera(new Color(0.3f, 0.4f, 0.6f));
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, Flat("red", Color.Red)).Transform.Position = new Vector3(3, 0, 10);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, Flat("white", Color.White)).Transform.Position = new Vector3(-3, 0, 10);
    }

    [WindowFact]
    public void A_volume_of_weight_0_draws_exactly_what_no_volume_draws()
    {
        WindowFactAttribute.RequireDisplay();
        var none = Draw(() =>
        {
            Boxes();
            Volume(EveryEffect).GameObject.SetActive(false);
        });
        var zero = Draw(() =>
        {
            Boxes();
            Volume(EveryEffect, weight: 0f);
        });
        var full = Draw(() =>
        {
            Boxes();
            Volume(EveryEffect);
        });
        Assert.Equal(0, full.Errors);
        Assert.Equal(PostEffect.All, full.Effects);
        Assert.False(zero.Offscreen);
        Assert.Equal(none.Rgb, zero.Rgb);
        Assert.NotEqual(none.Rgb, full.Rgb);
    }

    const string WaveBody = """
        uniform float _Amount;
        void main()
        {
            vec2 uv = fragTexCoord;
            uv.x += sin(uv.y * 12.0) * _Amount;
            finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;

    const string WaveStep = """
        uniform float _Amount;
        vec2 compositeUv(vec2 uv) { uv.x += sin(uv.y * 12.0) * _Amount; return uv; }
        vec3 compositeColor(vec3 col, vec2 uv) { return col; }
        """;

    /// <summary>
    /// A feature with one full-screen pass that bends the picture sideways by a sine of the height; given a
    /// composite form, the pass offers to be drawn inside the effects' last pass.
    /// </summary>
    sealed class WaveFeature(string? compositeStep = null) : ScriptableRendererFeature
    {
        public Material Material = new("Wave") { Shader = new Shader("Wave", WaveBody, compositeStep) };
        Pass? _pass;
        public override void Create() => _pass = new Pass(Material);
        public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
        {
            if (_pass != null && Material.GetFloat("_Amount") != 0f) queue.EnqueuePass(_pass);
        }

        sealed class Pass(Material material) : ScriptableRenderPass
        {
            RenderTargetHandle? _temp;
            public override Material? CompositeMaterial => material;
            public override void OnCameraSetup(RenderPassContext c) => _temp = c.GetTemporary("_WaveTemp", c.Width, c.Height, c.Hdr);
            public override void Execute(RenderPassContext c)
            {
                c.Blit(c.CameraColor, _temp!);
                c.SetGlobalTexture("_MainTex", _temp!);
                c.Blit(_temp!, c.CameraColor, material);
            }
            public override void OnCameraCleanup(RenderPassContext c) => c.ReleaseTemporary(_temp);
        }
    }

    /// <summary>The x of the left edge of the white box in each row it crosses.</summary>
    static List<int> LeftEdges(Frame f)
    {
        var edges = new List<int>();
        for (int y = f.Height / 3; y < f.Height * 2 / 3; y += 6)
            for (int x = 1; x < f.Width; x++)
                if (f.Luma(x, y) > 0.8f && f.Luma(x - 1, y) < 0.8f) { edges.Add(x); break; }
        return edges;
    }

    [WindowFact]
    public void A_features_full_screen_pass_bends_a_straight_edge()
    {
        WindowFactAttribute.RequireDisplay();
        void Scene(float amount)
        {
            MakeCamera(Color.Black);
            var box = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, Flat("white", Color.White));
            box.Transform.Position = new Vector3(0, 0, 6);
            box.Transform.LocalScale = new Vector3(4, 8, 1);
            var pipeline = new RenderPipelineAsset("Test");
            var feature = new WaveFeature();
            feature.Material.SetFloat("_Amount", amount);
            pipeline.RendererFeatures.Add(feature);
            QualitySettings.RenderPipeline = pipeline;
        }
        var straight = Draw(() => Scene(0f));
        var bent = Draw(() => Scene(0.02f));
        Assert.False(straight.Offscreen);
        Assert.True(bent.Offscreen);
        Assert.Equal(0, bent.Errors);
        var s = LeftEdges(straight);
        var b = LeftEdges(bent);
        Assert.True(s.Count > 20 && b.Count > 20);
        Assert.True(s.Max() - s.Min() <= 1, $"the box's edge is straight: {s.Min()}..{s.Max()}");
        Assert.True(b.Max() - b.Min() >= 20, $"the pass bends it: {b.Min()}..{b.Max()}");
    }

    // The same bend drawn as a pass of its own, inside the last pass, and from a step that does not build (logged,
    // then drawn as a pass): with no effect besides, all three draw the same picture.
    public static TheoryData<string, int> Composite => new() { { WaveStep, 0 }, { "vec2 compositeUv(vec2 uv) { return broken; }", 1 } };

    [WindowTheory]
    [MemberData(nameof(Composite))]
    public void A_pass_drawn_inside_the_last_pass_draws_what_it_draws_on_its_own(string step, int errors)
    {
        WindowFactAttribute.RequireDisplay();
        Frame Scene(string? composite) => Draw(() =>
        {
            Boxes();
            var pipeline = new RenderPipelineAsset("Test");
            var feature = new WaveFeature(composite);
            feature.Material.SetFloat("_Amount", 0.02f);
            pipeline.RendererFeatures.Add(feature);
            QualitySettings.RenderPipeline = pipeline;
        });
        var apart = Scene(null);
        var inside = Scene(step);
        Assert.Equal(errors, inside.Errors);
        Assert.True(inside.Offscreen);
        Assert.NotEqual(Draw(Boxes).Rgb, apart.Rgb);
        int worst = 0;
        for (int i = 0; i < apart.Rgb.Length; i++) worst = Math.Max(worst, Math.Abs(apart.Rgb[i] - inside.Rgb[i]));
        Assert.True(worst <= 1, $"a channel {worst}/255 away from the pass drawn on its own");
    }

    /// <summary>A feature whose pass runs a script of blits over the picture and two temporaries.</summary>
    sealed class ScriptFeature(Action<RenderPassContext, RenderTargetHandle, RenderTargetHandle> script) : ScriptableRendererFeature
    {
        Pass? _pass;
        public override void Create() => _pass = new Pass(script);
        public override void AddRenderPasses(RenderPassQueue queue, Camera camera) => queue.EnqueuePass(_pass!);

        sealed class Pass(Action<RenderPassContext, RenderTargetHandle, RenderTargetHandle> script) : ScriptableRenderPass
        {
            RenderTargetHandle? _a, _b;
            public override void OnCameraSetup(RenderPassContext c)
            {
                _a = c.GetTemporary("_ScriptA", c.Width, c.Height, c.Hdr, FilterMode.Point, TextureWrapMode.Repeat);
                _b = c.GetTemporary("_ScriptB", c.Width, c.Height, c.Hdr);
            }
            public override void Execute(RenderPassContext c) => script(c, _a!, _b!);
            public override void OnCameraCleanup(RenderPassContext c)
            {
                c.ReleaseTemporary(_a);
                c.ReleaseTemporary(_b);
            }
        }
    }

    static Material Wave => new("Wave") { Shader = new Shader("Wave", """
        void main()
        {
            vec2 uv = fragTexCoord;
            uv.x += sin(uv.y * 12.0) * 0.02;
            finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """) };

    static Material Same => new("Same") { Shader = new Shader("Same", """
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """) };

    // The renderer may hand textures over instead of copying and hold a pass back to draw it on the screen; every
    // order of copies, reads and writes must still draw what doing each blit at once draws.
    public static TheoryData<string> Scripts => new() { "copy back", "read after copy", "overwrite the copy", "wave then same", "copy only" };

    // a is point-sampled and only ever copied or read at texel centres; the waves read bilinear targets alike.
    static void RunScript(string name, RenderPassContext c, RenderTargetHandle a, RenderTargetHandle b)
    {
        switch (name)
        {
            case "copy back": // a round trip before the wave
                c.Blit(c.CameraColor, a);
                c.Blit(a, c.CameraColor);
                goto default;
            case "read after copy": // the picture is read again after it was copied out
                c.Blit(c.CameraColor, a);
                c.Blit(c.CameraColor, b, Wave);
                c.Blit(b, c.CameraColor);
                break;
            case "overwrite the copy": // the copy is written over while the picture is still needed
                c.Blit(c.CameraColor, a);
                c.Blit(c.CameraColor, b, Wave);
                c.Blit(b, a);
                c.Blit(a, c.CameraColor);
                break;
            case "wave then same": // a material pass into the picture, then another that reads it
                c.Blit(c.CameraColor, b);
                c.Blit(b, c.CameraColor, Wave);
                c.Blit(c.CameraColor, a);
                c.Blit(a, c.CameraColor, Same);
                break;
            case "copy only": // copied out and never written: the screen shows the wave still
                c.Blit(c.CameraColor, b);
                c.Blit(b, c.CameraColor, Wave);
                c.Blit(c.CameraColor, a);
                break;
            default:
                c.Blit(c.CameraColor, b);
                c.Blit(b, c.CameraColor, Wave);
                break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Scripts))]
    public void Feature_passes_draw_what_each_blit_draws_at_once(string script)
    {
        WindowFactAttribute.RequireDisplay();
        Frame Scene(string name) => Draw(() =>
        {
            Boxes();
            // An effect first, so the features' passes start from the effects' target rather than the scene's.
            Volume(p => p.Add<Vignette>().Intensity = 0.5f);
            var pipeline = new RenderPipelineAsset("Test");
            pipeline.RendererFeatures.Add(new ScriptFeature((c, a, b) => RunScript(name, c, a, b)));
            QualitySettings.RenderPipeline = pipeline;
        }, frames: 1); // the first frame: no target holds an earlier picture that a stale read could pass for
        var reference = Scene("wave");
        var drawn = Scene(script);
        Assert.Equal(0, drawn.Errors);
        Assert.True(drawn.Offscreen);
        var straight = Draw(() => { Boxes(); Volume(p => p.Add<Vignette>().Intensity = 0.5f); });
        Assert.NotEqual(straight.Rgb, reference.Rgb);
        // Drawn straight to the screen or through a floating-point target, a value may round a step apart.
        Assert.Equal(reference.Rgb.Length, drawn.Rgb.Length);
        int worst = 0;
        for (int i = 0; i < drawn.Rgb.Length; i++) worst = Math.Max(worst, Math.Abs(drawn.Rgb[i] - reference.Rgb[i]));
        Assert.True(worst <= 1, $"{script}: a channel {worst}/255 away from drawing each blit at once");
    }

    [WindowFact]
    public void The_quality_levels_pipeline_chooses_which_effects_run()
    {
        WindowFactAttribute.RequireDisplay();
        var f = Draw(() =>
        {
            Boxes();
            Volume(EveryEffect);
            QualitySettings.RenderPipeline = new RenderPipelineAsset("Cheap") { Effects = PostEffect.Vignette | PostEffect.LensDistortion, SupportsHdr = false };
        });
        Assert.Equal(PostEffect.Vignette | PostEffect.LensDistortion, f.Effects);
        var off = Draw(() =>
        {
            Boxes();
            Volume(EveryEffect);
            QualitySettings.RenderPipeline = new RenderPipelineAsset("Off") { PostProcessing = false };
        });
        Assert.False(off.Offscreen);
    }
}
