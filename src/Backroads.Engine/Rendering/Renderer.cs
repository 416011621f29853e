using System.Numerics;
using System.Runtime.InteropServices;
using Backroads.Engine.Core;
using RL = Raylib_cs;

namespace Backroads.Engine.Rendering;

/// <summary>
/// Draws the world with raylib: every enabled camera by depth, then the overlays (interface, debug text), then a
/// pending screenshot. Only the desktop host creates it, after the window exists; headless runs never touch raylib.
/// Meshes, materials and textures reach the GPU lazily, the first time they are drawn.
/// </summary>
public sealed unsafe class Renderer : EngineSubsystem
{
    public override int Order => 1000;

    readonly RenderBatcher _batcher = new();
    readonly List<IOverlayDrawer> _overlays = new();
    readonly List<Mesh> _uploadedMeshes = new();
    readonly List<Material> _uploadedMaterials = new();
    readonly List<Texture2D> _uploadedTextures = new();
    readonly RenderPassQueue _passes = new();
    PostProcessStack? _post;
    LitShader? _plain, _instanced;
    bool _shaderFailed;
    string? _pendingScreenshot;

    /// <summary>Raised after a requested screenshot was attempted: the path and whether the file was written.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    public string? LastScreenshotPath { get; private set; }
    public bool LastScreenshotSucceeded { get; private set; }

    /// <summary>Draw calls and instances of the last frame, for the debug overlay and tests.</summary>
    public int DrawCalls { get; private set; }
    public int DrawnObjects { get; private set; }
    /// <summary>Triangles the last frame sent to the GPU (what software rendering pays for per vertex).</summary>
    public long DrawnTriangles { get; private set; }

    /// <summary>The volume effects the last frame drew, and whether it went through the off-screen target at all.</summary>
    public PostEffect LastFrameEffects { get; private set; }
    public bool LastFrameOffscreen { get; private set; }
    /// <summary>Renderer-feature passes the last frame ran.</summary>
    public int LastFramePasses { get; private set; }

    /// <summary>
    /// Draws frames as though there were no screen effects at all: no volume is resolved and no feature asked, so a
    /// benchmark can weigh the effects-off frame against one that never meets them.
    /// </summary>
    internal bool BypassScreenEffects;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (the folder is created).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingScreenshot = Path.GetFullPath(path);
    }

    bool _drawnOnce;

    protected internal override void Draw()
    {
        if (!_drawnOnce) StartupTrace.Mark("first frame: drawing");
        var registry = World.GetSubsystem<RenderRegistry>();
        var cameras = registry.SortedCameras();
        DrawCalls = 0;
        DrawnObjects = 0;
        DrawnTriangles = 0;
        var postCamera = PostCamera(cameras);
        ResolvedEffects fx = default;
        if (BypassScreenEffects) _passes.Clear();
        else fx = CollectEffects(registry, postCamera);
        var width = RL.Raylib.GetScreenWidth();
        var height = RL.Raylib.GetScreenHeight();
        // Nothing to draw off-screen: the frame goes straight to the window, exactly as without a volume.
        bool offscreen = postCamera != null && (fx.Any || _passes.Count > 0) && width > 0 && height > 0 && (_post ??= new PostProcessStack(World.Log)).Usable;
        LastFrameOffscreen = offscreen;
        LastFrameEffects = offscreen ? fx.Enabled : PostEffect.None;
        LastFramePasses = offscreen ? _passes.Count : 0;
        PrepareOverlays();
        RL.Raylib.BeginDrawing();
        try
        {
            if (offscreen) _post!.BeginScene(width, height, PostProcessStack.UsesHdr(postCamera, QualitySettings.CurrentRenderPipeline));
            if (cameras.Count == 0) RL.Raylib.ClearBackground(RenderSettings.SkyColor.ToRaylib());
            for (int i = 0; i < cameras.Count; i++)
            {
                try { DrawCamera(cameras[i], registry, first: i == 0); }
                catch (Exception ex) { World.Log.Error($"[Renderer] camera '{cameras[i].Name}' failed to draw: {ex.Message}"); }
            }
            if (!_drawnOnce) StartupTrace.Mark("first frame: cameras drawn");
            if (offscreen)
            {
                _post!.EndScene();
                try { _post.Apply(fx, _passes, postCamera!, Time.GameTime); }
                catch (Exception ex) { World.Log.Error($"[Renderer] screen effects failed: {ex.Message}"); }
            }
            if (!BypassScreenEffects) _post?.RememberCamera(postCamera, height > 0 ? (float)width / height : 1f);
            if (!_drawnOnce) StartupTrace.Mark("first frame: effects");
            DrawOverlays();
            if (!_drawnOnce) StartupTrace.Mark("first frame: overlays");
            if (_pendingScreenshot != null) SaveScreenshot(_pendingScreenshot);
        }
        finally
        {
            RL.Raylib.EndDrawing();
            if (!_drawnOnce) StartupTrace.Mark("first frame: presented");
            _drawnOnce = true;
        }
    }

    /// <summary>The camera the screen effects and features work for: the main camera when it draws, else the last one.</summary>
    static Camera? PostCamera(List<Camera> cameras)
    {
        if (cameras.Count == 0) return null;
        foreach (var c in cameras) if (c.CompareTag(Camera.MainCameraTag)) return c;
        return cameras[^1];
    }

    /// <summary>The volume's effects under the current pipeline, and the passes its features want this frame.</summary>
    ResolvedEffects CollectEffects(RenderRegistry registry, Camera? camera)
    {
        _passes.Clear();
        var fx = registry.ResolveEffects();
        var pipeline = QualitySettings.CurrentRenderPipeline;
        if (camera == null || pipeline == null) return fx;
        var features = pipeline.RendererFeatures;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f == null || !f.IsActive) continue;
            try
            {
                f.EnsureCreated();
                f.AddRenderPasses(_passes, camera);
            }
            catch (Exception ex)
            {
                // Switched off rather than failing again every frame.
                f.IsActive = false;
                World.Log.Error($"[Renderer] feature '{f.Name}' failed and is switched off: {ex.Message}");
            }
        }
        return fx;
    }

    void DrawCamera(Camera camera, RenderRegistry registry, bool first)
    {
        var width = RL.Raylib.GetScreenWidth();
        var height = RL.Raylib.GetScreenHeight();
        var aspect = height > 0 ? (float)width / height : 1f;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RL.Raylib.ClearBackground(camera.EffectiveClearColor.ToRaylib());
                break;
            case CameraClearFlags.Depth:
                if (first) RL.Raylib.ClearBackground(RenderSettings.SkyColor.ToRaylib());
                else ClearDepthOnly();
                break;
        }

        EnsureShaders();
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrixFor(aspect);
        _batcher.Build(registry, camera, aspect);

        // BeginMode3D pushes the 2D projection and turns on depth testing; our own matrices then replace its camera.
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(CameraMath.ToRaylib(projection));
        RL.Rlgl.SetMatrixModelView(CameraMath.ToRaylib(view));
        // Our meshes' front faces reach the screen clockwise; OpenGL calls those back faces.
        RL.Rlgl.SetCullFace(0);
        try
        {
            if (_plain != null) SetFrameUniforms(_plain, registry, camera);
            if (_instanced != null) SetFrameUniforms(_instanced, registry, camera);
            var batches = _batcher.Batches;
            for (int i = 0; i < batches.Count; i++) DrawBatch(batches[i]);
            var subs = World.Subsystems;
            for (int i = 0; i < subs.Count; i++)
                if (subs[i] is IWorldOverlayDrawer w) w.DrawInWorld(camera);
        }
        finally
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetCullFace(1);
            RL.Raylib.EndMode3D();
        }
        if (registry.Flares.Count > 0 && ReferenceEquals(camera, Camera.Main)) DrawFlares(camera, registry);
    }

    // Ghosts along the line from the flare through the centre: where (share of the way), size, colour.
    static readonly (float At, float Size, Color Color)[] FlareGhosts =
    {
        (0.45f, 0.05f, new Color(0.6f, 0.8f, 1f, 0.35f)),
        (0.8f, 0.09f, new Color(1f, 0.75f, 0.45f, 0.22f)),
        (1.25f, 0.04f, new Color(0.7f, 1f, 0.7f, 0.3f)),
        (1.6f, 0.13f, new Color(0.55f, 0.6f, 1f, 0.16f)),
        (2.1f, 0.07f, new Color(1f, 0.6f, 0.8f, 0.25f)),
    };

    static void DrawFlares(Camera camera, RenderRegistry registry)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        var view = camera.ViewMatrix;
        var viewProjection = view * camera.ProjectionMatrixFor(h > 0 ? (float)w / h : 1f);
        bool blending = false;
        foreach (var flare in registry.Flares)
        {
            var strength = flare.DrawnIntensity;
            if (strength <= 0.001f || flare.Scale <= 0f) continue;
            var p = flare.Transform.Position;
            if (Vector3.Transform(p, view).Z <= camera.NearClipPlane) continue;
            var ndc = CameraMath.WorldToNdc(p, viewProjection);
            // Fades out over half a screen past the edges instead of popping.
            var outside = Math.Max(0f, Math.Max(Math.Abs(ndc.X), Math.Abs(ndc.Y)) - 1f);
            var alpha = strength * Mathf.Clamp01(1f - outside * 2f);
            if (alpha <= 0.001f) continue;
            if (!blending) { RL.Raylib.BeginBlendMode(RL.BlendMode.Additive); blending = true; }
            var at = new Vector2((ndc.X + 1f) * 0.5f * w, (1f - ndc.Y) * 0.5f * h);
            var centre = new Vector2(w * 0.5f, h * 0.5f);
            var tint = flare.Tint;
            float size = h * flare.Scale;
            Glow(at, size * 0.22f, tint, Math.Min(1f, alpha * 0.8f));
            Glow(at, size * 0.05f, Color.White, Math.Min(1f, alpha));
            foreach (var g in FlareGhosts)
                Glow(Vector2.Lerp(at, centre, g.At), size * g.Size, g.Color, Math.Min(1f, alpha * g.Color.A));
        }
        if (blending) RL.Raylib.EndBlendMode();
    }

    static void Glow(Vector2 at, float radius, Color color, float alpha)
    {
        var inner = new Color(color.R, color.G, color.B, alpha).ToRaylib();
        var outer = new Color(color.R, color.G, color.B, 0f).ToRaylib();
        RL.Raylib.DrawCircleGradient((int)at.X, (int)at.Y, radius, inner, outer);
    }

    void DrawBatch(RenderBatch batch)
    {
        var mesh = GpuMeshOf(batch.Mesh);
        if (mesh == null) return;
        var mat = GpuMaterialOf(batch.Material);
        if (batch.Count == 1 || _instanced == null)
        {
            if (_plain != null) SetMaterialUniforms(_plain, batch.Material);
            for (int i = 0; i < batch.Count; i++) RL.Raylib.DrawMesh(mesh.Mesh, mat.Plain, batch.Transforms[i]);
            DrawCalls += batch.Count;
        }
        else
        {
            SetMaterialUniforms(_instanced, batch.Material);
            fixed (Matrix4x4* p = batch.Transforms) RL.Raylib.DrawMeshInstanced(mesh.Mesh, mat.Instanced, p, batch.Count);
            DrawCalls++;
        }
        DrawnObjects += batch.Count;
        DrawnTriangles += (long)batch.Mesh.TriangleCount * batch.Count;
    }

    void PrepareOverlays()
    {
        CollectOverlays();
        foreach (var d in _overlays)
        {
            try { d.PrepareOverlay(); }
            catch (Exception ex) { World.Log.Error($"[Renderer] overlay {d.GetType().Name} failed to prepare: {ex.Message}"); }
        }
    }

    // The overlays collected for this frame by PrepareOverlays.
    void DrawOverlays()
    {
        foreach (var d in _overlays)
        {
            try { d.DrawOverlay(); }
            catch (Exception ex) { World.Log.Error($"[Renderer] overlay {d.GetType().Name} failed: {ex.Message}"); }
        }
    }

    void CollectOverlays()
    {
        _overlays.Clear();
        var subs = World.Subsystems;
        for (int i = 0; i < subs.Count; i++)
            if (subs[i] is IOverlayDrawer d) _overlays.Add(d);
        // Stable insertion sort: equal orders keep the subsystem order, and nothing is allocated.
        for (int i = 1; i < _overlays.Count; i++)
        {
            var d = _overlays[i];
            int j = i - 1;
            while (j >= 0 && _overlays[j].OverlayOrder > d.OverlayOrder) { _overlays[j + 1] = _overlays[j]; j--; }
            _overlays[j + 1] = d;
        }
    }

    void SaveScreenshot(string path)
    {
        _pendingScreenshot = null;
        bool ok = false;
        try
        {
            // The 2D batch may still hold the overlays: draw it before reading the pixels back.
            RL.Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.Raylib.LoadImageFromScreen();
            try { ok = RL.Raylib.ExportImage(image, path) && File.Exists(path); }
            finally { RL.Raylib.UnloadImage(image); }
            if (ok) World.Log.Info($"[Renderer] screenshot saved to {path} ({DrawnObjects} objects, {DrawnTriangles} triangles, in {DrawCalls} draw calls)");
            else World.Log.Error($"[Renderer] screenshot could not be written to {path}");
        }
        catch (Exception ex)
        {
            World.Log.Error($"[Renderer] screenshot to {path} failed: {ex.Message}");
        }
        LastScreenshotPath = path;
        LastScreenshotSucceeded = ok;
        ScreenshotTaken?.Invoke(path, ok);
    }

    static void ClearDepthOnly()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    // ---------------- shaders ----------------

    // The lit shaders compiled by CompileShadersAhead, for the first renderer to take. Only the thread that opened
    // the window (the GL thread, which also runs the renderer) touches them.
    static LitShader? _plainAhead, _instancedAhead;

    /// <summary>
    /// Compiles the lit shaders as soon as the window's GL context exists, for a caller that would otherwise wait
    /// (the window opened on the main thread while the first scene is still being built): compiling them is a good
    /// part of the first frame in software GL. The next renderer made on this thread takes them over; a failure
    /// here leaves it to compile them itself and report the error as usual. While <paramref name="stillWaiting"/>
    /// says the caller would wait anyway, the textured variants are drawn once too (a first frame that uses none
    /// would pay for them for nothing, so not when the scene is already built).
    /// </summary>
    public static void CompileShadersAhead(Func<bool>? stillWaiting = null)
    {
        if (_plainAhead != null) return;
        var plain = LitShader.Load(false, null);
        var instanced = plain == null ? null : LitShader.Load(true, null);
        if (instanced == null)
        {
            plain?.Unload();
            return;
        }
        (_plainAhead, _instancedAhead) = (plain, instanced);
        WarmDraw(plain!, instanced, alsoTextured: stillWaiting?.Invoke() == true);
    }

    // A 4x4 texture set up as the renderer sets up a texture with mipmaps.
    static RL.Texture2D MipmappedSpeck()
    {
        var pixels = new byte[MipChain.TotalBytes(4, 4)];
        RL.Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new RL.Image { Data = p, Width = 4, Height = 4, Mipmaps = MipChain.LevelCount(4, 4), Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
        return tex;
    }

    // Software GL finishes a shader's compilation at its first draw. One draw of a speck with all its corners in
    // one point, in the state the cameras draw in, does it now; it covers no pixel, and each camera clears the
    // frame first anyway.
    static void WarmDraw(LitShader plain, LitShader instanced, bool alsoTextured)
    {
        var mesh = RL.Raylib.GenMeshCube(0.01f, 0.01f, 0.01f);
        var material = RL.Raylib.LoadMaterialDefault();
        try
        {
            var nowhere = default(Matrix4x4);
            RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
            RL.Rlgl.SetCullFace(0);
            material.Shader = plain.Shader;
            RL.Raylib.DrawMesh(mesh, material, nowhere);
            material.Shader = instanced.Shader;
            RL.Raylib.DrawMeshInstanced(mesh, material, &nowhere, 1);
            RL.Rlgl.DrawRenderBatchActive();
            if (alsoTextured)
            {
                // Textured materials sample a mipmapped, repeating texture: a variant of its own in software GL.
                var tex = MipmappedSpeck();
                material.Maps[(int)RL.MaterialMapIndex.Diffuse].Texture = tex;
                material.Shader = plain.Shader;
                RL.Raylib.DrawMesh(mesh, material, nowhere);
                material.Shader = instanced.Shader;
                RL.Raylib.DrawMeshInstanced(mesh, material, &nowhere, 1);
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.UnloadTexture(tex);
            }
            RL.Rlgl.SetCullFace(1);
            RL.Raylib.EndMode3D();
        }
        finally
        {
            // Not UnloadMaterial: that would unload the shader too.
            RL.Raylib.MemFree(material.Maps);
            RL.Raylib.UnloadMesh(mesh);
        }
    }

    /// <summary>Frees shaders compiled ahead that no renderer took (the window closes before one was made).</summary>
    public static void ReleaseShadersAhead()
    {
        _plainAhead?.Unload();
        _instancedAhead?.Unload();
        _plainAhead = _instancedAhead = null;
    }

    void EnsureShaders()
    {
        if (_plain != null || _shaderFailed) return;
        if (_plainAhead != null)
        {
            (_plain, _instanced) = (_plainAhead, _instancedAhead);
            _plainAhead = _instancedAhead = null;
            return;
        }
        _plain = LitShader.Load(false, World.Log);
        _instanced = _plain == null ? null : LitShader.Load(true, World.Log);
        if (_plain == null)
        {
            _shaderFailed = true;
            World.Log.Error("[Renderer] the lit shader did not compile; drawing with raylib's plain shader");
        }
    }

    static void SetFrameUniforms(LitShader s, RenderRegistry registry, Camera camera)
    {
        var sun = registry.FindSun();
        var sunDir = sun != null ? Vector3.Normalize(sun.Direction) : new Vector3(0, -1, 0);
        var sunColor = sun != null ? (sun.Color * sun.Intensity).ToVector3() : Vector3.Zero;
        var ambient = (RenderSettings.AmbientLight * RenderSettings.AmbientIntensity).ToVector3();
        int fogMode = !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        s.Set(s.SunDirection, sunDir);
        s.Set(s.SunColor, sunColor);
        s.Set(s.Ambient, ambient);
        s.Set(s.ViewPos, camera.Transform.Position);
        s.Set(s.FogColor, RenderSettings.FogColor.ToVector3());
        s.Set(s.FogMode, fogMode);
        s.Set(s.FogParams, new Vector3(RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
    }

    static void SetMaterialUniforms(LitShader s, Material m)
    {
        s.Set(s.TexScale, m.TextureScale);
        s.Set(s.Unlit, m.IsKeywordEnabled("UNLIT") ? 1 : 0);
    }

    // ---------------- GPU resources ----------------

    sealed class GpuMesh
    {
        public RL.Mesh Mesh;
        public int Version;
        public bool Failed;
    }

    sealed class GpuMaterial
    {
        public RL.Material Plain, Instanced;
        public Texture2D? Texture;
        public int TextureVersion;
    }

    sealed class GpuTexture
    {
        public RL.Texture2D Texture;
        public int Version;
    }

    GpuMesh? GpuMeshOf(Mesh mesh)
    {
        var g = mesh.Gpu as GpuMesh;
        if (g != null && (g.Version == mesh.Version || g.Failed && g.Version == mesh.Version)) return g.Failed ? null : g;
        if (g != null && !g.Failed) UnloadMesh(g);
        if (g == null)
        {
            g = new GpuMesh();
            mesh.Gpu = g;
            _uploadedMeshes.Add(mesh);
        }
        g.Version = mesh.Version;
        g.Failed = !TryUpload(mesh, out g.Mesh);
        return g.Failed ? null : g;
    }

    bool TryUpload(Mesh mesh, out RL.Mesh m)
    {
        m = default;
        int n = mesh.VertexCount;
        if (n == 0 || n > Mesh.MaxVertices)
        {
            World.Log.Error($"[Renderer] mesh '{mesh.Name}' has {n} vertices and cannot be drawn (1 to {Mesh.MaxVertices})");
            return false;
        }
        if (!mesh.IsReadable)
        {
            // Its arrays went with an earlier GPU copy (released with the window): nothing is left to send.
            World.Log.Error($"[Renderer] mesh '{mesh.Name}' gave up its data after an earlier upload and cannot be drawn again");
            return false;
        }
        m.VertexCount = n;
        m.TriangleCount = mesh.TriangleCount;
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        var indices = mesh.Indices;
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices.Length * sizeof(ushort)));
        fixed (Vector3* v = mesh.Vertices) Buffer.MemoryCopy(v, m.Vertices, n * 12L, n * 12L);
        fixed (Vector3* v = mesh.Normals) Buffer.MemoryCopy(v, m.Normals, n * 12L, n * 12L);
        fixed (Vector2* v = mesh.Uvs) Buffer.MemoryCopy(v, m.TexCoords, n * 8L, n * 8L);
        var colors = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            // Always send colours: without them the shader would read whatever constant the attribute last had.
            var c = colors.Length == n ? colors[i].ToRaylib() : new RL.Color((byte)255, (byte)255, (byte)255, (byte)255);
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        RL.Raylib.UploadMesh(ref m, false);
        // The GPU has its copy now; keep only the indices, which raylib checks to choose indexed drawing.
        FreeCpuArrays(ref m, keepIndices: true);
        mesh.Uploaded();
        return true;
    }

    static void FreeCpuArrays(ref RL.Mesh m, bool keepIndices)
    {
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        if (!keepIndices) { NativeMemory.Free(m.Indices); m.Indices = null; }
    }

    static void UnloadMesh(GpuMesh g)
    {
        FreeCpuArrays(ref g.Mesh, keepIndices: false);
        RL.Raylib.UnloadMesh(g.Mesh);
        g.Mesh = default;
    }

    GpuMaterial GpuMaterialOf(Material material)
    {
        if (material.Gpu is not GpuMaterial g)
        {
            g = new GpuMaterial { Plain = RL.Raylib.LoadMaterialDefault() };
            if (_plain != null) g.Plain.Shader = _plain.Shader;
            g.Instanced = g.Plain; // shares the maps
            if (_instanced != null) g.Instanced.Shader = _instanced.Shader;
            material.Gpu = g;
            _uploadedMaterials.Add(material);
        }
        // Colour and texture are read every frame so edits show at once.
        var color = material.Color.ToRaylib();
        g.Plain.Maps[(int)RL.MaterialMapIndex.Diffuse].Color = color;
        var tex = material.MainTexture;
        if (tex != g.Texture || tex != null && tex.Version != g.TextureVersion)
        {
            g.Plain.Maps[(int)RL.MaterialMapIndex.Diffuse].Texture = tex != null ? GpuTextureOf(tex) : new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            g.Texture = tex;
            g.TextureVersion = tex?.Version ?? 0;
        }
        return g;
    }

    RL.Texture2D GpuTextureOf(Texture2D tex)
    {
        if (tex.Gpu is GpuTexture g && g.Version == tex.Version) return g.Texture;
        if (tex.Gpu is GpuTexture old) RL.Raylib.UnloadTexture(old.Texture);
        else _uploadedTextures.Add(tex);
        g = new GpuTexture { Version = tex.Version };
        bool mipmapped = tex.FilterMode == FilterMode.Bilinear;
        int levels = mipmapped ? MipChain.LevelCount(tex.Width, tex.Height) : 1;
        var data = tex.Pixels;
        if (levels > 1)
        {
            data = new byte[MipChain.TotalBytes(tex.Width, tex.Height)];
            MipChain.Build(tex.Pixels, tex.Width, tex.Height, data);
        }
        fixed (byte* p = data)
        {
            var image = new RL.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            g.Texture = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(g.Texture, mipmapped ? RL.TextureFilter.Trilinear : RL.TextureFilter.Point);
        RL.Raylib.SetTextureWrap(g.Texture, tex.WrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        tex.Gpu = g;
        return g.Texture;
    }

    /// <summary>Frees everything this renderer put on the GPU. The host calls it before closing the window.</summary>
    public void ReleaseGpu()
    {
        foreach (var m in _uploadedMeshes)
        {
            if (m.Gpu is GpuMesh g && !g.Failed) UnloadMesh(g);
            m.Gpu = null;
        }
        _uploadedMeshes.Clear();
        foreach (var m in _uploadedMaterials)
        {
            // The maps array is shared by both variants; raylib's UnloadMaterial would also unload our shader.
            if (m.Gpu is GpuMaterial g) RL.Raylib.MemFree(g.Plain.Maps);
            m.Gpu = null;
        }
        _uploadedMaterials.Clear();
        foreach (var t in _uploadedTextures)
        {
            if (t.Gpu is GpuTexture g) RL.Raylib.UnloadTexture(g.Texture);
            t.Gpu = null;
        }
        _uploadedTextures.Clear();
        _plain?.Unload();
        _instanced?.Unload();
        _plain = _instanced = null;
        _post?.Dispose();
        _post = null;
    }

    public override void Dispose() => ReleaseGpu();
}
