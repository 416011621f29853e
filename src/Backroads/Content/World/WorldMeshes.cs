using System.Numerics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.World;

/// <summary>The meshes the world's shape calls for that no stock primitive gives: the road's ribbon and the ladder.</summary>
public static class WorldMeshes
{
    /// <summary>A ribbon a few centimetres over the ground along the road's centre line.</summary>
    public static Mesh Road()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        float along = 0;
        var road = Landscape.Road;
        for (int s = 0; s + 1 < road.Length; s++)
        {
            var a = road[s];
            var b = road[s + 1];
            var len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 2f));
            for (int k = s == 0 ? 0 : 1; k <= steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var dir = Vector2.Normalize(b - a);
                if (k == steps && s + 2 < road.Length) dir = Vector2.Normalize(Vector2.Normalize(b - a) + Vector2.Normalize(road[s + 2] - b));
                var side = new Vector2(dir.Y, -dir.X) * Landscape.RoadHalfWidth;
                var l = p - side;
                var r = p + side;
                verts.Add(new Vector3(l.X, Landscape.Height(l.X, l.Y) + 0.04f, l.Y));
                verts.Add(new Vector3(r.X, Landscape.Height(r.X, r.Y) + 0.04f, r.Y));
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
        return new Mesh("Road", verts.ToArray(), Array.Empty<Vector3>(), uvs.ToArray(), idx.ToArray());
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
