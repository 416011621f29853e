/*
 * Builds the main scene in a headless host and checks what it places, how its ground collides,
 * when the touch jump button works and what still works after the ground meshes are released. Each
 * test creates its own MainSceneFixture, which supplies the host, the player and the position of
 * the feet, and disposes it at the end. Scene objects are looked up by name or type, so renaming
 * one in the scene breaks the lookups here. Time passes by stepping the host, so anything about
 * movement or animation is read only after steps.
 */
using System.Numerics;
using System.Reflection;
using Backroads.Content.Scenes;
using Backroads.Content.Sounds;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.State;
using Backroads.Tests.State;
using Trekon;

namespace Backroads.Tests.Content;

public class MainSceneTests
{
    [Fact]
    public void The_world_has_land_road_village_pond_sun_fog_and_a_player_camera_at_eye_height()
    {
        using var f = new MainSceneFixture();
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
        Assert.True(RenderSettings.Fog);
        Assert.NotNull(f.Host.World.GetSubsystem<RenderRegistry>().FindSun());
        foreach (var name in new[] { "Terrain", "Road", "Pond", "Woodshed", "Fence West" })
            Assert.NotNull(GameObject.Find(name));
        Assert.True(GameObject.FindObjectsOfType<CapsuleCollider>().Length > 60, "trees");
        for (int i = 0; i < Village.Houses.Length; i++)
        {
            var house = GameObject.Find($"House {i + 1}")!;
            // Houses stand on the village's flat ground and clear of the road.
            var c = Village.Houses[i].Centre;
            // Centre is a position on the plan, so its Y is the world's z. The height must be 0 to
            // three decimals.
            Assert.Equal(0, Landscape.Height(c.X, c.Y), 3);
            // Half the road, half the house's depth and the full porch are added up, so a house
            // whose porch faces the road still leaves the road clear.
            Assert.True(Landscape.DistanceToRoad(c) > Landscape.RoadHalfWidth + Village.HouseDepth / 2 + Village.PorchDepth);
            Assert.NotNull(house.Transform.Find("Porch"));
        }

        var cam = Camera.Main!;
        Assert.Same(f.Player.CameraRotation!.Transform, cam.Transform.Parent);
        // Eye height is measured from the feet and not from world zero, so the height of the
        // ground at the spawn drops out.
        Assert.InRange(cam.Transform.Position.Y - f.Feet.Y, 1.5f, 1.75f);
        Assert.True(f.Player.CharacterController.IsGrounded);
        // The feet are on the ground the terrain collider gives, which is the drawn terrain's height.
        Assert.InRange(f.Feet.Y, Landscape.Height(f.Feet.X, f.Feet.Z) - 0.02f, Landscape.Height(f.Feet.X, f.Feet.Z) + 0.06f);
    }

    [Fact]
    public void The_ground_collider_follows_the_land_far_from_the_village()
    {
        using var f = new MainSceneFixture();
        foreach (var (x, z) in new[] { (90.3f, 110.2f), (-120.7f, 60.1f), (-38.2f, -34.4f), (150.1f, -150.6f) })
        {
            // The ray starts at y = 60 and runs 120 down, so it finds ground anywhere down to y =
            // -60.
            Assert.True(Physics.Raycast(new Vector3(x, 60, z), -Vector3.UnitY, out var hit, 120));
            Assert.InRange(hit.Point.Y, Landscape.Height(x, z) - 0.15f, Landscape.Height(x, z) + 0.15f); // within the grid's flattening
        }
    }

    [Theory]
    [InlineData("Drink Button")]
    [InlineData("Smoke Button")]
    public void In_touch_mode_the_jump_button_is_off_while_drinking_or_smoking_and_jumps_again_after(string consume)
    {
        using var f = new MainSceneFixture(touch: true);
        var jump = EngineObject.FindObjectOfType<Trekon.Input.MobilePlayerInputHandler>()!.JumpButton!;
        var stock = EngineObject.FindObjectOfType<PlayAnimatorAnimation>()!;
        f.Place(Village.PlayerSpawn, 0);
        // Taps the jump button at its centre for one frame and returns the highest rise of the
        // feet over the next 50 frames, measured from where they were at the press. The result
        // starts at 0, so sinking never gives a negative peak. The last half second gives the
        // player time to land before another call takes its own ground height.
        float Peak()
        {
            var ground = f.Feet.Y;
            var pointers = UiSystem.Current.Scripted!;
            pointers.Down(1, RectTransform.Of(jump.GameObject).ScreenBounds.Center);
            f.Host.Step();
            pointers.Up(1);
            float peak = 0;
            for (int i = 0; i < 50; i++) { f.Host.Step(); peak = MathF.Max(peak, f.Feet.Y - ground); }
            f.Host.StepSeconds(0.5);
            return peak;
        }

        EconomyFixture.Click(f.Host, EconomyFixture.FindButton(consume));
        Assert.True(stock.isAnimationPlaying);
        Assert.False(jump.IsInteractable());
        // The tap lands on the button while it is off, so this checks the effect on the player as
        // well as the button's state.
        Assert.InRange(Peak(), 0, 0.05f);

        // The result of StepUntil is dropped; if the limit of 600 runs out first, the assertions
        // below are what show it.
        f.Host.StepUntil(() => !stock.isAnimationPlaying, 600);
        Assert.True(jump.IsInteractable());
        Assert.True(Peak() > 0.5f, "the jump button jumps again once the consumption is over");
    }
    // What the renderer calls once the GPU holds a mesh; headless hosts never draw, so the test calls it.
    static readonly MethodInfo Uploaded = typeof(Mesh).GetMethod("Uploaded", BindingFlags.Instance | BindingFlags.NonPublic)!;

    [Fact]
    public void Only_the_ground_chunks_give_up_their_meshes_once_drawn_and_the_land_still_carries_the_player_and_tells_road_from_field()
    {
        using var f = new MainSceneFixture();
        var chunks = new[] { "Terrain", "Country Ground" }
            .SelectMany(name => GameObject.Find(name)!.GetComponentsInChildren<MeshRenderer>()).ToHashSet();
        var marked = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.Mesh is { ReleaseAfterUpload: true }).ToHashSet();
        // Set equality checks both directions: a ground chunk left unmarked fails, and so does any
        // other renderer whose mesh is marked for release.
        Assert.True(chunks.SetEquals(marked), $"{marked.Count} renderers marked, {chunks.Count} ground chunks");
        Assert.True(chunks.Count > MainSceneBuilder.TerrainChunks * MainSceneBuilder.TerrainChunks + 300, $"{chunks.Count} chunks");
        // As if every chunk had been drawn.
        foreach (var r in marked) Uploaded.Invoke(r.Mesh, null);
        // The order matters: everything below runs after the meshes have stopped being readable,
        // so footsteps, grounding and rays must work without reading them.
        Assert.DoesNotContain(marked, r => r.Mesh!.IsReadable);

        // The village's ground underfoot: the player stands and walks on the road, which steps as dirt.
        var steps = f.Player.GetComponent<TrekonFootstepSFX>()!;
        f.Place(new Vector3(0, 0.05f, -30), 180);
        // Steps may already have been counted by now, so only the difference from this value is
        // judged.
        int before = steps.StepsPlayed;
        f.Hold(1.1, KeyCode.W);
        Assert.True(steps.StepsPlayed >= before + 2, $"{steps.StepsPlayed - before} steps");
        Assert.Contains(steps.LastStepSFX!, StepSounds.Dirt);
        Assert.True(f.Player.CharacterController.IsGrounded);
        Assert.InRange(f.Feet.Y, Landscape.Height(f.Feet.X, f.Feet.Z) - 0.02f, Landscape.Height(f.Feet.X, f.Feet.Z) + 0.06f);

        // Rays meet the land where it is drawn, in the village's square and out to the country's corners.
        foreach (var (x, z) in new[] { (-38.2f, -34.4f), (150.1f, -150.6f), (600f, -400f), (-990f, -990f) })
        {
            // From y = 200 the ray reaches down to y = -200, enough for the hills and hollows of
            // the wider country as well.
            Assert.True(Physics.Raycast(new Vector3(x, 200, z), -Vector3.UnitY, out var hit, 400), $"no ground at {x}, {z}");
            Assert.InRange(hit.Point.Y, Countryside.Height(x, z) - 0.15f, Countryside.Height(x, z) + 0.15f);
        }
        // Checked last so that errors logged during the release, the walk and the steps count too.
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Error));
    }
}
