using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Backroads.Engine.Physics;

/// <summary>Turns a triangle list into one Jitter shape per triangle, in the frame of the collider's body.</summary>
internal static class TriangleShapes
{
    /// <summary>
    /// Adds the triangles of <paramref name="indices"/> over <paramref name="vertices"/> (collider-local) to
    /// <paramref name="into"/>. Degenerate triangles are dropped; the triangles keep their order, so a caller
    /// that hands them in spatial order gets a well-grouped broad phase.
    /// </summary>
    public static int Add(Collider owner, List<RigidBodyShape> into, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices,
        Quaternion rotation, Vector3 offset, Vector3 scale)
    {
        if (indices.Length < 3) return 0;
        var placed = new Vector3[vertices.Length];
        bool identity = rotation == Quaternion.Identity && offset == Vector3.Zero && scale == Vector3.One;
        for (int i = 0; i < vertices.Length; i++)
            placed[i] = identity ? vertices[i] : offset + Vector3.Transform(vertices[i] * scale, rotation);
        // A mirroring scale turns every triangle inside out; swap two corners to keep the faces outward.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        ReadOnlySpan<int> use = indices;
        if (mirrored)
        {
            var flipped = indices.ToArray();
            for (int t = 0; t + 2 < flipped.Length; t += 3) (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
            use = flipped;
        }
        var mesh = TriangleMesh.Create<Vector3>(placed, use, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        if (into.Capacity < into.Count + count) into.Capacity = into.Count + count;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(owner, mesh, i));
        return count;
    }

    /// <summary>Checks a triangle list; returns why it cannot be used, or null.</summary>
    public static string? Problem(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) return $"{indices.Length} indices is not a whole number of triangles";
        for (int i = 0; i < vertices.Length; i++)
            if (!PhysicsMath.IsFinite(vertices[i])) return $"vertex {i} is not a finite point ({vertices[i]})";
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) return $"index {indices[i]} at {i} is outside the {vertices.Length} vertices";
        return null;
    }
}
