using Backroads.Engine.Rendering;

namespace Backroads.Shell.Ui;

/// <summary>A debug aid: before the first frame, logs the triangle count of every shown mesh, fewest first.</summary>
public sealed class PolygonCounter : Component
{
    protected override void Start()
    {
        var counts = new Dictionary<GameObject, int>();
        foreach (var r in FindObjectsOfType<MeshRenderer>())
            if (r.Mesh != null && r.GameObject.ActiveInHierarchy) counts[r.GameObject] = r.Mesh.TriangleCount;
        foreach (var (go, n) in counts.OrderBy(p => p.Value))
            Log.Info($"{go.Name} has {n} polygons.");
    }
}
