/*
 * Checks how the character controller walks, climbs, slides, falls, sets off triggers and appears
 * to physics queries. Player builds an object with a controller and a Walker, whose Update moves
 * the controller each frame and whose hit callback records what was met. A test places boxes, sets
 * the Walker's Speed, steps the host for some time and compares the final position with values
 * worked out from the box sizes. Positions are those of the controller's centre, one unit above
 * its feet.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.Hosting;
using Backroads.Engine.Physics;

namespace Backroads.Engine.Tests.PhysicsTests;

using Physics = Backroads.Engine.Physics.Physics;

public class CharacterControllerTests
{
    sealed class Walker : Component
    {
        /// <summary>
        /// Horizontal speed in units per second; tests change it between steps to start or stop the
        /// walk.
        /// </summary>
        public Vector3 Speed;
        public CharacterController Cc = null!;
        /// <summary>
        /// Gains an entry per reported hit, so the same collider can appear many times.
        /// </summary>
        public readonly List<Collider> Hits = new();
        public Vector3 LastNormal, LastMoveDirection;
        public float LastMoveLength;

        /// <summary>
        /// The downward speed is constant, not accelerating: 1 on the ground and 5 in the air, so a
        /// fall of 5 units takes about a second.
        /// </summary>
        protected internal override void Update()
        {
            // Gravity as a walking player applies it: a small push down keeps the ground flag.
            Cc.Move((Speed + new Vector3(0, Cc.IsGrounded ? -1f : -5f, 0)) * Time.DeltaTime);
        }

        /// <summary>
        /// The normal is kept only for an object named "Wall"; otherwise the ground, which is met
        /// as well, would overwrite it.
        /// </summary>
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Hits.Add(hit.Collider);
            if (hit.Collider.Name == "Wall") LastNormal = hit.Normal;
            LastMoveDirection = hit.MoveDirection;
            LastMoveLength = hit.MoveLength;
        }
    }

    /// <summary>
    /// Takes the position of the feet and lifts the object by 1, half the height of 2. The
    /// controller is added first because the Walker needs a reference to it. The tests' numbers
    /// depend on the radius of 0.4, step offset of 0.3 and slope limit of 45 set here.
    /// </summary>
    static (GameObject go, CharacterController cc, Walker w) Player(Vector3 feet, Vector3 speed)
    {
        var go = new GameObject("Player");
        go.Transform.Position = feet + new Vector3(0, 1, 0);
        var cc = go.AddComponent<CharacterController>(c => { c.Height = 2; c.Radius = 0.4f; c.StepOffset = 0.3f; c.SlopeLimit = 45; });
        var w = go.AddComponent<Walker>(x => { x.Cc = cc; x.Speed = speed; });
        return (go, cc, w);
    }

    [Fact]
    public void Stands_grounded_and_climbs_a_step_of_its_step_offset()
    {
        using var host = new HeadlessHost();
        P.Ground();
        // The top is at 0.3, exactly the step offset, and the box covers z = 2 to 4. Walking 1.5 s
        // at 2 reaches about z = 3, on top of it, where the centre is at 1.3.
        P.Box("Step", new Vector3(0, 0.15f, 3), new Vector3(4, 0.3f, 2));
        var (go, cc, w) = Player(new Vector3(0, 0.05f, 0), Vector3.Zero);
        host.StepSeconds(0.5);
        Assert.True(cc.IsGrounded);
        Assert.InRange(go.Transform.Position.Y, 0.99f, 1.04f);
        w.Speed = new Vector3(0, 0, 2);
        host.StepSeconds(1.5);
        Assert.True(go.Transform.Position.Z > 2.5f, $"at {go.Transform.Position}");
        Assert.InRange(go.Transform.Position.Y, 1.29f, 1.34f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Does_not_climb_a_step_higher_than_its_offset_and_stops_at_a_wall()
    {
        using var host = new HeadlessHost();
        P.Ground();
        // At 0.5 high it exceeds the step offset of 0.3, so it has to block. Its near face is at z
        // = 2.5.
        var wall = P.Box("Wall", new Vector3(0, 0.25f, 3), new Vector3(4, 0.5f, 1));
        var (go, cc, w) = Player(new Vector3(0, 0.05f, 0), new Vector3(0, 0, 2));
        host.StepSeconds(2);
        // The centre stops one radius short of the face, at 2.1, with up to 0.05 of gap allowed.
        // Unblocked it would have reached 4.
        Assert.InRange(go.Transform.Position.Z, 3 - 0.5f - 0.4f - 0.05f, 3 - 0.5f - 0.4f);
        Assert.InRange(go.Transform.Position.Y, 0.99f, 1.04f);
        // Masked instead of compared, so other flags may be set at the same time.
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.Contains(wall.GetComponent<Collider>(), w.Hits);
        Assert.True(w.LastMoveDirection.Z > 0.5f);
        // Velocity is what the controller achieved, not what was asked: 2 was requested all along.
        Assert.True(cc.Velocity.Length() < 0.2f, $"blocked: {cc.Velocity}");
    }

    [Fact]
    public void Slides_along_a_wall_hit_at_45_degrees()
    {
        using var host = new HeadlessHost();
        P.Ground();
        P.Box("Wall", new Vector3(0, 1, 2), new Vector3(40, 2, 1));
        var speed = new Vector3(MathF.Sqrt(2), 0, MathF.Sqrt(2)); // 2 m/s at 45 degrees to the wall
        var (go, cc, w) = Player(new Vector3(0, 0.05f, 0), speed);
        host.StepSeconds(2);
        var p = go.Transform.Position;
        Assert.InRange(p.Z, 2 - 0.5f - 0.4f - 0.05f, 2 - 0.5f - 0.4f);
        // Free movement along x would be 1.41 times 2 s, or 2.83. The wall may take away the z
        // part of the speed but not the x part, as the velocity check below confirms.
        Assert.True(p.X > 2f, $"slid along the wall: {p}");
        Assert.InRange(cc.Velocity.X, 1.2f, 1.5f);
        Assert.True(w.LastNormal.Z < -0.9f, $"wall normal faces the walker: {w.LastNormal}");
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(60, false)]
    public void Walks_up_slopes_within_its_limit_only(float degrees, bool climbs)
    {
        using var host = new HeadlessHost();
        P.Ground();
        // A long ramp rising along +Z, starting at z = 1.
        var rad = degrees * MathF.PI / 180;
        float len = 10;
        // Puts the lower edge of the top surface at ground level near z = 1: half the length along
        // the slope, less half the thickness across it. At 30 degrees the centre is at y = 2.5 -
        // 0.043 and z = 5.33. The negative angle below raises the +Z end.
        var center = new Vector3(0, MathF.Sin(rad) * len / 2 - 0.05f * MathF.Cos(rad), 1 + MathF.Cos(rad) * len / 2);
        P.Box("Ramp", center, new Vector3(6, 0.1f, len), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad));
        var (go, cc, _) = Player(new Vector3(0, 0.05f, 0), new Vector3(0, 0, 2));
        host.StepSeconds(3);
        var y = go.Transform.Position.Y;
        if (climbs) Assert.True(y > 2, $"climbed to {y}");
        else Assert.True(y < 1.6f, $"stayed low at {y}");
        _ = cc;
    }

    [Fact]
    public void Walking_off_a_ledge_leaves_the_ground_and_disabled_controller_neither_moves_nor_blocks()
    {
        using var host = new HeadlessHost();
        // The top is at y = 5 and the edge at z = 2. After 0.3 s at speed 3 the walker is at 0.9,
        // still on it; after 0.9 s it is at about 2.7, more than a radius beyond.
        P.Box("Ledge", new Vector3(0, 4.5f, 0), new Vector3(4, 1, 4));
        P.Ground();
        var (go, cc, w) = Player(new Vector3(0, 5.05f, 0), new Vector3(0, 0, 3));
        host.StepSeconds(0.3);
        Assert.True(cc.IsGrounded);
        host.StepSeconds(0.6);
        Assert.True(go.Transform.Position.Z > 2.2f);
        Assert.False(cc.IsGrounded);
        Assert.True(go.Transform.Position.Y < 6f);

        host.StepSeconds(3);
        Assert.True(cc.IsGrounded);
        // The Walker goes on calling Move every frame, so the exact equality below shows that a
        // disabled controller ignores it.
        cc.Enabled = false;
        var at = go.Transform.Position;
        host.StepSeconds(0.5);
        Assert.Equal(at, go.Transform.Position);
        // The ray may well hit the ground; only a hit on the controller itself fails.
        Assert.False(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, -1) && hit.Collider == cc);
    }

    [Fact]
    public void Setting_the_position_inside_a_wall_works_and_queries_see_it_after_sync()
    {
        using var host = new HeadlessHost();
        P.Ground();
        P.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 2));
        var (go, cc, w) = Player(new Vector3(0, 0.05f, 0), Vector3.Zero);
        host.StepSeconds(0.2);
        // This point is inside the wall, which covers z = 4 to 6. No frame runs before the
        // raycasts, so SyncTransforms is what makes the new place visible to them.
        go.Transform.Position = new Vector3(0, 1.05f, 5);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 8), -Vector3.UnitZ, out var hit, 10, -1));
        Assert.Equal("Wall", hit.Collider.Name); // the wall is hit first from outside
        Assert.True(Physics.Raycast(new Vector3(0, 10, 5), -Vector3.UnitY, out hit, 20, -1));
        go.Transform.Position = new Vector3(10, 1.05f, 0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit, 10, -1));
        Assert.Same(cc, hit.Collider);
        host.StepSeconds(0.3);
        // Having been inside the wall must leave no sideways push once the object is moved clear.
        Assert.Equal(10f, go.Transform.Position.X, 2);
        Assert.True(cc.IsGrounded);
        _ = w;
    }

    [Fact]
    public void Raises_triggers_and_is_not_pushed_by_bodies()
    {
        using var host = new HeadlessHost();
        P.Ground();
        // Covers z = 2.5 to 3.5, and the walk at speed 2 for 4 s goes right through, so both sides
        // must see one enter and one exit.
        var zone = P.Box("Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true);
        var zr = zone.AddComponent<P.Recorder>();
        var (go, cc, w) = Player(new Vector3(0, 0.05f, 0), new Vector3(0, 0, 2));
        var pr = go.AddComponent<P.Recorder>();
        host.StepSeconds(4);
        Assert.Equal((1, 1), (zr.TriggerEnter, zr.TriggerExit));
        Assert.Equal((1, 1), (pr.TriggerEnter, pr.TriggerExit));

        w.Speed = Vector3.Zero;
        var at = go.Transform.Position;
        // A heavy ball is sent at the standing controller from 3 units away at its centre height.
        // At speed 8 it would be far past within the second if nothing stopped it.
        var ball = P.Ball("Ball", at + new Vector3(-3, 0, 0), 0.3f);
        ball.GetComponent<Rigidbody>()!.Mass = 50;
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        host.StepSeconds(1);
        Assert.InRange(go.Transform.Position.X, at.X - 0.01f, at.X + 0.01f);
        Assert.True(ball.Transform.Position.X < at.X, "the ball bounced off the controller");
    }
}
