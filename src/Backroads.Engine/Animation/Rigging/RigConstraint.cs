namespace Backroads.Engine.Animation.Rigging;

/// <summary>One step of a rig, solved on the animated pose after the animator has written it.</summary>
public abstract class RigConstraint : Component
{
    /// <summary>The constraint's own weight, 0..1, multiplied by its rig's.</summary>
    public float Weight = 1f;

    /// <summary>Moves the bones by <paramref name="weight"/> (0 leaves the animated pose, 1 solves fully).</summary>
    public abstract void Solve(float weight);
}
