/*
 * Builds the road graph once and hands the same instance to the minimap, which draws it, and to
 * the navigator, so both work from the same roads. Create makes the HUD widgets first because the
 * components on the "Navigator" object take them as references. It then turns each destination
 * into a hidden marker whose transform goes to the DemoHelper, and returns the parts in a
 * NavigationRig.
 */
using System.Numerics;
using Backroads.Content.World;
using Backroads.Engine.Rendering;
using Backroads.Engine.UI;
using Backroads.Platform.Navigation;
using Backroads.World.Navigation;

namespace Backroads.Content.Prefabs;

public sealed record NavigationRig(Navigator Navigator, Minimap Minimap, DemoHelper Destinations, Label Guidance);

/// <summary>
/// The road navigation of a scene: the graph of the world's roads, the minimap in the bottom left corner (over the
/// health bars) with the guidance line above it, and the destination list with a marker pillar at each destination.
/// </summary>
public static class NavigationPrefab
{
    public const float MapPixels = 240f;

    public static NavigationRig Create(Transform fallback, IReadOnlyList<(string Name, Vector3 At)> destinations, int? startIndex)
    {
        var graph = RoadGraph.FromCentreLines(WorldRoads.CentreLines());
        var canvas = UiPrefabs.Canvas("Navigation HUD", 5);
        // The offsets follow MapPixels: at 240 the frame is placed at (150, 230) and is 248 wide,
        // 8 more than the picture, which leaves a dark border.
        var frame = UiPrefabs.Panel(canvas.Transform, "Minimap Frame", new Vector2(0, 0), new Vector2(MapPixels / 2 + 30, MapPixels / 2 + 110),
            new Vector2(MapPixels + 8, MapPixels + 8), new Color(0.05f, 0.05f, 0.05f, 0.8f));
        frame.RaycastTarget = false;
        var picture = UiPrefabs.Panel(frame.Transform, "Minimap", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MapPixels, MapPixels), Color.White);
        picture.RaycastTarget = false;
        var guidance = UiPrefabs.Text(canvas.Transform, "Guidance", "", new Vector2(0, 0), new Vector2(290, MapPixels + 150),
            new Vector2(520, 44), 30, TextAlign.MiddleLeft);

        var go = new GameObject("Navigator");
        var minimap = go.AddComponent<Minimap>(m => m.image = picture);
        minimap.DrawRoads(graph);
        var navigator = go.AddComponent<Navigator>(n =>
        {
            n.Graph = graph;
            n.minimap = minimap;
            n.guidanceLabel = guidance;
            n.fallback = fallback;
        });

        // Keeps the order of destinations, so targets[i] belongs to destinations[i]; an empty list
        // gives an empty array and no markers.
        var targets = new Transform?[destinations.Count];
        for (int i = 0; i < destinations.Count; i++)
        {
            var (name, at) = destinations[i];
            // The centre is raised by half the 8 m height, so the pillar stands on the point: at Y
            // = 2 it spans 2 to 10.
            var marker = Shapes.Visual(null, $"Destination {name}", at + new Vector3(0, 4f, 0), new Vector3(0.6f, 8f, 0.6f),
                new Material($"Destination Marker {i}", new Color(1f, 0.85f, 0.1f)));
            // Only the renderer is off; the object stays active and its transform still serves as
            // a target.
            marker.GetComponent<MeshRenderer>()!.Enabled = false;
            targets[i] = marker;
        }
        var helper = go.AddComponent<DemoHelper>(d => d.targets = targets);
        // Null adds no start component, while 0 does and selects index 0.
        if (startIndex is { } index) go.AddComponent<StartGpsTarget>(s => s.StartTargetIndex = index);
        return new NavigationRig(navigator, minimap, helper, guidance);
    }
}
