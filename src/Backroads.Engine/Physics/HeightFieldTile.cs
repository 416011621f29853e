using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>One triangle of a height field in world space, as a convex shape for the narrow phase.</summary>
internal struct GroundTriangle : ISupportMappable
{
    public JVector A, B, C;
    /// <summary>The face's upward normal (world space).</summary>
    public JVector Normal;
    /// <summary>The triangle's number in its grid: two per cell, row by row along x.</summary>
    public int Index;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>
/// A rectangle of a <see cref="TerrainCollider"/>'s cells as one entry of the broad phase. It holds no triangles:
/// the pairs it forms are handed to the physics world, which tests the other shape against only the few
/// triangles under that shape's box; rays and sweeps walk the cells they cross.
/// </summary>
internal sealed class HeightFieldTile : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    /// <summary>How far outside its edges (metres) a ray still counts as on a triangle, so none slips along a seam.</summary>
    const float EdgeTolerance = 1e-4f;

    public readonly TerrainCollider Owner;
    public readonly int I0, J0, I1, J1; // cells [I0, I1) x [J0, J1)
    public float MinY, MaxY; // local heights over the tile's vertices

    public HeightFieldTile(TerrainCollider owner, int i0, int j0, int i1, int j1)
    {
        Owner = owner;
        I0 = i0; J0 = j0; I1 = i1; J1 = j1;
    }

    public int NodePtr { get; set; } = -1;
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Works the box out again from the grid and the ground's pose.</summary>
    public void UpdateBox()
    {
        var g = Owner.Grid;
        var min = new JVector(g.X(I0), MinY, g.Z(J0));
        var max = new JVector(g.X(I1), MaxY, g.Z(J1));
        var box = new JBoundingBox(min, max);
        if (!g.Identity)
        {
            var m = JMatrix.CreateFromQuaternion(g.Rotation);
            box = JBoundingBox.CreateTransformed(box, m);
        }
        // A little room, so a body resting exactly on a flat tile still overlaps it.
        var pad = new JVector(0.01f, 0.01f, 0.01f);
        WorldBoundingBox = new JBoundingBox(box.Min + g.Position - pad, box.Max + g.Position + pad);
    }

    /// <summary>The tile's triangles whose boxes reach into the world box, in world space.</summary>
    public void Collect(in JBoundingBox worldBox, List<GroundTriangle> into)
    {
        var g = Owner.Grid;
        var local = g.ToLocalBox(worldBox);
        if (local.Min.Y > MaxY || local.Max.Y < MinY) return;
        g.CellRange(local, I0, J0, I1, J1, out int ia, out int ja, out int ib, out int jb);
        for (int j = ja; j < jb; j++)
            for (int i = ia; i < ib; i++)
            {
                g.Cell(i, j, out float ha, out float hb, out float hc, out float hd);
                float lo = Math.Min(Math.Min(ha, hb), Math.Min(hc, hd)), hi = Math.Max(Math.Max(ha, hb), Math.Max(hc, hd));
                if (local.Min.Y > hi || local.Max.Y < lo) continue;
                g.AddTriangles(i, j, ha, hb, hc, hd, local, into);
            }
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        var g = Owner.Grid;
        var o = g.ToLocal(origin);
        var d = g.ToLocalDirection(direction);
        // Clip the ray to the tile's box, then walk the cells it crosses in order.
        if (!Clip(o, d, new JVector(g.X(I0), MinY - 1e-3f, g.Z(J0)), new JVector(g.X(I1), MaxY + 1e-3f, g.Z(J1)), out float t0, out float t1)) return false;
        var p = o + Math.Max(t0, 0) * d;
        int i = Math.Clamp((int)MathF.Floor((p.X - g.OriginX) / g.Dx), I0, I1 - 1);
        int j = Math.Clamp((int)MathF.Floor((p.Z - g.OriginZ) / g.Dz), J0, J1 - 1);
        int si = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sj = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float best = float.PositiveInfinity;
        JVector bestN = JVector.Zero;
        for (int guard = 0; guard < (I1 - I0) + (J1 - J0) + 2; guard++)
        {
            g.Cell(i, j, out float ha, out float hb, out float hc, out float hd);
            var a = g.Vertex(i, j, ha); var b = g.Vertex(i + 1, j, hb); var c = g.Vertex(i, j + 1, hc); var e = g.Vertex(i + 1, j + 1, hd);
            TestTriangle(o, d, a, c, b, ref best, ref bestN);
            TestTriangle(o, d, b, c, e, ref best, ref bestN);
            // Where the ray leaves this cell.
            float tx = si > 0 ? (g.X(i + 1) - o.X) / d.X : si < 0 ? (g.X(i) - o.X) / d.X : float.PositiveInfinity;
            float tz = sj > 0 ? (g.Z(j + 1) - o.Z) / d.Z : sj < 0 ? (g.Z(j) - o.Z) / d.Z : float.PositiveInfinity;
            float leave = Math.Min(tx, tz);
            if (best <= leave || leave > t1) break;
            if (tx <= tz) i += si; else j += sj;
            if (i < I0 || i >= I1 || j < J0 || j >= J1) break;
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = g.ToWorldDirection(bestN);
        return true;
    }

    static void TestTriangle(in JVector o, in JVector d, in JVector a, in JVector b, in JVector c, ref float best, ref JVector bestN)
    {
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return;
        n *= 1f / len;
        float denom = JVector.Dot(d, n);
        if (!(denom < -1e-12f)) return; // seen from behind: passed through, as a mesh's faces are
        float t = JVector.Dot(a - o, n) / denom;
        if (!(t >= 0) || t >= best) return;
        var p = o + t * d;
        if (!Inside(a, b, p, n) || !Inside(b, c, p, n) || !Inside(c, a, p, n)) return;
        best = t;
        bestN = n;
    }

    static bool Inside(in JVector from, in JVector to, in JVector p, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -EdgeTolerance * edge.Length();
    }

    /// <summary>The part [t0, t1] of the ray o + t d inside the box; false when it misses.</summary>
    static bool Clip(in JVector o, in JVector d, in JVector min, in JVector max, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        return Slab(o.X, d.X, min.X, max.X, ref t0, ref t1) && Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1) && t1 >= Math.Max(t0, 0);
    }

    static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (Math.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = Math.Max(t0, a);
        t1 = Math.Min(t1, b);
        return t0 <= t1;
    }

    [ThreadStatic] static List<GroundTriangle>? _sweepScratch;

    /// <summary>
    /// How far (in lengths of the sweep vector) the sweep running on this thread can reach. The tree hands a
    /// sweep its direction, not its length, and drops hits beyond the length afterwards; without it a sweep that
    /// hits nothing would walk to the tile's far edge.
    /// </summary>
    [ThreadStatic] internal static float SweepReach;

    /// <summary>
    /// Sweeps a convex shape along <paramref name="sweep"/>; the normal points from the shape toward the ground,
    /// as the library's own shapes report it. Walks the sweep a cell's length at a time and stops at the first
    /// stretch with a hit, so a short sweep looks at only the triangles near it.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0;
        var g = Owner.Grid;
        var start = PhysicsWorld.SupportBox(support, orientation, position);
        var mine = WorldBoundingBox;
        float length = sweep.Length();
        // The stretch of the sweep whose box can touch this tile.
        var half = (start.Max - start.Min) * 0.5f;
        var centre = (start.Max + start.Min) * 0.5f;
        if (!Clip(centre, sweep, mine.Min - half, mine.Max + half, out float s0, out float s1)) return false;
        s0 = Math.Max(s0, 0);
        if (SweepReach > 0 && length > 1e-9f) s1 = Math.Min(s1, SweepReach / length);
        if (s0 > s1) return false;
        float step = length > 1e-9f ? Math.Max(Math.Min(g.Dx, g.Dz), 2 * half.Length()) / length : float.PositiveInfinity;
        var list = _sweepScratch ??= new List<GroundTriangle>();
        float best = float.PositiveInfinity;
        for (float s = s0; s <= s1; s += step)
        {
            float e = Math.Min(s + step, s1);
            var a = new JBoundingBox(start.Min + s * sweep, start.Max + s * sweep);
            var b = new JBoundingBox(start.Min + e * sweep, start.Max + e * sweep);
            var box = JBoundingBox.CreateMerged(a, b);
            list.Clear();
            Collect(box, list);
            foreach (var tri in list)
            {
                // Above the triangle's plane and not coming down to it by the stretch's end: no hit to find.
                support.SupportMap(JVector.ConjugatedTransform(-tri.Normal, orientation), out var lowest);
                float gap = JVector.Dot(JVector.Transform(lowest, orientation) + position - tri.A, tri.Normal);
                if (gap > 0 && gap + Math.Min(0, JVector.Dot(sweep, tri.Normal)) * e > 0) continue;
                // The triangle is fixed; the query moves through it.
                if (!Jitter2.Collision.NarrowPhase.Sweep(tri, support, orientation, position, sweep, out var pTri, out var pQuery, out var n, out float t)) continue;
                if (!(t >= 0) || t >= best) continue;
                best = t;
                pointA = pQuery;
                pointB = pTri;
                normal = -n;
            }
            if (best <= e || float.IsPositiveInfinity(step)) break;
        }
        list.Clear();
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }
}
