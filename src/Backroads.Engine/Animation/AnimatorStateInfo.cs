namespace Backroads.Engine.Animation;

/// <summary>What an animator tells of a state a layer plays.</summary>
public readonly record struct AnimatorStateInfo(
    string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether the state is the one of that short name or "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (Name == null) return false;
        if (Name == name) return true;
        return Animator.StringToHash(name) == FullPathHash;
    }
}

/// <summary>A clip a state plays and its share of the state's pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
