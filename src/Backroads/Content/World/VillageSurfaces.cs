using System.Numerics;
using Backroads.Content.Sounds;
using Backroads.Engine.Core;
using Backroads.Engine.Physics;
using Backroads.Engine.Rendering;
using Backroads.World;
using Trekon;

namespace Backroads.Content.World;

/// <summary>
/// What the village is underfoot. The ground is one mesh per chunk, painted with two layers, field and road,
/// from the road's centre line; wooden things carry a board texture. The step sets key on these textures.
/// </summary>
public static class VillageSurfaces
{
    /// <summary>Name of the step set for surfaces no other set lists.</summary>
    public const string BaseStepsName = "StepsData.Base";
    /// <summary>Grid cells per metre of painted ground where the road runs.</summary>
    const float CellsPerMetre = 2f;

    static Texture2D? _field, _road, _boards;

    /// <summary>The ground's field layer; names the layer, it is not drawn.</summary>
    public static Texture2D FieldLayer => LazyInitializer.EnsureInitialized(ref _field, static () => Texture2D.Checker(8, 2, new Color(0.44f, 0.62f, 0.3f), new Color(0.4f, 0.58f, 0.28f)));
    /// <summary>The ground's road layer; names the layer, it is not drawn.</summary>
    public static Texture2D RoadLayer => LazyInitializer.EnsureInitialized(ref _road, static () => Texture2D.Checker(8, 2, new Color(0.55f, 0.44f, 0.32f), new Color(0.5f, 0.4f, 0.3f)));

    /// <summary>Faint board lines, near white so a wooden material keeps its colour.</summary>
    public static Texture2D Boards => LazyInitializer.EnsureInitialized(ref _boards, static () => MakeBoards());

    /// <summary>Registers the village's step sets (once per world).</summary>
    public static void RegisterSteps()
    {
        var resources = Engine.Core.World.Current.Resources;
        if (resources.Contains(StepData.ResourcesName)) return;
        resources.Register(StepData.ResourcesName, () => new[]
        {
            new StepData("Field", new Texture2D?[] { FieldLayer }, StepSounds.Grass),
            new StepData("Road", new Texture2D?[] { RoadLayer }, StepSounds.Dirt),
            new StepData("Boards", new Texture2D?[] { Boards }, StepSounds.Wood),
        });
        resources.Register(BaseStepsName, () => new StepData("Ground", Array.Empty<Texture2D?>(), StepSounds.Ground));
    }

    /// <summary>Gives the player's footsteps the village's step sets.</summary>
    public static void SetUpFootsteps(TrekonFootstepSFX footsteps)
    {
        RegisterSteps();
        footsteps.stepsData = Resources.Load<StepData[]>(StepData.ResourcesName) ?? Array.Empty<StepData>();
        footsteps.baseStepData = Resources.Load<StepData>(BaseStepsName);
    }

    /// <summary>Paints every chunk of the ground under <paramref name="terrain"/> with field and road.</summary>
    public static void PaintGround(Transform terrain)
    {
        foreach (var chunk in terrain.GameObject.GetComponentsInChildren<TerrainCollider>())
        {
            var size = chunk.Size;
            var origin = chunk.Transform.Position + new Vector3(chunk.Origin.X, 0, chunk.Origin.Y);
            var layers = chunk.GameObject.AddComponent<TerrainLayers>();
            var paint = Paint(origin, size);
            layers.Setup(new Texture2D?[] { FieldLayer, RoadLayer }, size, paint.Resolution);
            if (layers.Resolution != paint.Resolution) continue;
            for (int z = 0; z < paint.Resolution; z++)
                for (int x = 0; x < paint.Resolution; x++)
                {
                    bool road = paint.Road[z * paint.Resolution + x];
                    layers.SetWeight(x, z, 0, road ? 0 : 1);
                    layers.SetWeight(x, z, 1, road ? 1 : 0);
                }
        }
    }

    /// <summary>Which cells of a piece of ground are road: a grid of <see cref="Resolution"/> cells a side, row by row.</summary>
    public sealed record GroundPaint(int Resolution, bool[] Road);

    // Pure geometry from the road's centre line, tens of thousands of distances for the village: worked out once
    // per piece of ground and kept, so a worker can do it ahead of the build (see PaintAhead).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector3, Vector2), Lazy<GroundPaint>> Painted = new();

    /// <summary>The paint of the ground at world <paramref name="origin"/> over <paramref name="size"/>.</summary>
    public static GroundPaint Paint(Vector3 origin, Vector2 size)
        => Painted.GetOrAdd((origin, size), static key => new Lazy<GroundPaint>(() => MakePaint(key.Item1, key.Item2))).Value;

    /// <summary>Works out the paint of these pieces of ground side by side, for the build that paints them next.</summary>
    public static void PaintAhead(IReadOnlyList<(Vector3 Origin, Vector2 Size)> pieces)
        => Parallel.For(0, pieces.Count, k => Paint(pieces[k].Origin, pieces[k].Size));

    static GroundPaint MakePaint(Vector3 origin, Vector2 size)
    {
        // Far from the road one cell of field covers the chunk; near it the grid is fine enough for its edge.
        var centre = new Vector2(origin.X + size.X / 2, origin.Z + size.Y / 2);
        bool nearRoad = Landscape.DistanceToRoad(centre) < size.Length() / 2 + Landscape.RoadHalfWidth;
        int resolution = nearRoad ? (int)MathF.Ceiling(MathF.Max(size.X, size.Y) * CellsPerMetre) + 1 : 1;
        var road = new bool[resolution * resolution];
        if (nearRoad)
            for (int z = 0; z < resolution; z++)
                for (int x = 0; x < resolution; x++)
                {
                    var p = TerrainLayers.CellPoint(size, resolution, x, z);
                    road[z * resolution + x] = Landscape.DistanceToRoad(new Vector2(origin.X + p.X, origin.Z + p.Y)) <= Landscape.RoadHalfWidth;
                }
        return new GroundPaint(resolution, road);
    }

    static Texture2D MakeBoards()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Boards");
        var rand = new Random(17);
        for (int y = 0; y < n; y++)
        {
            // Four boards across; a dark seam between them and a little grain along each.
            bool seam = y % (n / 4) == 0;
            for (int x = 0; x < n; x++)
            {
                float grain = 0.93f + 0.07f * MathF.Sin((x * 0.35f) + y * 1.7f) * (float)rand.NextDouble();
                float v = seam ? 0.72f : grain;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }
        t.Apply();
        return t;
    }
}
