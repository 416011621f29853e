using System.Numerics;
using Backroads.Engine.Core;
using RL = Raylib_cs;

namespace Backroads.Engine.Rendering;

/// <summary>
/// The renderer's off-screen path. When a frame has an effect to draw, the cameras draw into the scene target
/// (colour and depth, floating point when the camera and the pipeline allow HDR) and the effects run as full-screen
/// passes in a fixed order: the bloom's chain at eighth size and lower; one quarter-size pass of the soft effects
/// (depth of field, motion smear, the chromatic fringes' red and blue, the glow); then one full-size pass that lays
/// them over the sharp picture through the lens distortion and adds the vignette; then the features' passes; the
/// last pass writes to the screen. On a software GL a full-size pass pays for every texture read of every pixel, so
/// the full-size pass reads the picture once and the small soft target once.
/// On a software GL every full-size pass or copy costs milliseconds, so the features' passes are played lazily: a plain
/// copy out of the picture hands the texture over instead (<see cref="Move"/>), and a material pass into the picture
/// waits (<see cref="Pending"/>) so that, when nothing reads the picture after it, it draws straight to the screen.
/// A frame without effects never comes here. Targets are made the first time an effect needs them and kept.
/// </summary>
internal sealed unsafe class PostProcessStack : IDisposable
{
    // Eighth and sixteenth size: on a software GL every pass pays a fixed cost whatever its size, so the chain is
    // short, and it starts small to reach as wide as a longer one.
    const int BloomLevels = 2;
    const float SensorHeight = 0.024f;
    static readonly string[] BloomNames = { "_Bloom0", "_Bloom1" };

    readonly Logger _log;
    readonly RenderPassContext _context;
    readonly List<RenderTargetHandle> _temporaries = new();
    readonly Dictionary<string, RenderTargetHandle> _globals = new(StringComparer.Ordinal);
    readonly List<Shader> _compiled = new();
    readonly HashSet<Shader> _failedShaders = new();
    RenderTargetHandle? _scene, _pingA, _pingB, _soft;
    readonly RenderTargetHandle?[] _bloom = new RenderTargetHandle?[BloomLevels];
    Programs? _p;
    bool _failed;
    Matrix4x4 _prevViewProjection;
    Camera? _prevCamera;

    sealed class Program
    {
        public RL.Shader Shader;
        readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);
        public Program(RL.Shader s) => Shader = s;
        public int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = RL.Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    sealed class Programs
    {
        public Program Soft = null!, Prefilter = null!,
            Downsample = null!, Upsample = null!, Uber = null!, Copy = null!;
    }

    public PostProcessStack(Logger log)
    {
        _log = log;
        _context = new RenderPassContext(this);
    }

    /// <summary>False once a program failed to build: frames are then drawn without effects.</summary>
    public bool Usable => !_failed && EnsurePrograms();

    /// <summary>Whether the off-screen frame uses a floating-point target.</summary>
    public static bool UsesHdr(Camera? camera, RenderPipelineAsset? pipeline) =>
        camera != null && camera.AllowHdr && (pipeline?.SupportsHdr ?? true);

    /// <summary>Binds the scene target for the cameras to draw into.</summary>
    public void BeginScene(int width, int height, bool hdr)
    {
        if (_scene == null || _scene.Width != width || _scene.Height != height || !HasFormat(_scene, hdr))
        {
            if (_scene != null) Unload(_scene);
            _scene = Create("_CameraColor", width, height, hdr, FilterMode.Bilinear, TextureWrapMode.Clamp, depth: true);
        }
        RL.Raylib.BeginTextureMode(_scene.Target);
    }

    public void EndScene() => RL.Raylib.EndTextureMode();

    /// <summary>The last frame's view-projection is kept every frame, so motion blur switched on mid-game starts still.</summary>
    public void RememberCamera(Camera? camera, float aspect)
    {
        if (camera == null) { _prevCamera = null; return; }
        _prevViewProjection = camera.ViewMatrix * camera.ProjectionMatrixFor(aspect);
        _prevCamera = camera;
    }

    /// <summary>
    /// Called after each stage of an off-screen frame with its name ("scene", "bloom", "soft effects", "composite",
    /// "features"), for a benchmark that times the stages; null in the game.
    /// </summary>
    internal static Action<string>? StageDone;

    /// <summary>Runs the effects and the passes on the scene target; the result lands on the screen.</summary>
    public void Apply(in ResolvedEffects fx, RenderPassQueue queue, Camera camera, float time)
    {
        StageDone?.Invoke("scene");
        _time = time;
        var scene = _scene!;
        int w = scene.Width, h = scene.Height;
        bool hdr = scene.Hdr;
        _context.Camera = camera;
        var aspect = h > 0 ? (float)w / h : 1f;
        var src = scene;

        RunPasses(queue, RenderPassEvent.BeforePostProcessing, ref src, time);
        // The effects read the picture and its targets directly.
        Settle();

        // Full-size passes are what a frame pays for: the bloom and the soft effects work at eighth and quarter size,
        // and everything meets in the one last pass.
        var bloom = fx.Has(PostEffect.Bloom) ? Bloom(fx, src, hdr) : null;
        StageDone?.Invoke("bloom");
        var soft = fx.Has(PostEffect.DepthOfField) || fx.Has(PostEffect.MotionBlur) || fx.Has(PostEffect.ChromaticAberration)
            ? SoftEffects(fx, src, bloom, camera, aspect, hdr) : null;
        StageDone?.Invoke("soft effects");

        bool uber = soft != null || bloom != null || fx.Has(PostEffect.LensDistortion) || fx.Has(PostEffect.Vignette);
        // A lone last pass that can be drawn as a step of the composite saves a full-size pass and its target.
        if (FoldsIntoComposite(queue) is { } step)
        {
            Uber(fx, src, null, bloom, soft, aspect, step);
            StageDone?.Invoke("composite");
            return;
        }
        bool after = HasPasses(queue, RenderPassEvent.AfterRendering);
        if (!after)
        {
            if (uber) Uber(fx, src, null, bloom, soft, aspect);
            else Copy(src, null);
            StageDone?.Invoke("composite");
            return;
        }
        if (uber)
        {
            var dst = Other(src, hdr);
            Uber(fx, src, dst, bloom, soft, aspect);
            src = dst;
        }
        StageDone?.Invoke("composite");
        RunPasses(queue, RenderPassEvent.AfterRendering, ref src, time);
        Present(src);
        StageDone?.Invoke("features");
    }

    /// <summary>Turns the folding of a feature's pass into the composite off, so a benchmark can weigh it.</summary>
    internal static bool FoldPasses = true;

    /// <summary>
    /// The material of the frame's only after-rendering pass when it offers one with a composite form that builds;
    /// else null and the pass runs on its own.
    /// </summary>
    Material? FoldsIntoComposite(RenderPassQueue queue)
    {
        if (!FoldPasses) return null;
        ScriptableRenderPass? last = null;
        foreach (var p in queue.Passes)
        {
            if (p.RenderPassEvent != RenderPassEvent.AfterRendering) continue;
            if (last != null) return null;
            last = p;
        }
        Material? material;
        try { material = last?.CompositeMaterial; }
        catch (Exception ex)
        {
            _log.Error($"[Renderer] pass {last!.GetType().Name} failed: {ex.Message}");
            return null;
        }
        if (material?.Shader is not { CompositeSource: not null } shader) return null;
        return UberWith(shader) != null ? material : null;
    }

    static bool HasPasses(RenderPassQueue queue, RenderPassEvent when)
    {
        foreach (var p in queue.Passes) if (p.RenderPassEvent == when) return true;
        return false;
    }

    void RunPasses(RenderPassQueue queue, RenderPassEvent when, ref RenderTargetHandle color, float time)
    {
        _time = time;
        foreach (var pass in queue.Passes)
        {
            if (pass.RenderPassEvent != when) continue;
            _context.CameraColor = color;
            try
            {
                pass.OnCameraSetup(_context);
                pass.Execute(_context);
            }
            catch (Exception ex)
            {
                _log.Error($"[Renderer] pass {pass.GetType().Name} failed: {ex.Message}");
            }
            finally
            {
                try { pass.OnCameraCleanup(_context); }
                catch (Exception ex) { _log.Error($"[Renderer] pass {pass.GetType().Name} failed to clean up: {ex.Message}"); }
            }
            color = _context.CameraColor;
        }
    }

    float _time;

    // ---------------- the effects ----------------

    /// <summary>
    /// The quarter-size pass of everything soft: the depth of field's blur, the motion smear, the fringes' red and blue
    /// and the bloom's glow, weighted by how much of the sharp picture each replaces.
    /// </summary>
    RenderTargetHandle SoftEffects(in ResolvedEffects fx, RenderTargetHandle src, RenderTargetHandle? bloom, Camera camera, float aspect, bool hdr)
    {
        int qw = Math.Max(1, src.Width / 4), qh = Math.Max(1, src.Height / 4);
        _soft = Ensure(_soft, "_SoftEffects", qw, qh, hdr);
        var p = _p!.Soft;
        Begin(p, _soft);
        SetTexture(p, "depthTex", _scene!.Target.Depth);

        bool dof = fx.Has(PostEffect.DepthOfField);
        float f = fx.FocalLength / 1000f;
        float fd = Math.Max(fx.FocusDistance, f + 0.01f);
        Set(p, "maxCoc", dof ? fx.MaxBlur * src.Height / 720f : 0f);
        Set(p, "clip", new Vector2(camera.NearClipPlane, camera.FarClipPlane));
        Set(p, "focus", fx.FocusDistance);
        Set(p, "cocScale", f * f / (fx.Aperture * (fd - f)) / SensorHeight * src.Height);
        Set(p, "gaussian", fx.DepthOfFieldMode == DepthOfFieldMode.Gaussian ? 1 : 0);

        bool motion = fx.Has(PostEffect.MotionBlur);
        Set(p, "motion", motion ? fx.MotionBlurIntensity : 0f);
        if (motion)
        {
            // The way from this frame's clip space to the last frame's.
            var viewProjection = camera.ViewMatrix * camera.ProjectionMatrixFor(aspect);
            var previous = ReferenceEquals(_prevCamera, camera) ? _prevViewProjection : viewProjection;
            Matrix4x4.Invert(viewProjection, out var inverse);
            RL.Raylib.SetShaderValueMatrix(p.Shader, p.Loc("reproject"), CameraMath.ToRaylib(inverse * previous));
            Set(p, "motionMax", fx.MotionBlurClamp);
        }
        SetChroma(p, fx, src);
        SetBloom(p, fx, bloom);
        End(src, _soft);
        return _soft;
    }

    static void SetChroma(Program p, in ResolvedEffects fx, RenderTargetHandle src)
    {
        Set(p, "chroma", fx.Has(PostEffect.ChromaticAberration) ? fx.ChromaticAberration : 0f);
        Set(p, "pictureTexel", new Vector2(1f / src.Width, 1f / src.Height));
    }

    static void SetBloom(Program p, in ResolvedEffects fx, RenderTargetHandle? bloom)
    {
        if (bloom != null) SetTexture(p, "bloomTex", bloom.Target.Texture);
        Set(p, "bloomIntensity", bloom != null ? fx.BloomIntensity : 0f);
        Set(p, "bloomTint", fx.BloomTint.ToVector3());
    }

    RenderTargetHandle Bloom(in ResolvedEffects fx, RenderTargetHandle src, bool hdr)
    {
        // The first level at eighth size: the prefilter's sixteen bilinear taps average just the 8x8 block a pixel covers.
        int bw = Math.Max(1, src.Width / 4), bh = Math.Max(1, src.Height / 4);
        for (int i = 0; i < BloomLevels; i++)
        {
            bw = Math.Max(1, bw / 2);
            bh = Math.Max(1, bh / 2);
            _bloom[i] = Ensure(_bloom[i], BloomNames[i], bw, bh, hdr);
        }
        var p = _p!;
        Begin(p.Prefilter, _bloom[0]!);
        Set(p.Prefilter, "texel", new Vector2(1f / src.Width, 1f / src.Height));
        Set(p.Prefilter, "threshold", fx.BloomThreshold);
        End(src, _bloom[0]!);
        for (int i = 1; i < BloomLevels; i++)
        {
            var from = _bloom[i - 1]!;
            Begin(p.Downsample, _bloom[i]!);
            Set(p.Downsample, "texel", new Vector2(1f / from.Width, 1f / from.Height));
            End(from, _bloom[i]!);
        }
        // Back up the chain, each level adding the blurrier one above it.
        for (int i = BloomLevels - 1; i > 0; i--)
        {
            var from = _bloom[i]!;
            Begin(p.Upsample, _bloom[i - 1]!, blend: true);
            Set(p.Upsample, "texel", new Vector2(1f / from.Width, 1f / from.Height));
            Set(p.Upsample, "scatter", Math.Max(0.05f, fx.BloomScatter));
            End(from, _bloom[i - 1]!, blend: true);
        }
        return _bloom[0]!;
    }

    void Uber(in ResolvedEffects fx, RenderTargetHandle src, RenderTargetHandle? dst, RenderTargetHandle? bloom, RenderTargetHandle? soft, float aspect, Material? step = null)
    {
        var p = step != null ? UberWith(step.Shader!)! : _p!.Uber;
        Begin(p, dst);
        if (step != null)
        {
            int w = dst?.Width ?? RL.Raylib.GetScreenWidth(), h = dst?.Height ?? RL.Raylib.GetScreenHeight();
            Set(p, "_Time", _time);
            Set(p, "_ScreenParams", new Vector4(w, h, 1f / w, 1f / h));
            foreach (var f in step.Floats) Set(p, f.Key, f.Value);
        }
        // With the soft effects the glow is already in their target.
        if (soft != null) SetTexture(p, "softTex", soft.Target.Texture);
        Set(p, "soft", soft != null ? 1 : 0);
        SetBloom(p, fx, soft != null ? null : bloom);
        SetChroma(p, fx, src);
        bool l = fx.Has(PostEffect.LensDistortion);
        Set(p, "distortion", l ? fx.LensDistortion : 0f);
        Set(p, "distortionScale", fx.LensDistortionScale);
        Set(p, "distortionCenter", fx.LensDistortionCenter);
        bool v = fx.Has(PostEffect.Vignette);
        Set(p, "vignette", v ? fx.VignetteIntensity : 0f);
        Set(p, "vignetteSmoothness", fx.VignetteSmoothness);
        Set(p, "vignetteColor", fx.VignetteColor.ToVector3());
        // The vignette's centre is given with y down, like the screen; the picture's v runs up.
        Set(p, "vignetteCenter", new Vector2(fx.VignetteCenter.X, 1f - fx.VignetteCenter.Y));
        Set(p, "aspect", aspect);
        End(src, dst);
    }

    // ---------------- features' full-screen materials ----------------

    internal void SetGlobalTexture(string name, RenderTargetHandle target) => _globals[name] = target;

    internal void BlitMaterial(RenderTargetHandle src, RenderTargetHandle dst, Material? material)
    {
        var shader = material?.Shader;
        if (shader == null)
        {
            Settle();
            if (CanMove(src, dst)) Move(src, dst);
            else Copy(src, dst);
            return;
        }
        var program = ProgramOf(shader);
        if (program == null) return;
        // A pass that covers the moved-out picture without reading it makes handing it back needless.
        if (ReferenceEquals(dst, _moved) && !Reads(program, src, dst)) _moved = _movedTo = null;
        Settle();
        var pass = new Pending(program, src, dst, _time);
        foreach (var g in _globals)
            if (program.Loc(g.Key) >= 0 && !ReferenceEquals(g.Value, src)) pass.Globals.Add((g.Key, g.Value));
        foreach (var f in material!.Floats) pass.Floats.Add((f.Key, f.Value));
        if (IsPicture(dst)) _pending = pass;
        else Run(pass, dst);
    }

    /// <summary>A material pass, its inputs taken when it was asked for, drawn when its result is needed.</summary>
    sealed class Pending(Program program, RenderTargetHandle src, RenderTargetHandle dst, float time)
    {
        public readonly Program Program = program;
        public readonly RenderTargetHandle Src = src, Dst = dst;
        public readonly float Time = time;
        public readonly List<(string Name, RenderTargetHandle Target)> Globals = new();
        public readonly List<(string Name, float Value)> Floats = new();
    }

    Pending? _pending;
    // After a plain copy out of the picture, the picture's texture went to _movedTo and _moved holds nothing yet.
    RenderTargetHandle? _moved, _movedTo;

    bool Reads(Program program, RenderTargetHandle src, RenderTargetHandle target)
    {
        if (ReferenceEquals(src, target)) return true;
        foreach (var g in _globals)
            if (ReferenceEquals(g.Value, target) && program.Loc(g.Key) >= 0) return true;
        return false;
    }

    /// <summary>The stack's own targets that carry the picture between passes.</summary>
    bool IsPicture(RenderTargetHandle t) => ReferenceEquals(t, _scene) || ReferenceEquals(t, _pingA) || ReferenceEquals(t, _pingB);

    /// <summary>A copy can be a hand-over when it is out of a ping target into a feature's target of the same kind.</summary>
    bool CanMove(RenderTargetHandle src, RenderTargetHandle dst) =>
        (ReferenceEquals(src, _pingA) || ReferenceEquals(src, _pingB)) && !IsPicture(dst) && !dst.HasDepth && !src.HasDepth
        && src.Width == dst.Width && src.Height == dst.Height && src.Hdr == dst.Hdr && src.Target.Id != 0 && dst.Target.Id != 0;

    /// <summary>Swaps the two targets' textures: the destination now holds the picture, without a copy.</summary>
    void Move(RenderTargetHandle src, RenderTargetHandle dst)
    {
        (src.Target, dst.Target) = (dst.Target, src.Target);
        ApplySampling(src);
        ApplySampling(dst);
        _moved = src;
        _movedTo = dst;
    }

    static void ApplySampling(RenderTargetHandle t)
    {
        RL.Raylib.SetTextureFilter(t.Target.Texture, t.Filter == FilterMode.Bilinear ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(t.Target.Texture, t.Wrap == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
    }

    /// <summary>Draws what waits and gives a moved-out picture its copy back: every target then holds what the passes asked for.</summary>
    void Settle()
    {
        if (_pending is { } p)
        {
            _pending = null;
            Run(p, p.Dst);
        }
        if (_moved is { } moved)
        {
            var to = _movedTo!;
            _moved = _movedTo = null;
            Copy(to, moved);
        }
    }

    /// <summary>Puts <paramref name="src"/> on the screen: a pass still waiting to make it draws there itself.</summary>
    void Present(RenderTargetHandle src)
    {
        if (_pending is { } p && ReferenceEquals(p.Dst, src))
        {
            _pending = null;
            Settle();
            Run(p, null);
            return;
        }
        if (ReferenceEquals(_moved, src))
        {
            var to = _movedTo!;
            _moved = _movedTo = null;
            Settle();
            Copy(to, null);
            return;
        }
        Settle();
        Copy(src, null);
    }

    void Run(Pending pass, RenderTargetHandle? dst)
    {
        var program = pass.Program;
        int w = dst?.Width ?? RL.Raylib.GetScreenWidth(), h = dst?.Height ?? RL.Raylib.GetScreenHeight();
        Begin(program, dst);
        Set(program, "_Time", pass.Time);
        Set(program, "_ScreenParams", new Vector4(w, h, 1f / w, 1f / h));
        foreach (var (name, target) in pass.Globals) SetTexture(program, name, target.Target.Texture);
        foreach (var (name, value) in pass.Floats) Set(program, name, value);
        End(pass.Src, dst);
    }

    readonly Dictionary<Shader, Program?> _uberWith = new();

    /// <summary>The composite with a feature's step built in, made once per shader; null when it does not build.</summary>
    Program? UberWith(Shader shader)
    {
        if (_uberWith.TryGetValue(shader, out var made)) return made;
        var s = RL.Raylib.LoadShaderFromMemory(PostShaderSource.Vertex, PostShaderSource.UberWith(shader.CompositeSource!));
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault())
        {
            _log.Error($"[Renderer] the composite form of '{shader.Name}' failed to build; its pass runs on its own");
            made = null;
        }
        else made = new Program(s);
        _uberWith[shader] = made;
        return made;
    }

    Program? ProgramOf(Shader shader)
    {
        if (shader.Gpu is Program p) return p;
        if (_failedShaders.Contains(shader)) return null;
        var s = RL.Raylib.LoadShaderFromMemory(PostShaderSource.Vertex, PostShaderSource.FullScreen(shader.FragmentSource));
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault())
        {
            _failedShaders.Add(shader);
            _log.Error($"[Renderer] the full-screen shader '{shader.Name}' failed to build; its passes draw nothing");
            return null;
        }
        p = new Program(s);
        shader.Gpu = p;
        _compiled.Add(shader);
        return p;
    }

    // ---------------- drawing ----------------

    // The binding of rlBlitFramebuffer in Raylib-cs 7.0.2 has lost its parameters; this is the native call as raylib 5.5 declares it.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    /// <summary>A straight copy of the same size is a framebuffer blit: far cheaper than a shaded quad on a software GL.</summary>
    void Copy(RenderTargetHandle src, RenderTargetHandle? dst)
    {
        int dw = dst?.Width ?? RL.Raylib.GetScreenWidth(), dh = dst?.Height ?? RL.Raylib.GetScreenHeight();
        if (dw != src.Width || dh != src.Height)
        {
            Draw(_p!.Copy, src, dst);
            return;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, src.Target.Id);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, dst?.Target.Id ?? 0);
        BlitFramebuffer(0, 0, src.Width, src.Height, 0, 0, dw, dh, ColorBufferBit);
        RL.Rlgl.DisableFramebuffer();
    }

    void Draw(Program program, RenderTargetHandle src, RenderTargetHandle? dst)
    {
        Begin(program, dst);
        End(src, dst);
    }

    static void Begin(Program program, RenderTargetHandle? dst, bool blend = false)
    {
        if (dst != null) RL.Raylib.BeginTextureMode(dst.Target);
        RL.Raylib.BeginShaderMode(program.Shader);
        _ = blend; // blending draws over the target by the pass's alpha (raylib's default mode)
    }

    /// <summary>Draws the source over the destination (y flipped: targets hold the picture bottom row first) and unbinds.</summary>
    static void End(RenderTargetHandle src, RenderTargetHandle? dst, bool blend = false)
    {
        int dw = dst?.Width ?? RL.Raylib.GetScreenWidth(), dh = dst?.Height ?? RL.Raylib.GetScreenHeight();
        // Passes replace what they cover: alpha carries data (the blur radius), not coverage.
        if (!blend) RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(src.Target.Texture, new RL.Rectangle(0, 0, src.Width, -src.Height), new RL.Rectangle(0, 0, dw, dh),
            Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        if (!blend) RL.Rlgl.EnableColorBlend();
        RL.Raylib.EndShaderMode();
        if (dst != null) RL.Raylib.EndTextureMode();
    }

    static void Set(Program p, string name, float v) => SetValue(p, name, v, RL.ShaderUniformDataType.Float);
    static void Set(Program p, string name, int v) => SetValue(p, name, v, RL.ShaderUniformDataType.Int);
    static void Set(Program p, string name, Vector2 v) => SetValue(p, name, v, RL.ShaderUniformDataType.Vec2);
    static void Set(Program p, string name, Vector3 v) => SetValue(p, name, v, RL.ShaderUniformDataType.Vec3);
    static void Set(Program p, string name, Vector4 v) => SetValue(p, name, v, RL.ShaderUniformDataType.Vec4);

    // A uniform the shader doesn't use (the compiler dropped it) has no location and is skipped.
    static void SetValue<T>(Program p, string name, T v, RL.ShaderUniformDataType type) where T : unmanaged
    {
        var loc = p.Loc(name);
        if (loc >= 0) RL.Raylib.SetShaderValue(p.Shader, loc, &v, type);
    }

    static void SetTexture(Program p, string name, RL.Texture2D texture)
    {
        var loc = p.Loc(name);
        if (loc >= 0) RL.Raylib.SetShaderValueTexture(p.Shader, loc, texture);
    }

    // ---------------- programs and targets ----------------

    bool EnsurePrograms()
    {
        if (_p != null) return true;
        if (_failed) return false;
        var p = new Programs();
        var ok = TryLoad(PostShaderSource.SoftEffects, "soft effects", out p.Soft)
            & TryLoad(PostShaderSource.BloomPrefilter, "bloom prefilter", out p.Prefilter)
            & TryLoad(PostShaderSource.Downsample, "downsample", out p.Downsample)
            & TryLoad(PostShaderSource.Upsample, "upsample", out p.Upsample)
            & TryLoad(PostShaderSource.Uber, "lens, colour and vignette", out p.Uber)
            & TryLoad(PostShaderSource.Copy, "copy", out p.Copy);
        if (!ok)
        {
            _failed = true;
            _log.Error("[Renderer] a post-processing shader did not build; frames are drawn without screen effects");
            foreach (var prog in new[] { p.Soft, p.Prefilter, p.Downsample, p.Upsample, p.Uber, p.Copy })
                if (prog != null) RL.Raylib.UnloadShader(prog.Shader);
            return false;
        }
        _p = p;
        return true;
    }

    bool TryLoad(string fragment, string what, out Program program)
    {
        var s = RL.Raylib.LoadShaderFromMemory(PostShaderSource.Vertex, fragment);
        if (s.Id == 0 || s.Id == RL.Rlgl.GetShaderIdDefault())
        {
            _log.Error($"[Renderer] the {what} shader failed to build");
            program = null!;
            return false;
        }
        program = new Program(s);
        return true;
    }

    RenderTargetHandle Other(RenderTargetHandle src, bool hdr)
    {
        int w = _scene!.Width, h = _scene.Height;
        _pingA = Ensure(_pingA, "_PingA", w, h, hdr);
        if (!ReferenceEquals(src, _pingA)) return _pingA;
        _pingB = Ensure(_pingB, "_PingB", w, h, hdr);
        return _pingB;
    }

    RenderTargetHandle Ensure(RenderTargetHandle? t, string name, int w, int h, bool hdr)
    {
        if (t != null && t.Width == w && t.Height == h && HasFormat(t, hdr)) return t;
        if (t != null) Unload(t);
        return Create(name, w, h, hdr, FilterMode.Bilinear, TextureWrapMode.Clamp, depth: false);
    }

    internal RenderTargetHandle GetTemporary(string name, int w, int h, bool hdr, FilterMode filter, TextureWrapMode wrap)
    {
        // A target may be freed below: nothing outstanding may still need one.
        Settle();
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        foreach (var t in _temporaries)
            if (!t.InUse && t.Name == name && t.Matches(w, h, hdr, filter, wrap)) { t.InUse = true; return t; }
        // A size change (the window resized) leaves the old one unused: free it rather than keep it forever.
        for (int i = _temporaries.Count - 1; i >= 0; i--)
            if (!_temporaries[i].InUse && _temporaries[i].Name == name) { Unload(_temporaries[i]); _temporaries.RemoveAt(i); }
        var made = Create(name, w, h, hdr, filter, wrap, depth: false);
        made.InUse = true;
        _temporaries.Add(made);
        return made;
    }

    /// <summary>The floating-point format of HDR targets; a benchmark may change it to weigh another.</summary>
    internal static RL.PixelFormat HdrFormat = RL.PixelFormat.UncompressedR16G16B16A16;

    static RL.PixelFormat FormatFor(bool hdr) => hdr ? HdrFormat : RL.PixelFormat.UncompressedR8G8B8A8;

    static bool HasFormat(RenderTargetHandle t, bool hdr) => t.Hdr == hdr && t.Target.Texture.Format == FormatFor(hdr);

    RenderTargetHandle Create(string name, int w, int h, bool hdr, FilterMode filter, TextureWrapMode wrap, bool depth)
    {
        var t = new RenderTargetHandle(name) { Width = w, Height = h, Hdr = hdr, Filter = filter, Wrap = wrap, HasDepth = depth };
        var format = FormatFor(hdr);
        uint fbo = RL.Rlgl.LoadFramebuffer();
        RL.Rlgl.EnableFramebuffer(fbo);
        uint color = RL.Rlgl.LoadTexture(null, w, h, format, 1);
        RL.Rlgl.FramebufferAttach(fbo, color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        var tex = new RL.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = format };
        var depthTex = default(RL.Texture2D);
        if (depth)
        {
            uint d = RL.Rlgl.LoadTextureDepth(w, h, false);
            RL.Rlgl.FramebufferAttach(fbo, d, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            depthTex = new RL.Texture2D { Id = d, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
        }
        if (!RL.Rlgl.FramebufferComplete(fbo)) _log.Error($"[Renderer] the off-screen target {name} ({w}x{h}{(hdr ? " HDR" : "")}) is incomplete");
        RL.Rlgl.DisableFramebuffer();
        RL.Raylib.SetTextureFilter(tex, filter == FilterMode.Bilinear ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(tex, wrap == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        t.Target = new RL.RenderTexture2D { Id = fbo, Texture = tex, Depth = depthTex };
        return t;
    }

    static void Unload(RenderTargetHandle t)
    {
        if (t.Target.Id == 0) return;
        RL.Rlgl.UnloadFramebuffer(t.Target.Id);
        RL.Rlgl.UnloadTexture(t.Target.Texture.Id);
        if (t.HasDepth && t.Target.Depth.Id != 0) RL.Rlgl.UnloadTexture(t.Target.Depth.Id);
        t.Target = default;
    }

    public void Dispose()
    {
        _pending = null;
        _moved = _movedTo = null;
        foreach (var t in new[] { _scene, _pingA, _pingB, _soft }) if (t != null) Unload(t);
        foreach (var t in _bloom) if (t != null) Unload(t);
        foreach (var t in _temporaries) Unload(t);
        _temporaries.Clear();
        _scene = _pingA = _pingB = _soft = null;
        Array.Clear(_bloom);
        if (_p != null)
            foreach (var prog in new[] { _p.Soft, _p.Prefilter, _p.Downsample, _p.Upsample, _p.Uber, _p.Copy })
                RL.Raylib.UnloadShader(prog.Shader);
        _p = null;
        foreach (var s in _compiled) if (s.Gpu is Program pr) { RL.Raylib.UnloadShader(pr.Shader); s.Gpu = null; }
        foreach (var u in _uberWith.Values) if (u != null) RL.Raylib.UnloadShader(u.Shader);
        _uberWith.Clear();
        _compiled.Clear();
    }
}
