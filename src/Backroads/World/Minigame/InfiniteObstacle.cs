using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.World.Minigame;

/// <summary>
/// The minigame's spawner: drifts left and, each time it passes <see cref="resetPositionX"/>, jumps back to
/// <see cref="startPositionX"/> and places one more obstacle there.
/// </summary>
public sealed class InfiniteObstacle : Component
{
    public GameObject? obstacleTemplate;
    public float speed = 2f;
    public float resetPositionX = -10f;
    public float startPositionX = 10f;

    bool _warned;
    readonly List<GameObject> _placed = new();

    /// <summary>The obstacles placed so far that are still in the scene.</summary>
    public IReadOnlyList<GameObject> Placed
    {
        get { _placed.RemoveAll(o => o.IsDestroyed); return _placed; }
    }

    protected override void Start() => SpawnObstacle();

    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X - speed * Time.DeltaTime, p.Y, p.Z);
        if (Transform.Position.X < resetPositionX)
        {
            ResetPosition();
            SpawnObstacle();
        }
    }

    public void SpawnObstacle()
    {
        if (obstacleTemplate == null)
        {
            if (!_warned) Log.Warning("[InfiniteObstacle] obstacleTemplate is not set: no obstacles are placed");
            _warned = true;
            return;
        }
        var p = Transform.Position;
        var copy = Instantiate(obstacleTemplate, new Vector3(startPositionX, p.Y, p.Z), Quaternion.Identity);
        copy.SetActive(true);
        _placed.Add(copy);
    }

    public void ResetPosition()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(startPositionX, p.Y, p.Z);
    }
}
