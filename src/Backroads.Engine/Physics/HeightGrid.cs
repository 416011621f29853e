using Jitter2.LinearMath;

namespace Backroads.Engine.Physics;

/// <summary>
/// A height field's samples and pose: (cols x rows) heights row by row along x, in the frame of the ground's body,
/// and where that body stands. Each cell (i, j) is split along its diagonal from (i+1, j) to (i, j+1) into the
/// triangles (a, c, b) and (b, c, d), with a = (i, j), b = (i+1, j), c = (i, j+1), d = (i+1, j+1).
/// </summary>
internal sealed class HeightGrid
{
    public static readonly HeightGrid Empty = new(new float[1], 1, 1, 0, 0, 1, 1);

    public readonly float[] Heights;
    public readonly int Cols, Rows;
    public readonly float OriginX, OriginZ, Dx, Dz;
    public JVector Position;
    public JQuaternion Rotation = JQuaternion.Identity;
    public bool Identity = true;

    public HeightGrid(float[] heights, int cols, int rows, float originX, float originZ, float dx, float dz)
    {
        Heights = heights;
        Cols = cols; Rows = rows;
        OriginX = originX; OriginZ = originZ; Dx = dx; Dz = dz;
    }

    public int CellsX => Math.Max(0, Cols - 1);
    public int CellsZ => Math.Max(0, Rows - 1);

    public void SetPose(in JVector position, in JQuaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        Identity = rotation.W >= 1 - 1e-7f || rotation.W <= -1 + 1e-7f;
    }

    public float X(int i) => OriginX + i * Dx;
    public float Z(int j) => OriginZ + j * Dz;

    public void Cell(int i, int j, out float a, out float b, out float c, out float d)
    {
        int k = j * Cols + i;
        a = Heights[k]; b = Heights[k + 1]; c = Heights[k + Cols]; d = Heights[k + Cols + 1];
    }

    public JVector Vertex(int i, int j, float h) => new(X(i), h, Z(j));

    public JVector ToLocal(in JVector world)
    {
        var r = world - Position;
        return Identity ? r : JVector.ConjugatedTransform(r, Rotation);
    }

    public JVector ToLocalDirection(in JVector world) => Identity ? world : JVector.ConjugatedTransform(world, Rotation);

    public JVector ToWorld(in JVector local) => (Identity ? local : JVector.Transform(local, Rotation)) + Position;

    public JVector ToWorldDirection(in JVector local) => Identity ? local : JVector.Transform(local, Rotation);

    public JBoundingBox ToLocalBox(in JBoundingBox world)
    {
        var box = new JBoundingBox(world.Min - Position, world.Max - Position);
        if (Identity) return box;
        var inverse = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(Rotation));
        return JBoundingBox.CreateTransformed(box, inverse);
    }

    /// <summary>The cells [ia, ib) x [ja, jb) under a local box, within the cells [i0, i1) x [j0, j1).</summary>
    public void CellRange(in JBoundingBox local, int i0, int j0, int i1, int j1, out int ia, out int ja, out int ib, out int jb)
    {
        ia = Math.Max(i0, (int)MathF.Floor((local.Min.X - OriginX) / Dx));
        ja = Math.Max(j0, (int)MathF.Floor((local.Min.Z - OriginZ) / Dz));
        ib = Math.Min(i1, (int)MathF.Floor((local.Max.X - OriginX) / Dx) + 1);
        jb = Math.Min(j1, (int)MathF.Floor((local.Max.Z - OriginZ) / Dz) + 1);
    }

    public void HeightRange(int i0, int j0, int i1, int j1, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float h = Heights[j * Cols + i];
                if (h < min) min = h;
                if (h > max) max = h;
            }
    }

    /// <summary>Adds cell (i, j)'s triangles whose boxes meet the local box, in world space.</summary>
    public void AddTriangles(int i, int j, float ha, float hb, float hc, float hd, in JBoundingBox local, List<GroundTriangle> into)
    {
        var a = Vertex(i, j, ha); var b = Vertex(i + 1, j, hb); var c = Vertex(i, j + 1, hc); var d = Vertex(i + 1, j + 1, hd);
        int index = 2 * (j * CellsX + i);
        // Split along the diagonal: the first triangle holds the corner nearest (i, j).
        float fx0 = (local.Min.X - OriginX) / Dx - i, fz0 = (local.Min.Z - OriginZ) / Dz - j;
        float fx1 = (local.Max.X - OriginX) / Dx - i, fz1 = (local.Max.Z - OriginZ) / Dz - j;
        if (fx0 + fz0 <= 1 && Math.Max(Math.Max(ha, hb), hc) >= local.Min.Y && Math.Min(Math.Min(ha, hb), hc) <= local.Max.Y)
            into.Add(Make(a, c, b, index));
        if (fx1 + fz1 >= 1 && Math.Max(Math.Max(hb, hc), hd) >= local.Min.Y && Math.Min(Math.Min(hb, hc), hd) <= local.Max.Y)
            into.Add(Make(b, c, d, index + 1));
    }

    GroundTriangle Make(in JVector a, in JVector b, in JVector c, int index)
    {
        var n = JVector.Normalize(JVector.Cross(b - a, c - a));
        return new GroundTriangle { A = ToWorld(a), B = ToWorld(b), C = ToWorld(c), Normal = ToWorldDirection(n), Index = index };
    }

    /// <summary>The height of the surface over local (x, z); false outside the grid.</summary>
    public bool HeightAt(float x, float z, out float h)
    {
        h = 0;
        float fx = (x - OriginX) / Dx, fz = (z - OriginZ) / Dz;
        if (!(fx >= 0 && fz >= 0 && fx <= Cols - 1 && fz <= Rows - 1) || CellsX == 0) return false;
        int i = Math.Min((int)fx, Cols - 2), j = Math.Min((int)fz, Rows - 2);
        float u = fx - i, v = fz - j;
        Cell(i, j, out float ha, out float hb, out float hc, out float hd);
        h = u + v <= 1 ? ha + u * (hb - ha) + v * (hc - ha) : hd + (1 - u) * (hc - hd) + (1 - v) * (hb - hd);
        return true;
    }
}
