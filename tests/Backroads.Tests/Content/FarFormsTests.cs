using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Tests.Content;

/// <summary>Small props of stock primitives draw coarse round parts only where nobody can tell, and vanish below a pixel.</summary>
public class FarFormsTests
{
    static (GameObject prop, Camera cam, RenderBatcher batcher, RenderRegistry registry) Scene(HeadlessHost host)
    {
        // A radio-sized prop: a box case with a knob (sphere) and an aerial (cylinder).
        var prop = new GameObject("Prop");
        var mat = new Material("Prop Paint", Color.White);
        Shapes.Visual(prop.Transform, "Case", new Vector3(0, 0.15f, 0), new Vector3(0.4f, 0.3f, 0.2f), mat);
        Shapes.Visual(prop.Transform, "Knob", new Vector3(0.1f, 0.1f, -0.11f), new Vector3(0.05f), mat, PrimitiveType.Sphere);
        Shapes.Visual(prop.Transform, "Aerial", new Vector3(0.12f, 0.45f, 0), new Vector3(0.01f, 0.3f, 0.01f), mat, PrimitiveType.Cylinder);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        return (prop, cam, new RenderBatcher(), host.World.GetSubsystem<RenderRegistry>());
    }

    static string Drawn(RenderBatcher b, RenderRegistry registry, Camera cam)
    {
        b.Build(registry, cam, 16f / 9f);
        return string.Join(",", b.Batches.Select(x => $"{x.Mesh.Name}:{x.Mesh.TriangleCount}").OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Round_parts_turn_coarse_once_the_outline_moves_under_half_a_pixel_and_the_prop_goes_below_half_a_pixel()
    {
        using var host = new HeadlessHost();
        var (prop, cam, batcher, registry) = Scene(host);
        var group = FarForms.Add(prop)!;
        Assert.NotNull(group);

        var stockSphere = MeshPrimitives.Get(PrimitiveType.Sphere).TriangleCount;
        var stockCylinder = MeshPrimitives.Get(PrimitiveType.Cylinder).TriangleCount;
        string At(float distance)
        {
            cam.Transform.Position = new Vector3(0, 0.2f, -distance);
            cam.Transform.LookAt(new Vector3(0, 0.2f, 0));
            return Drawn(batcher, registry, cam);
        }
        // Close by, the prop as built.
        Assert.Equal($"Box:12,Cylinder:{stockCylinder},Sphere:{stockSphere}", At(2f));
        // Where the coarse form takes over, the largest round outline (the knob's, 2.5 cm across its radius; the
        // aerial is long but thin) must be small enough on a 1080-pixel screen that an eight-sided outline lies
        // within half a pixel of the circle.
        float switchAt = 0;
        for (float d = 2f; d < 400f; d *= 1.02f)
            if (!At(d).Contains($"Sphere:{stockSphere}")) { switchAt = d; break; }
        Assert.True(switchAt > 2f, "the coarse form takes over somewhere");
        var coarse = At(switchAt * 1.01f);
        Assert.Contains("Box:12", coarse);
        Assert.DoesNotContain($":{stockSphere}", coarse);
        Assert.DoesNotContain($":{stockCylinder}", coarse);
        const float knobRadius = 0.025f;
        float pixelsPerMetre = FarForms.ScreenPixels / (2f * MathF.Tan(MathF.PI / 6f) * switchAt);
        float sag = knobRadius * pixelsPerMetre * (1f - MathF.Cos(MathF.PI / FarForms.CoarseSegments));
        Assert.InRange(sag, 0.3f, 0.55f);
        // Far enough that the whole prop is under half a pixel: nothing.
        Assert.Equal("", At(2000f));
    }

    [Fact]
    public void A_prop_of_boxes_only_gets_no_group_and_parts_with_levels_of_their_own_keep_them()
    {
        using var host = new HeadlessHost();
        var boxes = new GameObject("Crates");
        Shapes.Visual(boxes.Transform, "Crate", Vector3.Zero, Vector3.One, new Material("Wood", Color.White));
        Assert.Null(FarForms.Add(boxes));
        Assert.Null(boxes.GetComponent<LodGroup>());

        var yard = new GameObject("Yard");
        var tree = TreePrefab.Create("Tree", Vector3.Zero, 1f, new TreePrefab.Kit(new Material("Bark"), new Material("Leaves"), new Material("Light")), new Material("Leaves"));
        tree.Transform.SetParent(yard.Transform);
        Assert.Null(FarForms.Add(yard));
    }
}
