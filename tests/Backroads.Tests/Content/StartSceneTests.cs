using System.Numerics;
using Backroads.Content;
using Backroads.Content.Scenes;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Tests.Content;

public class StartSceneTests
{
    static HeadlessHost StartScene()
    {
        var host = new HeadlessHost(new HostOptions
        {
            ConsoleLog = false,
            LogFile = false,
            Prefs = new MemoryPrefs(),
            Setup = w => GameScenes.RegisterAll(w.Scenes),
        });
        host.Start(GameScenes.StartScene);
        return host;
    }

    [Fact]
    public void Start_scene_has_sky_fog_sun_ground_boxes_and_a_main_camera()
    {
        using var host = StartScene();
        host.StepFrames(10);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.True(RenderSettings.Fog);
        Assert.NotNull(host.World.GetSubsystem<RenderRegistry>().FindSun());
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Equal(Camera.MainCameraTag, cam!.Tag);

        var renderers = host.World.GetSubsystem<RenderRegistry>().EnabledRenderers;
        var boxes = renderers.Where(r => r.Mesh == MeshPrimitives.Get(PrimitiveType.Box)).ToList();
        Assert.InRange(boxes.Count, 24, 80);
        Assert.True(boxes.Select(b => b.Material).Distinct().Count() >= 3);
        Assert.Contains(renderers, r => r.Mesh?.Name == "Terrain");
        // Boxes stand on the ground, not in it or above it.
        foreach (var b in boxes)
        {
            var p = b.Transform.Position;
            Assert.Equal(StartSceneBuilder.GroundHeight(p.X, p.Z) + b.Transform.LocalScale.Y / 2, p.Y, 3);
        }
        // Boxes of one colour share a batch: a few instanced draws, not one per box.
        var batcher = new RenderBatcher();
        batcher.Build(renderers);
        Assert.True(batcher.Batches.Count <= 10, $"{batcher.Batches.Count} batches");
    }

    [Fact]
    public void Camera_circles_the_boxes_and_sees_plus_x_on_its_right()
    {
        using var host = StartScene();
        host.Step();
        var cam = Camera.Main!;
        // It starts due -Z looking down +Z, so the +X marker is right of centre and the -X one left.
        var east = GameObject.Find("Marker +X")!.Transform.Position;
        var west = GameObject.Find("Marker -X")!.Transform.Position;
        Assert.True(cam.WorldToScreenPoint(east).X > Screen.Width / 2f);
        Assert.True(cam.WorldToScreenPoint(west).X < Screen.Width / 2f);
        Assert.True(cam.Transform.Forward.Z > 0.9f);

        var start = cam.Transform.Position;
        host.StepSeconds(10);
        var later = cam.Transform.Position;
        Assert.True(Vector3.Distance(start, later) > 2f, "the camera moves");
        var flat = new Vector2(later.X, later.Z);
        Assert.Equal(32f, flat.Length(), 2); // on its circle
        // Always looking at the middle of the scene.
        var toCentre = Vector3.Normalize(new Vector3(0, 1, 0) - later);
        Assert.True(Vector3.Dot(toCentre, cam.Transform.Forward) > 0.999f);
    }
}
