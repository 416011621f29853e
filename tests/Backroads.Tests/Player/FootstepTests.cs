/*
 * Walks the player over grass, dirt and boards in the main scene and records which clip plays and
 * when, then tests the parts behind that choice on their own. TextureReader turns a ray hit into a
 * texture, by painted TerrainLayers where the ground has them and otherwise by the renderer's
 * material. StepData ties textures to a set of clips and picks a random one that differs from the
 * last. The timing limits assume 60 frames a second and a walking speed of 4 m/s.
 */
using System.Numerics;
using Backroads.Content.Scenes;
using Backroads.Content.Sounds;
using Backroads.Engine.Audio;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.Tests.Content;
using Backroads.World;
using Trekon;

namespace Backroads.Tests.Player;

/// <summary>Footsteps in MainScene: the ground underfoot picks the sound, distance and time space the steps.</summary>
public class FootstepTests
{
    /// <summary>Walks with W held, noting each step's clip and game time.</summary>
    static List<(AudioClip clip, float time)> Walk(MainSceneFixture f, double seconds)
    {
        var steps = f.Player.GetComponent<TrekonFootstepSFX>()!;
        var heard = new List<(AudioClip, float)>();
        // Steps played before the walk are left out by starting from the present count.
        int seen = steps.StepsPlayed;
        f.Host.Keyboard.Press(KeyCode.W);
        // Sixty frames make a second, so 1.1 seconds run 66 frames.
        for (int i = 0; i < seconds * 60; i++)
        {
            f.Host.Step();
            // The counter is compared after each frame, so a step is timed to the frame in which
            // it sounded. Two steps within one frame would be noted as one.
            if (steps.StepsPlayed != seen) { seen = steps.StepsPlayed; heard.Add((steps.LastStepSFX!, Time.GameTime)); }
        }
        f.Host.Keyboard.Release(KeyCode.W);
        return heard;
    }

    /// <summary>
    /// Each row is a name, a position as x, y, z, and a yaw. The name also picks the expected clips
    /// in the test.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Surfaces => new()
    {
        { "field", -15f, 0.05f, -22f, -90f },
        { "road", 0f, 0.05f, -30f, 180f },
        { "floor boards", -9f, 0.5f, 3.7f, 0f }, // inside the first house
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Walking_steps_at_once_then_about_every_half_second_with_the_surfaces_clips_never_twice_the_same(string surface, float x, float y, float z, float yaw)
    {
        using var f = new MainSceneFixture();
        // The last arm takes any other name as wood, so a new kind of surface needs an arm of its
        // own.
        var expected = surface switch { "field" => StepSounds.Grass, "road" => StepSounds.Dirt, _ => StepSounds.Wood };
        f.Place(new Vector3(x, y, z), yaw);
        f.Host.StepSeconds(0.6); // past the least gap since anything before
        var start = Time.GameTime;
        var heard = Walk(f, 1.1);
        // Steps near 0, 0.5 and 1.0 seconds fit into the 1.1 second walk, which makes three.
        Assert.True(heard.Count >= 3, $"{heard.Count} steps on {surface}");
        Assert.InRange(heard[0].time - start, 0, 0.05f); // the first step comes with the first stride
        for (int i = 0; i < heard.Count; i++)
        {
            Assert.Contains(heard[i].clip, expected);
            if (i == 0) continue;
            // At walking speed half a metre takes an eighth of a second, so the half-second gap sets the pace.
            Assert.InRange(heard[i].time - heard[i - 1].time, 0.5f, 0.56f);
            Assert.NotSame(heard[i - 1].clip, heard[i].clip);
        }
    }

    [Fact]
    public void Standing_is_silent_a_jump_is_silent_in_the_air_and_the_landing_steps()
    {
        using var f = new MainSceneFixture();
        var steps = f.Player.GetComponent<TrekonFootstepSFX>()!;
        f.Place(new Vector3(0, 0.05f, -30), 0);
        int before = steps.StepsPlayed;
        f.Host.StepSeconds(2);
        Assert.Equal(before, steps.StepsPlayed);

        f.Tap(KeyCode.Space);
        Assert.Contains(MoveConditions.Jump, f.Conditions);
        // Stays -1 until the landing, so it serves both as the sign that Fell was raised and as
        // the count at that moment.
        int stepsAtFell = -1;
        f.Player.OnMoveCondition += c => { if (c == MoveConditions.Fell) stepsAtFell = steps.StepsPlayed; };
        Assert.True(f.Host.StepUntil(() => stepsAtFell >= 0, 120));
        // One more than before the jump, counted inside the event: take-off and flight were
        // silent, and the landing step had already been played when this handler ran.
        Assert.Equal(before + 1, stepsAtFell);
        Assert.Contains(steps.LastStepSFX!, StepSounds.Dirt);
        f.Host.StepSeconds(1);
        Assert.Equal(before + 1, steps.StepsPlayed);
    }

    [Fact]
    public void Painted_ground_reads_the_nearest_cell_halves_to_even_and_the_first_of_tied_layers()
    {
        using var host = new HeadlessHost();
        var a = new Texture2D(1, 1, "a");
        var b = new Texture2D(1, 1, "b");
        var c = new Texture2D(1, 1, "c");
        var go = new GameObject("Ground");
        // The ground is moved away from the origin so that the reader has to take its position off
        // the hit point before finding the cell.
        go.Transform.Position = new Vector3(10, 0, 20);
        var box = go.AddComponent<BoxCollider>();
        go.AddComponent<MeshRenderer>(r => r.Material = new Material("Other") { MainTexture = c });
        var layers = go.AddComponent<TerrainLayers>();
        // Five cells over 4 m lie 1 m apart, with indices 0 to 4 and the outer ones right on the
        // edges.
        layers.Setup(new Texture2D?[] { a, b, c }, new Vector2(4, 4), 5); // one cell a metre
        layers.SetWeight(2, 2, 1, 0.5f);
        layers.SetWeight(2, 2, 2, 0.5f);
        layers.SetWeight(3, 1, 2, 0.9f);
        var reader = new TextureReader();
        Texture2D? At(float x, float z) => reader.GetTextureFromRaycast(new RaycastHit { Point = new Vector3(10 + x, 0, 20 + z), Collider = box });

        Assert.Same(b, At(2, 2));     // a 0.5 / 0.5 tie: the first of the two
        Assert.Same(b, At(1.5f, 2.5f)); // halves go to the even cell, 2
        Assert.Same(a, At(0.5f, 2));  // ... here cell 0, unpainted: layer 0
        // 3.4 rounds to 3 and 0.6 to 1, the cell painted 0.9 with layer 2. With x and z exchanged
        // it would be cell 1, 3, which is unpainted and gives a.
        Assert.Same(c, At(3.4f, 0.6f));
        Assert.Same(a, At(-30, 90));  // off the grid: the nearest edge cell

        // Without layers the renderer's texture names the surface.
        var plain = new GameObject("Plain");
        var plainBox = plain.AddComponent<BoxCollider>();
        plain.AddComponent<MeshRenderer>(r => r.Material = new Material("Boards") { MainTexture = a });
        // The hit point plays no part here, since one texture covers the whole object.
        Assert.Same(a, reader.GetTextureFromRaycast(new RaycastHit { Point = Vector3.Zero, Collider = plainBox }));
    }

    /// <summary>
    /// The weight is scaled by 255 and rounded: 0.5 gives 127.5, kept as 128; 0.9 gives 229.5, kept
    /// as 230; and 0.001 gives 0.255, kept as 0. NaN has no place in the range and must read as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128 / 255f)]
    [InlineData(0.9f, 230 / 255f)]
    [InlineData(0.001f, 0f)]
    [InlineData(1.7f, 1f)]   // held to the range, not wrapped round
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_painted_weight_is_kept_to_the_nearest_255th_within_0_to_1(float set, float read)
    {
        using var host = new HeadlessHost();
        var layers = new GameObject("Ground").AddComponent<TerrainLayers>();
        layers.Setup(new Texture2D?[] { null, null }, new Vector2(4, 4), 3);
        // The two indices differ on purpose, so exchanging them in either method would show in the
        // check of cell 2, 1.
        layers.SetWeight(1, 2, 1, set);
        Assert.Equal(read, layers.GetWeight(1, 2, 1));
        Assert.Equal(0f, layers.GetWeight(2, 1, 1)); // the cell across the diagonal is untouched
    }

    [Fact]
    public void Step_sets_never_repeat_a_clip_cope_with_one_and_report_a_texture_listed_twice()
    {
        using var host = new HeadlessHost();
        var t1 = new Texture2D(1, 1);
        var t2 = new Texture2D(1, 1);
        var set = new StepData("Field", new Texture2D?[] { t1, null }, StepSounds.Grass);
        // The null entry is dropped, which is why a surface without a texture does not match this
        // set below.
        Assert.Single(set.TextureHashSet);
        Assert.True(set.CompareTexture(t1));
        Assert.False(set.CompareTexture(null));
        Assert.NotEqual(0, set.GetNewRandomValue()); // the first pick is never index 0
        var last = set.GetStepSFX();
        // The choice is random, so one pair of different clips would prove little. Two hundred
        // draws give a repeat ample chance to appear.
        for (int i = 0; i < 200; i++)
        {
            var next = set.GetStepSFX();
            Assert.NotSame(last, next);
            last = next;
        }

        var single = new StepData("One", new Texture2D?[] { t2 }, new[] { StepSounds.Ground[0] });
        // With a single clip there is no other to change to, so it has to be repeated, and the
        // search for a different one must not run for ever.
        Assert.Same(StepSounds.Ground[0], single.GetStepSFX());
        Assert.Same(StepSounds.Ground[0], single.GetStepSFX());
        Assert.Null(new StepData("None", Array.Empty<Texture2D?>(), Array.Empty<AudioClip>()).GetStepSFX());

        var overlap = new StepData("Meadow", new Texture2D?[] { t1 }, StepSounds.Grass);
        Resources.Register(StepData.ResourcesName, new[] { set, single, overlap });
        StepData.CheckRegisteredSets();
        // Each pair is compared both ways round, so the shared t1 is reported twice with the names
        // exchanged. The total of two shows that a set is not reported against itself.
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "In (Field => Meadow) repeating textures"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "In (Meadow => Field) repeating textures"));
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
        Assert.Equal(1, set.CompareTo(null));
        // A set compared with itself gives 1 and with one sharing no texture gives 0, so 0 does
        // not mean equal here and the result is no use for sorting.
        Assert.Equal(1, set.CompareTo(set));
        Assert.Equal(0, set.CompareTo(single));
    }
}
