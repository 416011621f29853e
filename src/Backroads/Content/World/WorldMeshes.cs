using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.World;

/// <summary>The meshes the world's shape calls for that no stock primitive gives: the road's ribbon and the ladder.</summary>
public static class WorldMeshes
{
    /// <summary>A ribbon a few centimetres over the ground along the village road's centre line.</summary>
    public static Mesh Road() => Ribbon("Road", Landscape.Road, Landscape.RoadHalfWidth, Landscape.Height, 0.04f);

    /// <summary>
    /// A strip <paramref name="halfWidth"/> either side of <paramref name="line"/>, <paramref name="lift"/> over
    /// <paramref name="height"/>, sampled about every 2 m; its v coordinate runs along it, one unit per 6 m.
    /// </summary>
    public static Mesh Ribbon(string name, IReadOnlyList<Vector2> line, float halfWidth, Func<float, float, float> height, float lift)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        float along = 0;
        for (int s = 0; s + 1 < line.Count; s++)
        {
            var a = line[s];
            var b = line[s + 1];
            var len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 2f));
            for (int k = s == 0 ? 0 : 1; k <= steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var dir = Vector2.Normalize(b - a);
                if (k == steps && s + 2 < line.Count) dir = Vector2.Normalize(Vector2.Normalize(b - a) + Vector2.Normalize(line[s + 2] - b));
                var side = new Vector2(dir.Y, -dir.X) * halfWidth;
                var l = p - side;
                var r = p + side;
                verts.Add(new Vector3(l.X, height(l.X, l.Y) + lift, l.Y));
                verts.Add(new Vector3(r.X, height(r.X, r.Y) + lift, r.Y));
                uvs.Add(new Vector2(0, along / 6f));
                uvs.Add(new Vector2(1, along / 6f));
                along += len / steps;
            }
        }
        for (int i = 0; i + 3 < verts.Count; i += 2)
        {
            // (l0, l1, r0) and (r0, l1, r1): facing up.
            idx.Add(i); idx.Add(i + 2); idx.Add(i + 1);
            idx.Add(i + 1); idx.Add(i + 2); idx.Add(i + 3);
        }
        return new Mesh(name, verts.ToArray(), Array.Empty<Vector3>(), uvs.ToArray(), idx.ToArray());
    }

    /// <summary>Two rails and rungs about every 30 cm, in the unit box a ladder of <paramref name="height"/> is stretched from.</summary>
    public static Mesh Ladder(float height)
    {
        var parts = new List<(Vector3 centre, Vector3 size)>
        {
            (new Vector3(0, 0, -0.45f), new Vector3(1, 1, 0.1f)),
            (new Vector3(0, 0, 0.45f), new Vector3(1, 1, 0.1f)),
        };
        int rungs = (int)(height / 0.3f);
        for (int i = 1; i <= rungs; i++)
            parts.Add((new Vector3(0, -0.5f + i * 0.3f / height - 0.02f / height, 0), new Vector3(0.7f, 0.04f / height, 0.8f)));
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (centre, size) in parts)
        {
            var box = MeshPrimitives.Box(size);
            int b = verts.Count;
            foreach (var v in box.Vertices) verts.Add(v + centre);
            normals.AddRange(box.Normals);
            uvs.AddRange(box.Uvs);
            foreach (var i in box.Indices) idx.Add(b + i);
        }
        return new Mesh("Ladder", verts.ToArray(), normals.ToArray(), uvs.ToArray(), idx.ToArray());
    }
}
