using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Rendering;

namespace Backroads.Tests.Content;

/// <summary>A tree's coarser forms keep its outline where they take over, and show no face inside out.</summary>
public class TreeFormsTests
{
    const float ScreenPixels = 720f;

    static (Vector3 p, Color c)[][] Levels(out float height)
    {
        using var host = new HeadlessHost();
        var kit = new TreePrefab.Kit(new Material("Bark", new Color(0.35f, 0.24f, 0.16f)), new Material("Leaves", new Color(0.16f, 0.47f, 0.16f)), new Material("Light", new Color(0.35f, 0.63f, 0.24f)));
        var tree = TreePrefab.Create("Tree", Vector3.Zero, 1f, kit, kit.Leaves);
        var levels = tree.GetComponent<LodGroup>()!.Levels;
        // The group's screen height is the span of the box round its parts' bounding spheres, as culling measures it.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var result = levels.Select(level => level.Renderers.SelectMany(r =>
        {
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(r.Mesh!.BoundsCenter, world);
            float radius = r.Mesh.BoundsRadius * MathF.Max(r.Transform.LossyScale.X, MathF.Max(r.Transform.LossyScale.Y, r.Transform.LossyScale.Z));
            min = Vector3.Min(min, centre - new Vector3(radius));
            max = Vector3.Max(max, centre + new Vector3(radius));
            // Every corner of a triangle, with its colour (the painted forms carry bark and leaves in the vertices).
            return r.Mesh.Indices.Select(i => (Vector3.Transform(r.Mesh.Vertices[i], world), r.Mesh.Colors.Length > 0 ? r.Mesh.Colors[i] : r.Material!.Color));
        }).ToArray()).ToArray();
        height = (max - min).Length();
        return result;
    }

    // The outline's reach in a screen direction, seen along a view direction from far off.
    static float Reach((Vector3 p, Color c)[] form, Vector3 across) => form.Max(v => Vector3.Dot(v.p, across));

    [Fact]
    public void Each_coarser_form_takes_over_where_its_outline_is_within_about_a_pixel_of_the_full_tree()
    {
        var levels = Levels(out float height);
        Assert.Equal(4, levels.Length);
        float[] from = { TreePrefab.FullFrom, TreePrefab.NearFrom, TreePrefab.MiddleFrom };
        var rand = new Random(3);
        for (int form = 1; form < levels.Length; form++)
        {
            // At its switch point the tree is from[form - 1] of the screen high.
            float pixelsPerMetre = from[form - 1] * ScreenPixels / height;
            float worst = 0;
            for (int view = 0; view < 200; view++)
            {
                // Views from all round, most from near the ground as a walker sees the trees.
                float el = (float)(view % 2 == 0 ? rand.NextDouble() * 0.6 - 0.2 : rand.NextDouble() * 3 - 1.5), az = (float)(rand.NextDouble() * 2 * Math.PI);
                var look = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                var right = Vector3.Normalize(Vector3.Cross(look, new Vector3(0.001f, 1, 0.0013f)));
                var up = Vector3.Cross(right, look);
                for (int k = 0; k < 64; k++)
                {
                    float a = 2 * MathF.PI * k / 64;
                    var across = right * MathF.Cos(a) + up * MathF.Sin(a);
                    worst = MathF.Max(worst, MathF.Abs(Reach(levels[form], across) - Reach(levels[0], across)) * pixelsPerMetre);
                }
            }
            Assert.True(worst <= 1.5f, $"form {form}: the outline is {worst:0.00} px off the full tree's where it takes over");
        }
    }

    [Fact]
    public void No_face_of_a_coarser_form_is_inside_out()
    {
        var levels = Levels(out _);
        var bark = levels[1][0].c;
        for (int form = 1; form < levels.Length; form++)
        {
            var tris = levels[form];
            Assert.NotEmpty(tris);
            var crown = tris.Where(v => !v.c.Equals(bark)).Select(v => v.p).ToArray();
            var crownCentre = crown.Aggregate(Vector3.Zero, (s, p) => s + p) / crown.Length;
            for (int t = 0; t < tris.Length; t += 3)
            {
                Vector3 a = tris[t].p, b = tris[t + 1].p, c = tris[t + 2].p, mid = (a + b + c) / 3;
                // The trunk's faces look away from its axis, the crown's away from its centre.
                var outward = tris[t].c.Equals(bark) ? new Vector3(mid.X, 0, mid.Z) : mid - crownCentre;
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0, $"form {form}, face {t / 3} is inside out");
            }
        }
    }
}
