/*
 * Checks the engine's maths helpers for rotations, angles, smoothing, vectors, noise and curves,
 * and then how transforms pass on their changes. Most tests compare a helper with values worked
 * out by hand, while others sweep many inputs and check a rule such as staying in range or not
 * passing the target. MathAssert holds the comparisons that need a tolerance or must treat
 * equivalent rotations as equal. Where Assert.Equal takes a number as third argument, it is a
 * count of decimal places. The transform tests at the end need a live HeadlessHost before they
 * create objects.
 */
using System.Numerics;
using Backroads.Engine.Core;

namespace Backroads.Engine.Tests.Core;

static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        // A NaN in either vector makes the distance NaN, and the comparison is then false, so NaN
        // fails instead of slipping through.
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation, judged by where the axes go (so q and -q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        // One axis would not be enough: a turn about X leaves X where it is and shows only on Y
        // and Z.
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, actual), tol);
        Near(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual), tol);
        Near(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual), tol);
    }

    public static void AngleNear(float expected, float actual, float tol = 1e-3f)
    {
        // Wraps the difference into -180 to 180 before taking its size. For 0 and 350: 350 + 540 =
        // 890, 890 % 360 = 170, 170 - 180 = -10, so the gap is 10. Adding 540 keeps the left side
        // of the second % positive, since the first one can return a negative value.
        var diff = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(diff <= tol, $"expected {expected}°, got {actual}°");
    }
}

public class EulerTests
{
    /// <summary>
    /// At a pitch of 90, yaw and roll turn about the same line and only their difference counts: 30
    /// - 20 = 10. At -90 it is their sum, 30 + 20 = 50. The result is reported as yaw, with a roll
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, -45, 0, 0, 315)]
    [InlineData(10, 370, -20, 10, 10, 340)]
    [InlineData(-30, 200, 100, 330, 200, 100)]
    [InlineData(100, 0, 0, 80, 180, 180)]       // past straight down: reads back facing the other way
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(-90, 45, 0, 270, 45, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]         // gimbal lock: roll folds into yaw
    [InlineData(-90, 30, 20, 270, 50, 0)]
    public void ReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = QuaternionMath.ToEuler(QuaternionMath.Euler(x, y, z));

        // Needed beside the angle checks, because AngleNear ignores whole turns and would accept
        // -10 where 350 is expected.
        AssertInRange(e);
        MathAssert.AngleNear(ex, e.X, 2e-3f);
        MathAssert.AngleNear(ey, e.Y, 2e-3f);
        MathAssert.AngleNear(ez, e.Z, 2e-3f);
    }

    /// <summary>
    /// Covers 25 x 13 x 13 = 4225 angle triples. Rotations are compared instead of angles, since
    /// different triples can describe the same rotation.
    /// </summary>
    [Fact]
    public void RoundTripGivesTheSameRotationAcrossTheSphere()
    {
        for (float x = -180; x <= 180; x += 15)
        for (float y = -180; y <= 180; y += 30)
        for (float z = -180; z <= 180; z += 30)
        {
            var q = QuaternionMath.Euler(x, y, z);
            var e = QuaternionMath.ToEuler(q);
            AssertInRange(e);
            MathAssert.SameRotation(q, QuaternionMath.Euler(e), 2e-4f);
        }
    }

    /// <summary>
    /// Close to a pitch of 90 the sine is nearly flat, so a rounding error in it turns into a much
    /// larger error in the angle, or into NaN if it passes 1. The last case, 270.001, is the same
    /// pitch as -89.999.
    /// </summary>
    [Theory]
    [InlineData(89.9f)]
    [InlineData(89.999f)]
    [InlineData(89.99999f)]
    [InlineData(90.00001f)]
    [InlineData(-89.99f)]
    [InlineData(-89.99999f)]
    [InlineData(270.001f)]
    public void StaysAccurateNearStraightUpOrDown(float pitch)
    {
        var q = QuaternionMath.Euler(pitch, 123f, -37f);
        var e = QuaternionMath.ToEuler(q);

        Assert.False(float.IsNaN(e.X) || float.IsNaN(e.Y) || float.IsNaN(e.Z));
        AssertInRange(e);
        MathAssert.SameRotation(q, QuaternionMath.Euler(e), 2e-4f);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 40, 0)]
    [InlineData(0, 0, 50)]
    [InlineData(20, 70, -35)]
    [InlineData(-120, 15, 200)]
    public void EulerTurnsAboutZThenXThenY(float x, float y, float z)
    {
        // Read from right to left: the turn about Z is applied first and the one about Y last.
        var composed = QuaternionMath.AngleAxis(y, Vector3.UnitY)
                     * QuaternionMath.AngleAxis(x, Vector3.UnitX)
                     * QuaternionMath.AngleAxis(z, Vector3.UnitZ);
        MathAssert.SameRotation(composed, QuaternionMath.Euler(x, y, z));

        // The same order spelled out step by step on a vector.
        var v = new Vector3(0.3f, -1.2f, 2f);
        var stepwise = Vector3.Transform(v, QuaternionMath.AngleAxis(z, Vector3.UnitZ));
        stepwise = Vector3.Transform(stepwise, QuaternionMath.AngleAxis(x, Vector3.UnitX));
        stepwise = Vector3.Transform(stepwise, QuaternionMath.AngleAxis(y, Vector3.UnitY));
        MathAssert.Near(stepwise, QuaternionMath.Rotate(QuaternionMath.Euler(x, y, z), v));
    }

    /// <summary>
    /// Forward, Right and Up are where the rotation takes +Z, +X and +Y. One yaw of 90 therefore
    /// shows up twice: forward goes to +X, and right goes to -Z.
    /// </summary>
    [Fact]
    public void AxisDirectionsMatchTheWorldConventions()
    {
        // Positive pitch looks down, positive yaw turns right, positive roll lifts +X towards +Y.
        MathAssert.Near(-Vector3.UnitY, QuaternionMath.Forward(QuaternionMath.Euler(90, 0, 0)));
        MathAssert.Near(Vector3.UnitX, QuaternionMath.Forward(QuaternionMath.Euler(0, 90, 0)));
        MathAssert.Near(Vector3.UnitY, QuaternionMath.Right(QuaternionMath.Euler(0, 0, 90)));
        MathAssert.Near(-Vector3.UnitZ, QuaternionMath.Right(QuaternionMath.Euler(0, 90, 0)));
        MathAssert.Near(Vector3.UnitZ, QuaternionMath.Up(QuaternionMath.Euler(90, 0, 0)));
    }

    [Fact]
    public void ProductAppliesTheRightOperandFirst()
    {
        // With 90 degree turns the two orders send +Z to different axes, so a product with swapped
        // operands cannot pass.
        var yaw = QuaternionMath.AngleAxis(90, Vector3.UnitY);
        var pitch = QuaternionMath.AngleAxis(90, Vector3.UnitX);

        // Pitch first: +Z drops to -Y, which the yaw leaves alone.
        MathAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, yaw * pitch));
        // Yaw first: +Z swings to +X, which the pitch leaves alone.
        MathAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pitch * yaw));
    }

    /// <summary>
    /// Rejects negative angles, which the wrap-around comparison of AngleNear cannot tell from
    /// their positive equivalents.
    /// </summary>
    static void AssertInRange(Vector3 e)
    {
        foreach (var a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 359.99999f);
    }
}

public class RotationTests
{
    /// <summary>
    /// Lengths differ on purpose, so LookRotation has to cope with directions that are not unit
    /// vectors.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, new Vector3(3, 0, -4),
        new Vector3(1, 2, 3), new Vector3(-0.2f, -5, 0.1f),
        new Vector3(0, -2, 0), Vector3.UnitY,   // parallel to up
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationPointsForwardAndKeepsUpUpright(Vector3 dir)
    {
        var q = QuaternionMath.LookRotation(dir);
        var fwd = QuaternionMath.Forward(q);
        var up = QuaternionMath.Up(q);
        var right = QuaternionMath.Right(q);

        Assert.Equal(1f, q.Length(), 4);
        MathAssert.Near(Vector3.Normalize(dir), fwd);
        // Nearly vertical directions are left out because world up then gives little or no hint of
        // where right should be. This skips the two vertical ones and also (-0.2, -5, 0.1), whose
        // normalized Y is about -0.99900.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.999f)
        {
            // Right stays level and up leans towards world up: no roll.
            Assert.Equal(0f, right.Y, 4);
            Assert.True(up.Y > 0f);
        }
    }

    /// <summary>
    /// Looking along the up axis leaves the roll open, as many rotations point that way. The
    /// expected choice is a pure pitch of 90 or -90 with no yaw.
    /// </summary>
    [Fact]
    public void LookRotationStraightDownIsAPlainPitch()
    {
        MathAssert.SameRotation(QuaternionMath.Euler(90, 0, 0), QuaternionMath.LookRotation(-Vector3.UnitY));
        MathAssert.SameRotation(QuaternionMath.Euler(-90, 0, 0), QuaternionMath.LookRotation(Vector3.UnitY));
    }

    [Fact]
    public void LookRotationHonoursACustomUpAndIgnoresZero()
    {
        // The given up is not at right angles to the forward direction. Taking out its part along
        // +Z turns (1, 0, 0.5) into (1, 0, 0), so the resulting up is +X.
        var q = QuaternionMath.LookRotation(new Vector3(0, 0, 2), new Vector3(1, 0, 0.5f));
        MathAssert.Near(Vector3.UnitZ, QuaternionMath.Forward(q));
        MathAssert.Near(Vector3.UnitX, QuaternionMath.Up(q));

        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// For opposite vectors the cross product is zero and gives no axis, so a perpendicular one has
    /// to be chosen. The case along Y matters because Y itself cannot serve as that axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    [InlineData(0, 0, 1, 0, 0, -3)]    // opposite
    [InlineData(0, 1, 0, 0, -1, 0)]    // opposite, along up
    [InlineData(1, 1, 0, 2, 2, 0)]     // same direction, different length
    public void FromToRotationTurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = QuaternionMath.FromToRotation(from, to);

        Assert.Equal(1f, q.Length(), 4);
        // Both sides are normalized because a rotation keeps the length of "from", which may
        // differ from that of "to".
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(QuaternionMath.Rotate(q, from)));
        // It is the shortest turn: exactly the angle between the two.
        Assert.Equal(VectorMath.Angle(from, to), QuaternionMath.Angle(Quaternion.Identity, q), 2);
    }

    /// <summary>
    /// A half turn about any axis perpendicular to Z takes +Z to -Z, but about X it would also send
    /// up to -Y. Only the turn about Y keeps up at +Y.
    /// </summary>
    [Fact]
    public void TurningForwardAroundKeepsItUpright()
    {
        var q = QuaternionMath.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        MathAssert.Near(Vector3.UnitY, QuaternionMath.Up(q));
    }

    /// <summary>
    /// For 0.001 degrees the cosine of the half angle differs from 1 by about 4e-11, which a float
    /// cannot hold. Three decimals still tell 0.001 from 0. A yaw of 270 counts as 360 - 270 = 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1e-3f, 1e-3f)]     // acos of a dot product can't resolve this
    [InlineData(90, 90)]
    [InlineData(270, 90)]          // q and the long way round are the same turn
    [InlineData(180, 180)]
    public void AngleBetweenRotations(float yaw, float expected)
    {
        var a = QuaternionMath.Euler(10, 20, 30);
        // Multiplying the yaw on the left makes the turn from a to b exactly that yaw, whatever a
        // is. Negating b changes the quaternion but not the rotation, so the angle must stay the
        // same.
        var b = QuaternionMath.AngleAxis(yaw, Vector3.UnitY) * a;
        Assert.Equal(expected, QuaternionMath.Angle(a, b), 3);
        Assert.Equal(expected, QuaternionMath.Angle(a, -b), 3);
    }

    /// <summary>
    /// The target is 90 degrees away: a limit of 200 stops there, and a limit of -10 stays put
    /// instead of turning away.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(200, 90)]
    [InlineData(-10, 0)]
    public void RotateTowardsStepsByAtMostTheLimit(float maxStep, float expectedTurn)
    {
        var target = QuaternionMath.Euler(0, 90, 0);
        var q = QuaternionMath.RotateTowards(Quaternion.Identity, target, maxStep);

        Assert.Equal(expectedTurn, QuaternionMath.Angle(Quaternion.Identity, q), 2);
        // The two parts add up to the full 90 degrees, which holds only if the step stays on the
        // shortest path to the target.
        Assert.Equal(90 - expectedTurn, QuaternionMath.Angle(q, target), 2);
    }

    [Fact]
    public void SlerpTakesTheShortWayAndClamps()
    {
        var a = Quaternion.Identity;
        var b = QuaternionMath.AngleAxis(270, Vector3.UnitY);   // same as -90

        // Halfway along the short way is -45. Blending towards 270 the long way round would give
        // 135.
        MathAssert.SameRotation(QuaternionMath.AngleAxis(-45, Vector3.UnitY), QuaternionMath.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(b, QuaternionMath.Slerp(a, b, 3f));
        MathAssert.SameRotation(a, QuaternionMath.Slerp(a, b, -1f));
    }

    /// <summary>
    /// A zero axis has no direction to normalize, so identity is expected rather than NaN. An axis
    /// of length 7 must give the same turn as a unit one.
    /// </summary>
    [Fact]
    public void AngleAxisWithZeroAxisIsIdentity()
    {
        Assert.Equal(Quaternion.Identity, QuaternionMath.AngleAxis(45, Vector3.Zero));
        MathAssert.SameRotation(QuaternionMath.AngleAxis(90, Vector3.UnitY), QuaternionMath.AngleAxis(90, new Vector3(0, 7, 0)));
    }
}

public class AngleMathTests
{
    /// <summary>
    /// The result lies above -180 and up to 180, so an exact half turn is positive. From 720 to 30
    /// the plain difference is -690, and adding two full turns gives 30.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(90, 0, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 190, -170)]
    [InlineData(-170, 170, -20)]
    [InlineData(720, 30, 30)]
    [InlineData(0, 540, 180)]
    [InlineData(45, 45, 0)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 4);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so a step of 5 gives 355. A step of 50 covers the whole
    /// way and returns the target 10, not the equal angle 370.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(10, 350, 5, 5)]
    [InlineData(350, 10, 50, 10)]     // within reach: lands on the target as given
    [InlineData(0, 90, 30, 30)]
    public void MoveTowardsAngleGoesTheShortWay(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowardsAngle(current, target, step), 4);
    }

    /// <summary>
    /// The short way from 350 to 10 is +20, so halfway is 350 + 10 = 360. A factor of 2 counts as 1
    /// and gives 370.
    /// </summary>
    [Fact]
    public void LerpAngleCrossesZeroTheShortWay()
    {
        Assert.Equal(360f, Mathf.LerpAngle(350, 10, 0.5f), 4);
        Assert.Equal(370f, Mathf.LerpAngle(350, 10, 2f), 4);   // clamped, and no wrap of the result
    }

    /// <summary>
    /// Repeat of -1 over 5 is 4, not the -1 that the % operator would give. PingPong has a period
    /// of twice the length: 12 over 5 leaves 2 after one period of 10, and -1 becomes 9, which
    /// folds back to 1.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5, 2.5f, 2.5f)]
    [InlineData(-1, 5, 4, 1)]
    [InlineData(5, 5, 0, 5)]
    [InlineData(-7.5f, 5, 2.5f, 2.5f)]
    [InlineData(12, 5, 2, 2)]
    public void RepeatAndPingPongStayInRange(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, Mathf.Repeat(t, length), 4);
        Assert.Equal(pingPong, Mathf.PingPong(t, length), 4);
    }
}

public class SmoothDampTests
{
    [Theory]
    [InlineData(0, 10, 0, 0.3f, 1f / 60)]
    [InlineData(5, -3, 0, 0.1f, 0.5f)]     // step far longer than the smooth time
    [InlineData(0, 1, 50, 0.2f, 1f / 30)]  // already rushing towards the target
    [InlineData(0, 1, -20, 0.2f, 1f / 30)] // moving away at first
    public void ConvergesWithoutPassingTheTarget(float start, float target, float velocity, float smoothTime, float dt)
    {
        var x = start;
        var v = velocity;
        // Remembers on which side of the target the run started. The sign of the gap may become 0
        // on landing but must not flip, whichever direction the move takes.
        var side = MathF.Sign(target - start);
        for (int i = 0; i < 2000; i++)
        {
            // The velocity goes in by reference and carries over from step to step, so the same
            // variable has to be passed each time.
            x = Mathf.SmoothDamp(x, target, ref v, smoothTime, float.PositiveInfinity, dt);
            Assert.True(MathF.Sign(target - x) != -side, $"passed the target at step {i}: {x}");
        }
        Assert.Equal(target, x, 3);
        Assert.Equal(0f, v, 2);
    }

    [Fact]
    public void MaxSpeedLimitsEachStep()
    {
        // The distant target of 100 keeps the speed cap in force throughout. The 1% of slack below
        // is for float rounding.
        float x = 0, v = 0;
        const float dt = 0.02f, maxSpeed = 2f;
        for (int i = 0; i < 500; i++)
        {
            var next = Mathf.SmoothDamp(x, 100, ref v, 1f, maxSpeed, dt);
            Assert.True((next - x) / dt <= maxSpeed * 1.01f, $"step {i} moved at {(next - x) / dt}");
            x = next;
        }
        // 500 steps of 0.02 s make 10 s, so at a speed of 2 at most about 20 units are covered.
        // Passing 10 shows that the cap does not stall the motion.
        Assert.True(x > 10f, "should still be making progress");
    }

    /// <summary>
    /// Working out a velocity as distance over time would divide by zero here. The position must
    /// come back exactly, and the velocity must not become NaN.
    /// </summary>
    [Fact]
    public void ZeroDeltaTimeDoesNotMove()
    {
        float v = 3f;
        Assert.Equal(2f, Mathf.SmoothDamp(2f, 10f, ref v, 0.5f, float.PositiveInfinity, 0f));
        Assert.False(float.IsNaN(v));
    }

    [Fact]
    public void SmoothDampAngleWrapsTheShortWay()
    {
        float a = 350, v = 0;
        for (int i = 0; i < 600; i++)
        {
            a = Mathf.SmoothDampAngle(a, 10, ref v, 0.2f, float.PositiveInfinity, 1f / 60);
            // The angle climbs from 350 to 370 without being wrapped back to 10, which is why the
            // final check uses AngleNear.
            Assert.InRange(a, 350f, 370.001f);
        }
        MathAssert.AngleNear(10, a);
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(0.5f)]   // step far longer than the smooth time
    public void VectorSmoothDampConvergesWithoutPassing(float dt)
    {
        var target = new Vector3(3, -4, 12);
        var x = Vector3.Zero;
        // The speed points straight at the target, so the motion stays on the line from the origin
        // through it.
        var v = target * 50f;   // rushing at it
        for (int i = 0; i < 1000; i++)
        {
            x = VectorMath.SmoothDamp(x, target, ref v, 0.2f, float.PositiveInfinity, dt);
            // The dot product turns negative once x lies beyond the target along that line. The
            // small negative limit allows for rounding.
            Assert.True(Vector3.Dot(target - x, target) >= -1e-4f, $"passed the target at step {i}: {x}");
        }
        MathAssert.Near(target, x, 1e-3f);
    }

    /// <summary>
    /// On this diagonal a cap of 3 on each axis would allow a combined speed of 3 x sqrt(3), about
    /// 5.2, far above the limit checked here.
    /// </summary>
    [Fact]
    public void VectorMaxSpeedLimitsTheWholeStepNotEachAxis()
    {
        var target = new Vector3(100, 100, 100);
        var x = Vector3.Zero;
        var v = Vector3.Zero;
        const float dt = 0.02f, maxSpeed = 3f;
        for (int i = 0; i < 500; i++)
        {
            var next = VectorMath.SmoothDamp(x, target, ref v, 1f, maxSpeed, dt);
            var speed = Vector3.Distance(next, x) / dt;
            Assert.True(speed <= maxSpeed * 1.01f, $"step {i} moved at {speed}");
            x = next;
        }
        Assert.True(x.Length() > 10f, "should still be making progress");
    }
}

public class VectorMathTests
{
    [Fact]
    public void MoveTowardsLandsExactlyAndNeverOvershoots()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 6, 3);
        // From a to b is (3, 4, 0), a distance of 5, so a step of 1 adds a fifth of it: (0.6, 0.8,
        // 0). Steps of 5 or more must return b itself, compared without tolerance.
        MathAssert.Near(new Vector3(1.6f, 2.8f, 3), VectorMath.MoveTowards(a, b, 1));
        Assert.Equal(b, VectorMath.MoveTowards(a, b, 5));
        Assert.Equal(b, VectorMath.MoveTowards(a, b, 100));
        Assert.Equal(new Vector2(3, 0), VectorMath.MoveTowards(Vector2.Zero, new Vector2(3, 0), 4));
        Assert.Equal(2f, Mathf.MoveTowards(0, 2, 5));
        Assert.Equal(-1f, Mathf.MoveTowards(0, -2, 1));
    }

    /// <summary>
    /// For small angles the value in radians is nearly the offset itself: 1e-4 radians are
    /// 0.0057296 degrees. An acos of the dot product would lose that in rounding. A zero vector has
    /// no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 3, 3, 0, 0)]
    [InlineData(1, 0, 0, 1, 1e-4f, 0, 0.0057296f)]   // tiny angle stays precise
    [InlineData(0, 0, 0, 1, 0, 0, 0)]                // zero vector
    public void AngleBetweenVectors(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, VectorMath.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 4);
        // The same pair turned into the XY plane for the 2D version.
        Assert.Equal(expected, VectorMath.Angle(new Vector2(ax + az, ay), new Vector2(bx, by + bz)), 4);
    }

    /// <summary>
    /// Turning from +Z to +X is positive about +Y. Swapping the two vectors or flipping the axis
    /// each reverses the sign.
    /// </summary>
    [Fact]
    public void SignedAngleFollowsTheRightHandAboutTheAxis()
    {
        Assert.Equal(90f, VectorMath.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(-90f, VectorMath.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 4);
        Assert.Equal(90f, VectorMath.SignedAngle(Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY), 4);
        // Agrees with yaw: turning +Z by +30 about Y gives +30.
        var turned = QuaternionMath.Rotate(QuaternionMath.Euler(0, 30, 0), Vector3.UnitZ);
        Assert.Equal(30f, VectorMath.SignedAngle(Vector3.UnitZ, turned, Vector3.UnitY), 3);
    }

    [Fact]
    public void ProjectAndProjectOnPlaneSplitAVector()
    {
        var v = new Vector3(3, 4, 5);
        // The dot product with v is 8 and the squared length of n is 4, so the projection is 2 x n
        // = (0, 4, 0). Treating n as a unit vector would give (0, 16, 0).
        var n = new Vector3(0, 2, 0);   // not unit length on purpose
        MathAssert.Near(new Vector3(0, 4, 0), VectorMath.Project(v, n));
        MathAssert.Near(new Vector3(3, 0, 5), VectorMath.ProjectOnPlane(v, n));
        // A zero axis would mean dividing by zero. The projection onto it is zero instead, which
        // leaves the whole vector for the plane part.
        Assert.Equal(Vector3.Zero, VectorMath.Project(v, Vector3.Zero));
        Assert.Equal(v, VectorMath.ProjectOnPlane(v, Vector3.Zero));
    }

    [Fact]
    public void ClampMagnitudeAndSafeNormalize()
    {
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), VectorMath.ClampMagnitude(new Vector3(3, 4, 0), 1));
        // Its length of 0.5 is below the limit, so the vector must come back untouched, checked
        // without tolerance.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), VectorMath.ClampMagnitude(new Vector3(0.3f, 0.4f, 0), 1));
        Assert.Equal(new Vector2(0, 2), VectorMath.ClampMagnitude(new Vector2(0, 10), 2));
        Assert.Equal(Vector3.Zero, VectorMath.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector3.UnitY, VectorMath.SafeNormalize(new Vector3(0, 0.5f, 0)));
    }

    /// <summary>
    /// Direction and length blend separately: halfway between +X and +Z at lengths 2 and 4 is the
    /// diagonal at length 3. A straight blend would give (1, 0, 2) instead.
    /// </summary>
    [Fact]
    public void SlerpTurnsAlongTheArcAndBlendsLength()
    {
        var mid = VectorMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        MathAssert.Near(new Vector3(1, 0, 1) * (3f / MathF.Sqrt(2)), mid);

        // Many arcs join two opposite vectors, so only the length and the zero Z part are checked,
        // not which side the arc takes.
        var half = VectorMath.Slerp(Vector3.UnitZ, -Vector3.UnitZ, 0.5f);   // opposite: still a unit arc
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(0f, half.Z, 4);

        MathAssert.Near(new Vector3(0, 0, 4), VectorMath.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 7f));
        // A zero vector has no direction, so the result takes that of the other end, with the
        // length halfway between 0 and 2.
        MathAssert.Near(new Vector3(0, 1, 0), VectorMath.Slerp(Vector3.Zero, new Vector3(0, 2, 0), 0.5f));
    }
}

public class PerlinNoiseTests
{
    [Fact]
    public void StaysInZeroToOneAndUsesTheRange()
    {
        // Starting min at 1 and max at 0, the opposite ends of the range, lets the samples pull
        // both to their true values.
        float min = 1, max = 0, sum = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            var v = Mathf.PerlinNoise(i * 0.173f - 1700f, i * 0.0911f + 40f);
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
        }
        Assert.True(min < 0.25f && max > 0.75f, $"range too narrow: {min}..{max}");
        Assert.Equal(0.5f, sum / n, 1);
    }

    [Fact]
    public void IsContinuous()
    {
        // A change under 0.01 over a distance of 0.001 allows slopes up to 10, while a jump at a
        // cell border would exceed it.
        const float h = 1e-3f;
        for (int i = 0; i < 5000; i++)
        {
            // Cross lattice lines too, including at negative coordinates.
            float x = i * 0.0137f - 30f, y = i * 0.0291f - 70f;
            var v = Mathf.PerlinNoise(x, y);
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + h, y) - v) < 0.01f, $"jump along x at ({x}, {y})");
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x, y + h) - v) < 0.01f, $"jump along y at ({x}, {y})");
        }
        // Right at lattice lines, from both sides; zero is where a truncating cell index would break.
        Assert.Equal(Mathf.PerlinNoise(3f, 0.4f), Mathf.PerlinNoise(2.99999f, 0.4f), 3);
        Assert.Equal(Mathf.PerlinNoise(0f, 0.4f), Mathf.PerlinNoise(-0.00001f, 0.4f), 3);
        Assert.Equal(Mathf.PerlinNoise(0.7f, 0f), Mathf.PerlinNoise(0.7f, -0.00001f), 3);
    }

    /// <summary>
    /// Gradient noise is built from offsets to the lattice points. At whole numbers the offset to
    /// the nearest point is zero and the others carry no weight, which leaves the middle value 0.5.
    /// </summary>
    [Fact]
    public void IsRepeatableAndHalfAtWholeNumbers()
    {
        Assert.Equal(Mathf.PerlinNoise(12.34f, -5.6f), Mathf.PerlinNoise(12.34f, -5.6f));
        Assert.NotEqual(Mathf.PerlinNoise(12.34f, -5.6f), Mathf.PerlinNoise(5.6f, 12.34f));
        Assert.Equal(0.5f, Mathf.PerlinNoise(7, -3), 5);
    }
}

public class AnimationCurveTests
{
    /// <summary>
    /// The arguments are time, value, slope coming in and slope going out. The middle key has
    /// different slopes on its two sides, so a mix-up of the two would show.
    /// </summary>
    static AnimationCurve Sample() => new(
        new Keyframe(0f, 1f, 0f, 2f),
        new Keyframe(1.5f, -2f, -1f, 3f),
        new Keyframe(4f, 5f, 0.5f, 0f));

    [Fact]
    public void HitsEveryKeyAndClampsOutside()
    {
        var c = Sample();
        foreach (var k in c.Keys) Assert.Equal(k.Value, c.Evaluate(k.Time), 5);
        Assert.Equal(1f, c.Evaluate(-10f));
        Assert.Equal(5f, c.Evaluate(100f));
    }

    [Fact]
    public void FollowsTheKeyTangents()
    {
        var c = Sample();
        // Each slope is measured from one side of the key only, because a difference taken across
        // the middle key would blend -1 and 3.
        const float h = 1e-3f;
        // Out of the first key at slope 2; into the middle key at -1, out of it at 3.
        Assert.Equal(2f, (c.Evaluate(h) - c.Evaluate(0)) / h, 1);
        Assert.Equal(-1f, (c.Evaluate(1.5f) - c.Evaluate(1.5f - h)) / h, 1);
        Assert.Equal(3f, (c.Evaluate(1.5f + h) - c.Evaluate(1.5f)) / h, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    public void LinearIsAStraightLine(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);
        // The same rise spread over two units of time checks that time is scaled by the length of
        // the segment and that slopes follow suit.
        Assert.Equal(expected, AnimationCurve.Linear(2, 0, 4, 10).Evaluate(2 + t * 2), 4);
    }

    /// <summary>
    /// The curve is symmetric about its middle point, time 2 and value 4: 1.4 and 2.6 both lie 0.4
    /// from an end, so the rise so far equals the rise still to come.
    /// </summary>
    [Fact]
    public void EaseInOutIsSymmetricMonotonicAndFlatAtTheEnds()
    {
        var c = AnimationCurve.EaseInOut(1, 2, 3, 6);
        Assert.Equal(4f, c.Evaluate(2f), 4);
        Assert.Equal(c.Evaluate(1.4f) - 2f, 6f - c.Evaluate(2.6f), 4);
        var prev = c.Evaluate(1f);
        for (float t = 1.01f; t <= 3f; t += 0.01f)
        {
            var v = c.Evaluate(t);
            Assert.True(v >= prev);
            prev = v;
        }
        // A straight line would already have risen by 0.02 here, so staying under 0.001 shows the
        // flat start.
        Assert.True(c.Evaluate(1.01f) - 2f < 0.001f);
    }

    /// <summary>
    /// An empty curve evaluates to 0. With equal start and end times Linear keeps one key, the
    /// first with value 7, since two keys may not share a time.
    /// </summary>
    [Fact]
    public void ConstantAndDegenerateCurves()
    {
        Assert.Equal(3f, AnimationCurve.Constant(0, 5, 3).Evaluate(2.2f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        var single = AnimationCurve.Linear(2, 7, 2, 9);
        Assert.Equal(1, single.Length);
        Assert.Equal(7f, single.Evaluate(-1f));
        Assert.Equal(7f, single.Evaluate(5f));
    }

    /// <summary>
    /// An infinite slope cannot go into the blending formula without giving infinity or NaN. It
    /// means a step: the value 1 holds right up to the next key and changes to 5 exactly there.
    /// </summary>
    [Fact]
    public void InfiniteTangentHoldsTheValue()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void KeysStaySortedAndDuplicateTimesAreRejected()
    {
        var c = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        // AddKey returns the index at which the key landed after sorting: time 1 goes between 0
        // and 2. A time already taken gives -1 and leaves the old key's value of 20 in place.
        Assert.Equal(1, c.AddKey(1, 10));
        Assert.Equal(-1, c.AddKey(new Keyframe(2, 99)));
        Assert.Equal(3, c.AddKey(3, 30));

        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(20f, c.Evaluate(2));
        Assert.Equal(4, c.Length);

        // Keys hands out a copy.
        var keys = c.Keys;
        keys[0] = new Keyframe(0, 123);
        Assert.Equal(0f, c.Evaluate(0));
    }
}

public class PoseTests
{
    sealed class Counter : ITransformWatcher
    {
        /// <summary>
        /// Counts notifications, so a test can tell one combined change from two separate ones.
        /// </summary>
        public int Changes;
        public void TransformChanged() => Changes++;
    }

    /// <summary>Setting both at once lands where setting them one after the other does, under a turned, scaled parent, and is heard as one change.</summary>
    [Fact]
    public void Position_and_rotation_set_together_match_two_sets_and_notify_once()
    {
        using var host = new Backroads.Engine.Hosting.HeadlessHost();
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.3f, 0.2f);
        // Uneven scale together with a turn makes the conversion from world to local pose matter:
        // an error in undoing either one would move the result.
        parent.LocalScale = new Vector3(2, 1, 0.5f);
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var child = new GameObject("Child").Transform;
        // Passing false keeps the local pose as it is instead of the world pose.
        a.SetParent(parent, false);
        b.SetParent(parent, false);
        child.SetParent(a, false);
        var counter = new Counter();
        // The watcher sits on the child of the object being moved, so the count also shows that a
        // change above is passed down to it.
        child.AddWatcher(counter);
        var pos = new Vector3(-4, 0.5f, 7);
        var rot = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.4f, 0.9f);

        a.SetPositionAndRotation(pos, rot);
        b.Position = pos;
        b.Rotation = rot;

        MathAssert.Near(b.Position, a.Position);
        MathAssert.SameRotation(b.Rotation, a.Rotation);
        Assert.Equal(1, counter.Changes);
    }

    /// <summary>
    /// A parent moved again and again marks its untouched parts once; as soon as anyone looks at a part (its world
    /// pose, its version, clearing its changed flag) or a part is newly attached, the next move reaches it again.
    /// </summary>
    [Fact]
    public void Moves_above_reach_every_part_that_was_looked_at_since_the_last_move()
    {
        using var host = new Backroads.Engine.Hosting.HeadlessHost();
        var root = new GameObject("Root").Transform;
        var part = new GameObject("Part").Transform;
        var leaf = new GameObject("Leaf").Transform;
        part.SetParent(root, false);
        leaf.SetParent(part, false);
        leaf.LocalPosition = new Vector3(0, 1, 0);
        var counter = new Counter();
        leaf.AddWatcher(counter);
        int step = 0;
        // Each call moves to a new X, so no move can be skipped as having no effect, and step
        // always equals the root's current X.
        void Move() => root.SetPositionAndRotation(new Vector3(++step, 0, 0), Quaternion.Identity);

        Move();
        Move();
        Assert.Equal(1, counter.Changes); // nobody looked between the two moves
        var looks = new (string What, Action Look)[]
        {
            ("world pose", () => _ = leaf.Position),
            ("version", () => _ = leaf.Version),
            ("changed flag cleared", () => leaf.HasChanged = false),
        };
        // Each kind of look is followed by one move and must lead to exactly one more
        // notification. The name is the failure message, so it tells which look did not work.
        foreach (var (what, look) in looks)
        {
            int heard = counter.Changes;
            look();
            Move();
            Assert.True(counter.Changes == heard + 1, what);
        }
        // Reading the version is itself a look, so the move after it must reach the leaf and
        // change the number.
        int version = leaf.Version;
        Move();
        Assert.NotEqual(version, leaf.Version);
        leaf.HasChanged = false;
        Move();
        Assert.True(leaf.HasChanged);
        // Seven moves have been made by now, so the leaf is at (7, 1, 0): the root's position plus
        // its own local offset.
        MathAssert.Near(new Vector3(step, 1, 0), leaf.Position);

        // A part attached under a parent whose parts were all marked hears the parent's next move.
        Move();
        var late = new GameObject("Late").Transform;
        late.SetParent(part, false);
        // Clears the flag after attaching, so that it can only be set again by the move below and
        // not by SetParent itself.
        late.HasChanged = false;
        int lateVersion = late.Version;
        Move();
        Assert.True(late.HasChanged);
        Assert.NotEqual(lateVersion, late.Version);
        // Late was attached with no local offset, so it sits exactly at the root's latest
        // position.
        MathAssert.Near(new Vector3(step, 0, 0), late.Position);
    }
}
