/*
 * Checks the bookkeeping that decides what gets drawn, by counts, references and matrices rather
 * than pixels: which camera is main, the clear colour, the sun, how renderers are batched and
 * culled, and queued debug text. Each test makes its HeadlessHost first and its objects after,
 * since statics such as Camera.Main and RenderSettings answer for the current host; disposing it
 * at the end keeps tests apart. The batching tests share one path: objects register with the
 * world's RenderRegistry, its EnabledRenderers go to RenderBatcher.Build, with or without a
 * frustum, and the assertions read Batches. Build has to be called again before a change in the
 * scene shows there.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Engine.Tests.Rendering;

public class SceneRenderingTests
{
    /// <summary>
    /// The defaults make a camera that Camera.Main can pick only as a fallback, because the tag is
    /// not MainCameraTag. Depth is set in the AddComponent callback and gives the order of
    /// Camera.AllCameras.
    /// </summary>
    static Camera AddCamera(string name, string tag = "Untagged", float depth = 0)
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<Camera>(c => c.Depth = depth);
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_else_the_first()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        // The depths run against the order of creation, so the fallback is shown to be the first
        // camera added (a, depth 5) and not the one of lowest depth (b, -1).
        var a = AddCamera("a", depth: 5);
        var b = AddCamera("b", depth: -1);
        Assert.Same(a, Camera.Main);
        var tagged = AddCamera("main", Camera.MainCameraTag, depth: 2);
        Assert.Same(tagged, Camera.Main);
        // Disabling the component and deactivating its object are separate switches, and either
        // one must take the tagged camera out of the choice.
        tagged.Enabled = false;
        Assert.Same(a, Camera.Main);
        tagged.Enabled = true;
        tagged.GameObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        tagged.GameObject.SetActive(true);

        // Sorted by rising depth, not by creation: b at -1, main at 2, a at 5.
        Assert.Equal(new[] { b, tagged, a }, Camera.AllCameras);
        EngineObject.Destroy(tagged.GameObject);
        // The destroyed camera is looked for only once a step has run, so the test does not depend
        // on Destroy acting at once.
        host.Step();
        Assert.Same(a, Camera.Main);
        Assert.Equal(new[] { b, a }, Camera.AllCameras);
    }

    [Fact]
    public void Camera_clear_colour_follows_its_flags()
    {
        using var host = new HeadlessHost();
        RenderSettings.SkyColor = new Color(0.1f, 0.2f, 0.3f);
        var cam = AddCamera("c");
        // A camera whose flags were not touched clears to the sky colour. The background colour
        // counts only under SolidColor, and is set after the flags here to show that it is still
        // picked up.
        Assert.Equal(RenderSettings.SkyColor, cam.EffectiveClearColor);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Red;
        Assert.Equal(Color.Red, cam.EffectiveClearColor);
    }

    [Fact]
    public void Render_settings_reset_for_each_host()
    {
        using (var host = new HeadlessHost())
        {
            RenderSettings.Fog = true;
            RenderSettings.FogDensity = 0.5f;
        }
        // The first host is disposed by now, so the values set under it must have given way to the
        // defaults.
        using var next = new HeadlessHost();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(0.01f, RenderSettings.FogDensity);
    }

    [Fact]
    public void Sun_is_the_chosen_light_else_the_brightest_directional()
    {
        using var host = new HeadlessHost();
        var registry = host.World.GetSubsystem<RenderRegistry>();
        Assert.Null(registry.FindSun());
        var dim = new GameObject("dim").AddComponent<Light>(l => l.Intensity = 0.3f);
        var bright = new GameObject("bright").AddComponent<Light>(l => l.Intensity = 1.2f);
        Assert.Same(bright, registry.FindSun());
        // An explicit choice beats brightness (0.3 against 1.2), but only while that light is
        // enabled; after that the search falls back to the brightest.
        RenderSettings.Sun = dim;
        Assert.Same(dim, registry.FindSun());
        dim.Enabled = false;
        Assert.Same(bright, registry.FindSun());
        // A light shines along its forward: pitched 90 degrees it points straight down.
        bright.Transform.Rotation = QuaternionMath.Euler(90, 0, 0);
        Assert.True(Vector3.Distance(-Vector3.UnitY, bright.Direction) < 1e-4f);
    }

    [Fact]
    public void Renderers_are_grouped_by_mesh_and_material_with_raylib_matrices()
    {
        using var host = new HeadlessHost();
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        for (int i = 0; i < 5; i++) MeshPrimitives.CreatePrimitive(PrimitiveType.Box, red).Transform.Position = new Vector3(i, 0, 0);
        for (int i = 0; i < 3; i++) MeshPrimitives.CreatePrimitive(PrimitiveType.Box, blue);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, red);
        var hidden = MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, blue);
        hidden.SetActive(false);
        var disabled = MeshPrimitives.CreatePrimitive(PrimitiveType.Sphere, blue).GetComponent<MeshRenderer>()!;
        disabled.Enabled = false;
        new GameObject("empty").AddComponent<MeshRenderer>(); // no mesh: skipped
        new GameObject("plain").AddComponent<MeshRenderer>(r => r.Mesh = MeshPrimitives.Get(PrimitiveType.Box)); // default material

        var batcher = new RenderBatcher();
        batcher.Build(host.World.GetSubsystem<RenderRegistry>().EnabledRenderers);
        // ToDictionary throws on a repeated key, so this also proves that no mesh and material
        // pair is split over two batches.
        var counts = batcher.Batches.ToDictionary(b => (b.Mesh.Name, b.Material.Name), b => b.Count);
        Assert.Equal(new Dictionary<(string, string), int>
        {
            // There is no entry for the blue sphere: its two renderers are hidden or disabled, and
            // a pair with nothing to draw must not leave an empty batch.
            [("Box", "red")] = 5,
            [("Box", "blue")] = 3,
            [("Sphere", "red")] = 1,
            [("Box", "Default")] = 1,
        }, counts);
        // The x positions 0 to 4 come back in creation order, so the order inside a batch is
        // checked too. System.Numerics itself keeps the x translation in M41; finding it in M14
        // shows the matrix was transposed for raylib.
        var redBoxes = batcher.Batches.Single(b => b.Mesh.Name == "Box" && b.Material == red);
        // raylib keeps the translation in the last column.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f }, redBoxes.Transforms.Take(5).Select(m => m.M14));

        hidden.SetActive(true);
        batcher.Build(host.World.GetSubsystem<RenderRegistry>().EnabledRenderers);
        Assert.Equal(1, batcher.Batches.Single(b => b.Mesh.Name == "Sphere" && b.Material == blue).Count);
        disabled.Enabled = true;
        // The same batcher is built a third time: a count of 2 and not 3 shows that Build starts
        // afresh instead of adding to the last result.
        batcher.Build(host.World.GetSubsystem<RenderRegistry>().EnabledRenderers);
        Assert.Equal(2, batcher.Batches.Single(b => b.Mesh.Name == "Sphere" && b.Material == blue).Count);
    }

    [Fact]
    public void Copies_of_an_object_share_its_mesh_and_material_and_so_its_batch()
    {
        using var host = new HeadlessHost();
        var original = MeshPrimitives.CreatePrimitive(PrimitiveType.Capsule, new Material("m"));
        for (int i = 0; i < 3; i++) EngineObject.Instantiate(original);
        var batcher = new RenderBatcher();
        batcher.Build(host.World.GetSubsystem<RenderRegistry>().EnabledRenderers);
        // One original and three copies make 4; Single throws if a copy got a mesh or material of
        // its own and so a second batch.
        Assert.Equal(4, batcher.Batches.Single().Count);
    }

    [Fact]
    public void Batches_skip_objects_outside_the_camera_view()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera("c");
        var mat = new Material("m");
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, mat).Transform.Position = new Vector3(0, 0, 10);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, mat).Transform.Position = new Vector3(0, 0, -10);
        // Has the same centre as the box that is culled, so only its scale can keep it: the
        // culling must take size into account, not position alone.
        var big = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, mat);
        big.Transform.Position = new Vector3(0, 0, -10);
        big.Transform.LocalScale = new Vector3(30, 1, 1); // reaches into view from behind and beside the camera

        var batcher = new RenderBatcher();
        batcher.Build(host.World.GetSubsystem<RenderRegistry>().EnabledRenderers, Frustum.FromViewProjection(cam.ViewMatrix * cam.ProjectionMatrix));
        Assert.Equal(2, batcher.Batches.Single().Count);
        Assert.Equal(1, batcher.CulledCount);
    }

    [Fact]
    public void Rebuilding_batches_of_a_steady_scene_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var cam = AddCamera("c");
        cam.Transform.Position = new Vector3(0, 5, -40);
        var mats = Enumerable.Range(0, 4).Select(i => new Material($"m{i}")).ToArray();
        for (int i = 0; i < 500; i++)
        {
            var go = MeshPrimitives.CreatePrimitive(i % 2 == 0 ? PrimitiveType.Box : PrimitiveType.Sphere, mats[i % 4]);
            // A grid of 25 columns (x from -12 to 12) and 20 rows (z from 0 to 19), 40 or more
            // units in front of the camera, so that nothing is culled.
            go.Transform.Position = new Vector3(i % 25 - 12, 0, i / 25);
        }
        var renderers = host.World.GetSubsystem<RenderRegistry>().EnabledRenderers;
        var batcher = new RenderBatcher();
        var frustum = Frustum.FromViewProjection(cam.ViewMatrix * cam.ProjectionMatrix);
        batcher.Build(renderers, frustum); // first build sizes the arrays
        // The renderer list, frustum and batcher are made outside the measured action, which
        // leaves only the moves and rebuilds to be counted.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                renderers[i].Transform.Position += Vector3.UnitY * 0.01f; // moving objects too
                batcher.Build(renderers, frustum);
            }
        }));
        // Guards the zero above: it would mean little if the objects had been culled and Build had
        // had no work.
        Assert.Equal(500, batcher.Batches.Sum(b => b.Count));
        Assert.Equal(4, batcher.Batches.Count); // box with m0/m2, sphere with m1/m3
    }

    [Fact]
    public void Debug_text_lives_for_one_frame_and_the_frame_rate_shows()
    {
        using var host = new HeadlessHost();
        var fps = new GameObject("fps").AddComponent<FrameRateOverlay>();
        var text = host.World.GetSubsystem<DebugText>();
        // One second in steps of 1/50 makes 50 frames, hence the expected rate of 50.
        host.StepSeconds(1.0, 1.0 / 50.0);
        Assert.Equal(50f, fps.FramesPerSecond, 1);
        Assert.Equal("FPS: 50", fps.Text.ToString());
        // Text lives for one frame: queued now, cleared at the end of the next frame.
        Assert.Equal(0, text.QueuedCount);
        DebugText.Show("hello", 5, 5, 10, Color.White);
        Assert.Equal(1, text.QueuedCount);
        Assert.Equal("hello", text.QueuedText(0));
        host.Step();
        Assert.Equal(0, text.QueuedCount);
    }
}
