using System.Numerics;
using Backroads.Content.Prefabs;
using Backroads.Content.World;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;

namespace Backroads.Content.Scenes;

/// <summary>
/// The countryside round the village's square: coarser ground in chunks, the country roads, the river's water
/// and the woods. The village builds its own square; this fills the rest of the 2 km world.
/// </summary>
public static class CountrysideBuilder
{
    /// <summary>Side of one drawn chunk of the country ground, and of its cells.</summary>
    public const float ChunkSize = 100f, CellSize = 10f;
    /// <summary>Road ribbons are cut into pieces about this long, so only the ones in view are drawn.</summary>
    const float PieceLength = 100f;
    public const int TreeCount = 600;
    /// <summary>Past the fog's end nothing shows; a little beyond it, nothing is drawn.</summary>
    const float DrawMargin = 40f;

    /// <summary>What the country ground is made of before any object exists: the chunks' meshes and the collision strips' heights.</summary>
    public sealed record GroundData(Mesh?[] Meshes, HeightSamples[] Strips, Mesh[][] Roads);

    /// <summary>
    /// Starts making the ground's chunk meshes and sampling its collision strips on workers; <see cref="Build"/>
    /// takes them. The village's builder starts them first thing, so they are made while the village's own
    /// ground and road are built.
    /// </summary>
    public static Task<GroundData> StartGround() => Task.Run(MakeGround);

    public static GameObject Build(Task<GroundData>? ground = null)
    {
        var root = new GameObject("Countryside");
        var data = (ground ?? StartGround()).GetAwaiter().GetResult();
        BuildGround(root.Transform, data);
        BuildRoads(root.Transform, data.Roads);
        BuildRiver(root.Transform);
        BuildWoods(root.Transform);
        root.AddComponent<DrawDistance>(d => d.distance = RenderSettings.FogEndDistance + DrawMargin);
        return root;
    }

    static int ChunksPerSide => (int)(Countryside.HalfSize * 2 / ChunkSize);

    // Collision in four strips round the village's square, on the drawn chunks' grid, so the wheels meet the
    // ground where it is drawn.
    static readonly (string Side, Vector2 Origin, Vector2 Size)[] Strips = MakeStrips();

    static (string, Vector2, Vector2)[] MakeStrips()
    {
        float h = Countryside.HalfSize, v = Landscape.HalfSize;
        return new[]
        {
            ("South", new Vector2(-h, -h), new Vector2(2 * h, h - v)),
            ("North", new Vector2(-h, v), new Vector2(2 * h, h - v)),
            ("West", new Vector2(-h, -v), new Vector2(h - v, 2 * v)),
            ("East", new Vector2(v, -v), new Vector2(h - v, 2 * v)),
        };
    }

    // The chunks' meshes and the strips' heights are pure functions of the height, made side by side on workers;
    // the objects are made on the builder's thread afterwards, in the same order as ever.
    static GroundData MakeGround()
    {
        int cells = (int)(ChunkSize / CellSize);
        int n = ChunksPerSide;
        var meshes = new Mesh?[n * n];
        var strips = new HeightSamples[Strips.Length];
        var roads = Countryside.Roads;
        var roadPieces = new Mesh[roads.Length][];
        // The strips first: each is one long job, so they start before the many short chunks; a road is a few
        // ribbons.
        Parallel.For(0, strips.Length + roads.Length + n * n, k =>
        {
            if (k < strips.Length)
            {
                strips[k] = TerrainCollider.Sample(Countryside.Height, Strips[k].Origin, Strips[k].Size, CellSize);
                return;
            }
            k -= strips.Length;
            if (k < roads.Length)
            {
                roadPieces[k] = RoadPieces(roads[k]);
                return;
            }
            k -= roads.Length;
            var (ox, oz) = ChunkOrigin(k / n, k % n);
            // The village's square has its own, finer ground.
            if (Countryside.InVillageSquare(ox + ChunkSize / 2, oz + ChunkSize / 2)) return;
            var mesh = MeshPrimitives.Terrain((x, z) => Countryside.Height(x + ox, z + oz), ChunkSize, ChunkSize, cells, cells);
            // The strips' colliders and the height queries read the height function, never the chunk: once drawn,
            // only the GPU needs it.
            mesh.ReleaseAfterUpload = true;
            meshes[k] = mesh;
        });
        return new GroundData(meshes, strips, roadPieces);
    }

    static void BuildGround(Transform root, GroundData data)
    {
        var meshes = data.Meshes;
        var grass = new Material("Country Grass", new Color(0.44f, 0.62f, 0.3f))
        {
            MainTexture = Texture2D.Checker(64, 2, new Color(1f, 1f, 1f), new Color(0.9f, 0.93f, 0.86f)),
            // The village's checker at the same size on the ground.
            TextureScale = new Vector2(ChunkSize / 4.1667f, ChunkSize / 4.1667f),
        };
        var ground = new GameObject("Country Ground", root);
        int n = ChunksPerSide;
        for (int cx = 0; cx < n; cx++)
            for (int cz = 0; cz < n; cz++)
            {
                if (meshes[cx * n + cz] is not { } mesh) continue;
                var (ox, oz) = ChunkOrigin(cx, cz);
                var chunk = new GameObject($"Ground {cx},{cz}", ground.Transform);
                chunk.Transform.Position = new Vector3(ox, 0, oz);
                chunk.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = grass; });
            }

        for (int i = 0; i < Strips.Length; i++)
        {
            var (side, origin, size) = Strips[i];
            var go = new GameObject($"Ground Collider {side}", ground.Transform);
            var samples = data.Strips[i];
            go.AddComponent<TerrainCollider>(c => c.Build(Countryside.Height, origin, size, CellSize, samples));
            go.AddComponent<CountryGround>();
        }
    }

    static (float x, float z) ChunkOrigin(int cx, int cz) => (-Countryside.HalfSize + cx * ChunkSize, -Countryside.HalfSize + cz * ChunkSize);

    static Mesh[] RoadPieces(Countryside.Road road)
    {
        bool isAsphalt = road.Surface == Platform.Vehicles.SurfacePreset.Asphalt;
        // Asphalt a hair higher, so it covers the dirt where the roads meet.
        float lift = isAsphalt ? 0.06f : 0.04f;
        return Pieces(road.Line, road.HalfWidth).Select(line => WorldMeshes.Ribbon(road.Name, line, road.HalfWidth, Countryside.Height, lift)).ToArray();
    }

    static void BuildRoads(Transform root, Mesh[][] pieces)
    {
        var dirt = new Material("Country Dirt", new Color(0.55f, 0.44f, 0.32f));
        var asphalt = new Material("Asphalt", new Color(0.27f, 0.27f, 0.29f));
        var roads = Countryside.Roads;
        for (int k = 0; k < roads.Length; k++)
        {
            var road = roads[k];
            var go = new GameObject(road.Name, root);
            bool isAsphalt = road.Surface == Platform.Vehicles.SurfacePreset.Asphalt;
            for (int piece = 0; piece < pieces[k].Length; piece++)
            {
                var mesh = pieces[k][piece];
                new GameObject($"{road.Name} {piece}", go.Transform)
                    .AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = isAsphalt ? asphalt : dirt; });
            }
        }
    }

    /// <summary>
    /// The line cut at its bends and every <see cref="PieceLength"/> metres; each piece reaches a half width past
    /// a bend, so the outside of the corner has no gap.
    /// </summary>
    static IEnumerable<Vector2[]> Pieces(Vector2[] line, float halfWidth)
    {
        for (int s = 0; s + 1 < line.Length; s++)
        {
            var a = line[s];
            var b = line[s + 1];
            var dir = Vector2.Normalize(b - a);
            if (s > 0) a -= dir * halfWidth;
            if (s + 2 < line.Length) b += dir * halfWidth;
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / PieceLength));
            for (int k = 0; k < parts; k++)
                yield return new[] { Vector2.Lerp(a, b, k / (float)parts), Vector2.Lerp(a, b, (k + 1) / (float)parts) };
        }
    }

    static void BuildRiver(Transform root)
    {
        var water = new Material("River Water", new Color(0.22f, 0.42f, 0.6f));
        var go = new GameObject("River", root);
        const float step = 25f, piece = 200f;
        for (float x0 = -Countryside.HalfSize; x0 < Countryside.HalfSize; x0 += piece)
        {
            var line = new List<Vector2>();
            for (float x = x0; x <= x0 + piece + 0.01f; x += step) line.Add(new Vector2(x, Countryside.RiverZ(x)));
            var mesh = WorldMeshes.Ribbon("River", line, Countryside.RiverHalfWidth + 4f, static (_, _) => Countryside.RiverWaterLevel, 0f);
            new GameObject($"River {x0:0}", go.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = water; });
        }
    }

    /// <summary>Trees in woods: clumps round a few centres, kept off the roads, the river and the sites; each drawn coarser with distance.</summary>
    static void BuildWoods(Transform root)
    {
        var kit = new TreePrefab.Kit(new Material("Country Bark", new Color(0.36f, 0.26f, 0.17f)),
            new Material("Country Leaves", new Color(0.24f, 0.45f, 0.2f)), new Material("Country Leaves Light", new Color(0.36f, 0.55f, 0.22f)));
        var woods = new GameObject("Woods", root);
        var rand = new Random(9127);
        var centres = new Vector2[24];
        for (int i = 0; i < centres.Length; i++)
            do centres[i] = new Vector2(Next(rand) * 920f, Next(rand) * 920f);
            while (Countryside.InVillageSquare(centres[i].X, centres[i].Y));
        var sites = Countryside.Sites;
        int placed = 0;
        for (int attempt = 0; attempt < TreeCount * 6 && placed < TreeCount; attempt++)
        {
            var c = centres[attempt % centres.Length];
            var p = c + new Vector2(Next(rand), Next(rand)) * 70f;
            if (MathF.Abs(p.X) > Countryside.HalfSize - 5 || MathF.Abs(p.Y) > Countryside.HalfSize - 5) continue;
            if (Countryside.InVillageSquare(p.X, p.Y)) continue;
            if (Countryside.DistanceToAnyRoad(p.X, p.Y) < Countryside.AsphaltHalfWidth + 8) continue;
            if (Countryside.DistanceToRiver(p.X, p.Y) < Countryside.RiverHalfWidth + 12) continue;
            if (Array.Exists(sites, s => Vector2.Distance(p, new Vector2(s.Position.X, s.Position.Z)) < 40)) continue;
            float scale = 0.8f + (float)rand.NextDouble() * 0.7f;
            var tree = TreePrefab.Create($"Country Tree {placed}", new Vector3(p.X, Countryside.Height(p.X, p.Y) - 0.1f, p.Y), scale, kit,
                placed % 3 == 0 ? kit.LeavesLight : kit.Leaves);
            tree.Transform.SetParent(woods.Transform, true);
            placed++;
        }
    }

    static float Next(Random rand) => (float)(rand.NextDouble() * 2 - 1);
}
