using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics2D;
using Backroads.Engine.UI;

namespace Backroads.World.Minigame;

/// <summary>
/// Keeps the round of the jump minigame, which its runner and spawner do not: an obstacle that reaches the
/// runner loses the round, <see cref="obstaclesToWin"/> obstacles left behind untouched win it. Either way
/// the spawner and the obstacles stop, and the next tap starts a new round.
/// </summary>
public sealed class MinigameReferee : Component
{
    public const string ObstacleTag = "Obstacle";
    public const string WinText = "Победа!";
    public const string LossText = "Проигрыш";

    public InfiniteObstacle? spawner;
    public Label? status;
    public int obstaclesToWin = 5;

    public int Cleared { get; private set; }
    public bool? Won { get; private set; }

    readonly HashSet<GameObject> _counted = new();
    bool _hit;

    protected override void Update()
    {
        if (Won != null)
        {
            if (Input.GetMouseButtonDown(0)) SceneManager.LoadScene(GameObject.Scene.Name);
            return;
        }
        if (_hit) { Finish(false); return; }
        var x = Transform.Position.X;
        var before = Cleared;
        if (spawner != null)
        {
            var placed = spawner.Placed;
            for (int i = 0; i < placed.Count; i++)
                if (placed[i].Transform.Position.X < x - 1.5f && _counted.Add(placed[i])) Cleared++;
        }
        if (status != null && (Cleared != before || status.Text.Length == 0)) status.Text = $"{Cleared} / {obstaclesToWin}";
        if (Cleared >= obstaclesToWin) Finish(true);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag(ObstacleTag)) _hit = true;
    }

    void Finish(bool won)
    {
        Won = won;
        if (spawner != null) spawner.Enabled = false;
        if (spawner != null)
            foreach (var o in spawner.Placed)
                if (o.GetComponent<ObstacleDrift>() is { } drift) drift.Enabled = false;
        if (GetComponent<Rigidbody2D>() is { } body) body.Velocity = System.Numerics.Vector2.Zero;
        if (status != null) status.Text = won ? WinText : LossText;
        Log.Info($"[Minigame] round {(won ? "won" : "lost")} after {Cleared} obstacles");
    }
}
