namespace Backroads.Engine.Physics2D;

/// <summary>What a 2D contact call tells a component: the collider it touched and that collider's object.</summary>
public sealed class Collision2D
{
    public BoxCollider2D Collider { get; internal set; } = null!;
    public BoxCollider2D OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody2D? Rigidbody => Collider.GetComponent<Rigidbody2D>();
}
