using Backroads.Engine.Core;
using Backroads.Engine.Input;
using Backroads.Engine.Physics2D;

namespace Backroads.World.Minigame;

/// <summary>The minigame's runner: a tap (or the left mouse button) jumps, twice in the air; any contact gives the jumps back.</summary>
public sealed class DinoJump : Component
{
    public float jumpForce = 10f;
    public int maxJumps = 2;
    public Rigidbody2D? rb;
    public int jumpCount;

    protected override void Awake() => rb = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || jumpCount >= maxJumps || rb == null) return;
        // The jump sets the rise rather than adding to it, so a second tap while rising never stacks.
        rb.Velocity = new System.Numerics.Vector2(rb.Velocity.X, jumpForce);
        jumpCount++;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => jumpCount = 0;
}
