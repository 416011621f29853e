/*
 * Runs the desktop host against a real display and checks what a window shows: pixels read back
 * from a saved screenshot, mesh arrays released at upload, when the collection after a load
 * happens, and the pointer lock. Each test first calls RequireDisplay, names a fresh directory
 * under the temp path, registers its scenes through HostOptions.Setup and runs a fixed number of
 * frames. Scenes hand their meshes and watcher components out through captured locals, which stay
 * null until the host has built the scene. The watchers note one entry per frame, and the tests
 * read those lists once Run has returned.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Rendering;
using RL = Raylib_cs;

namespace Backroads.Engine.Tests.Rendering;

/// <summary>
/// Opens a real window, so it runs only when asked (BACKROADS_WINDOW_TESTS=1) and is skipped otherwise, as the
/// rest of the suite is headless; asked for without a display it fails. CI runs it under Xvfb with the smoke test.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Builds four boxes ten metres ahead of a camera left at its default pose, so a box at +X has
    /// to land on the right half of the picture.
    /// </summary>
    static void ProbeScene(Scene scene)
    {
        // The test sorts pixels by one channel above 200 and the other two below 50. Black matches
        // none of these, so the background is never counted as a box.
        RenderSettings.SkyColor = Color.Black;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Unlit, so the pixels keep the exact material colours.
        static Material Flat(string name, Color c)
        {
            var m = new Material(name, c);
            m.EnableKeyword("UNLIT");
            return m;
        }
        var red = Flat("red", Color.Red);
        var blue = Flat("blue", Color.Blue);
        var green = Flat("green", Color.Green);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, red).Transform.Position = new Vector3(3, 0, 10);
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, blue).Transform.Position = new Vector3(-3, 0, 10);
        // Two boxes of one material above the middle: the instanced path.
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, green).Transform.Position = new Vector3(-0.7f, 2.5f, 10);
        // The pair mirrors about x = 0, so the average column of the green samples falls in the
        // middle of the image, within the 40 pixels the test allows.
        MeshPrimitives.CreatePrimitive(PrimitiveType.Box, green).Transform.Position = new Vector3(0.7f, 2.5f, 10);
    }

    [WindowFact]
    public void A_window_draws_plus_x_on_the_right_and_saves_the_screenshot()
    {
        WindowFactAttribute.RequireDisplay();
        // A new name for each run keeps an old screenshot from satisfying the File.Exists check
        // below.
        var dir = Path.Combine(Path.GetTempPath(), "backroads-smoke", Guid.NewGuid().ToString("N"));
        // The test does not create the "nested" folder, so saving the screenshot has to cope with
        // a missing parent directory.
        var shot = Path.Combine(dir, "nested", "probe.png");
        int code;
        using (var host = new DesktopHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir, Setup = w => w.Scenes.Register("Probe", ProbeScene) }))
        {
            // The exit code is kept and checked after the host is disposed, while the log and
            // renderer counters are read inside the block, where the host is still alive.
            code = host.Run("Probe", frames: 3, screenshotPath: shot);
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            Assert.Equal(4, host.Renderer!.DrawnObjects);
            Assert.Equal(3, host.Renderer.DrawCalls); // red, blue, and one instanced call for both greens
        }
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot));

        // LoadImage decodes the file into ordinary memory, so it works after the host and its
        // window are gone.
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(DesktopHost.DefaultWidth, image.Width);
            (long sumX, int n) red = default, blue = default, green = default;
            // Looks at every fourth pixel both ways, one in sixteen, so 50 samples stand for about
            // 800 pixels. Each colour keeps the sum of its x positions and a count, which give its
            // average column.
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = RL.Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G < 50 && c.B < 50) red = (red.sumX + x, red.n + 1);
                    else if (c.B > 200 && c.R < 50 && c.G < 50) blue = (blue.sumX + x, blue.n + 1);
                    else if (c.G > 200 && c.R < 50 && c.B < 50 && y < image.Height / 2) green = (green.sumX + x, green.n + 1);
                }
            // This must come before the averages: a colour that was not found has n = 0, and the
            // integer divisions below would throw instead of reporting the counts.
            Assert.True(red.n > 50 && blue.n > 50 && green.n > 50, $"red {red.n}, blue {blue.n}, green {green.n} pixels");
            Assert.True(red.sumX / red.n > image.Width / 2, "the +X box is on the right");
            Assert.True(blue.sumX / blue.n < image.Width / 2, "the -X box is on the left");
            Assert.InRange(green.sumX / green.n, image.Width / 2 - 40, image.Width / 2 + 40);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            Directory.Delete(dir, true);
        }
    }
    /// <summary>
    /// Compares three meshes: one marked and drawn, one marked but out of view, and one drawn but
    /// not marked. Only the first may lose its arrays, which shows that release needs both the mark
    /// and an upload.
    /// </summary>
    [WindowFact]
    public void A_mesh_marked_to_release_gives_up_its_arrays_at_its_upload_and_is_still_drawn_frames_later()
    {
        WindowFactAttribute.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "backroads-smoke", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "release.png");
        Mesh drawn = null!, unseen = null!, kept = null!;
        void Scene(Scene scene)
        {
            RenderSettings.SkyColor = Color.Black;
            var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var red = new Material("red", Color.Red);
            red.EnableKeyword("UNLIT");
            // Makes a flat 8 by 8 grid of 4 by 4 cells with the release mark set, before a
            // renderer can upload it, and returns the mesh so the test can inspect it later.
            Mesh Marked(string name, Vector3 at)
            {
                var mesh = MeshPrimitives.Terrain((_, _) => 0, 8, 8, 4, 4);
                mesh.ReleaseAfterUpload = true;
                var go = new GameObject(name);
                go.Transform.Position = at;
                // A quarter turn of -90 degrees about X takes the grid's up direction (0, 1, 0) to
                // (0, 0, -1), back towards the camera.
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // faces the camera
                go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = red; });
                return mesh;
            }
            drawn = Marked("drawn", new Vector3(-4, -4, 12));
            // The same mesh twelve metres behind the camera is never drawn, so the mark alone must
            // leave its arrays readable.
            unseen = Marked("behind", new Vector3(-4, -4, -12));
            var box = MeshPrimitives.CreatePrimitive(PrimitiveType.Box, red);
            box.Transform.Position = new Vector3(3, 0, 10);
            // The box's mesh is drawn but carries no mark, so it has to stay readable after its
            // upload.
            kept = box.GetComponent<MeshRenderer>()!.Mesh!;
        }
        try
        {
            using (var host = new DesktopHost(new HostOptions { ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir, Setup = w => w.Scenes.Register("Release", Scene) }))
            {
                // Several frames are needed: the arrays go at the upload, and the screenshot then
                // shows whether later frames still draw the mesh without them.
                Assert.Equal(0, host.Run("Release", frames: 4, screenshotPath: shot));
                Assert.Equal(0, host.Log.Count(LogLevel.Error));
                Assert.False(drawn.IsReadable);
                // The counts must outlive the arrays: 4 by 4 cells have 5 x 5 = 25 corners and 4 x
                // 4 x 2 = 32 triangles.
                Assert.Equal((25, 32), (drawn.VertexCount, drawn.TriangleCount));
                Assert.True(unseen.IsReadable); // never uploaded
                Assert.True(kept.IsReadable);
                // The front square and the box; the square behind the camera is not counted.
                Assert.Equal(2, host.Renderer!.DrawnObjects);
            }
            var image = RL.Raylib.LoadImage(shot);
            try
            {
                // With one sample per 8 by 8 pixels, 1500 samples stand for about 96,000 pixels.
                int red = 0;
                for (int y = 0; y < image.Height; y += 8)
                    for (int x = 0; x < image.Width; x += 8)
                        if (RL.Raylib.GetImageColor(image, x, y) is { R: > 200, G: < 50, B: < 50 }) red++;
                // The 8 m square 12 m ahead covers a good part of the last frame's picture.
                Assert.True(red > 1500, $"{red} red samples");
            }
            finally { RL.Raylib.UnloadImage(image); }
        }
        finally
        {
            // If the run failed before the directory existed, an unchecked delete would throw here
            // and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // Notes, each frame, how many load collections the host has logged so far, and loads the second scene on the
    // third frame.
    sealed class CollectionWatcher : Component
    {
        /// <summary>
        /// The scene sets this straight after adding the component, since Update uses it from the
        /// first frame on.
        /// </summary>
        public Logger? Log;
        public readonly List<int> SeenByFrame = new();

        protected internal override void Update()
        {
            // The count is noted before the load is asked for, so the third entry cannot include
            // the second scene's collection.
            SeenByFrame.Add(Log!.Count(LogLevel.Info, "heap after the load"));
            if (SeenByFrame.Count == 3) SceneManager.LoadScene("Second");
        }
    }

    /// <summary>
    /// Runs the same scenes through both ways of starting, with the host made on this thread or on
    /// a worker while the window opens here. The timing of the collections must be the same in
    /// both.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_scenes_collection_waits_for_the_first_frame_and_every_later_load_has_its_own(bool builtAhead)
    {
        WindowFactAttribute.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "backroads-smoke", Guid.NewGuid().ToString("N"));
        CollectionWatcher? watcher = null;
        DesktopHost? host = null;
        var options = new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir,
            Setup = w =>
            {
                w.Scenes.Register("First", _ =>
                {
                    watcher = new GameObject("watcher").AddComponent<CollectionWatcher>();
                    // The scene is built only after the host variable is assigned, also on the
                    // worker, where PrepareStart follows the assignment. Building it earlier would
                    // find null here.
                    watcher.Log = host!.Log;
                });
                w.Scenes.Register("Second", _ => new GameObject("empty"));
            },
        };
        try
        {
            if (builtAhead)
            {
                // As the program starts: the window opens here while a worker makes the host and builds the scene.
                var maker = new Thread(() =>
                {
                    host = new DesktopHost(options);
                    host.PrepareStart("First");
                });
                maker.Start();
                Assert.Equal(0, DesktopHost.OpenWindowAhead(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, vsync: false, out _));
                // The worker assigns host and builds the scene, so it must be done before Run uses
                // either.
                maker.Join();
            }
            else host = new DesktopHost(options);
            // Three frames belong to the first scene; the other two leave room for the second load
            // and its collection.
            Assert.Equal(0, host!.Run("First", frames: 5));
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            // Nothing before the first frame, the first scene's after it, the second scene's right after its load.
            Assert.Equal(new[] { 0, 1, 1 }, watcher!.SeenByFrame);
            Assert.Equal(2, host.Log.Count(LogLevel.Info, "heap after the load"));
        }
        finally
        {
            // The host is null if its constructor threw. CloseWindowAhead is called in both cases,
            // also when no window was opened ahead.
            host?.Dispose();
            DesktopHost.CloseWindowAhead();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // Notes, each frame, whether the window library hides and holds the pointer and how far the mouse moved.
    sealed class CursorWatcher : Component
    {
        public readonly List<(bool hidden, Vector2 delta)> Frames = new();

        /// <summary>
        /// Input is written twice because the first name resolves to the namespace
        /// Backroads.Engine.Input and the second to the class in it.
        /// </summary>
        protected internal override void Update() => Frames.Add((RL.Raylib.IsCursorHidden(), Input.Input.MouseDelta));
    }

    [WindowFact]
    public void A_cursor_locked_while_the_first_scene_is_built_before_the_window_opens_is_locked_in_the_window()
    {
        WindowFactAttribute.RequireDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "backroads-smoke", Guid.NewGuid().ToString("N"));
        CursorWatcher? watcher = null;
        var options = new HostOptions
        {
            ConsoleLog = false, LogFile = false, Prefs = new MemoryPrefs(), DataDir = dir,
            Setup = w => w.Scenes.Register("Locked", _ =>
            {
                // As a first-person scene does while it is built, which the program does before its window is open.
                Cursor.LockState = CursorLockMode.Locked;
                Cursor.Visible = false;
                watcher = new GameObject("watcher").AddComponent<CursorWatcher>();
            }),
        };
        try
        {
            using (var host = new DesktopHost(options))
            {
                // Builds the scene now, so the lock is requested while there is no window yet, and
                // Run has to apply it once the window is open.
                host.PrepareStart("Locked");
                Assert.Equal(0, host.Run("Locked", frames: 6));
            }
            // Assert.All passes on an empty list, so this count makes sure the two checks below
            // have frames to look at.
            Assert.True(watcher!.Frames.Count >= 5);
            Assert.All(watcher.Frames, f => Assert.True(f.hidden, "the pointer is free"));
            // Nobody moved the mouse: the pointer's first reported place is no turn of the view.
            Assert.All(watcher.Frames, f => Assert.Equal(Vector2.Zero, f.delta));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
