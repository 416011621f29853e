namespace Backroads.Engine.Animation.Rigging;

/// <summary>The rigs of an animated body, solved in order right after the animator on the same object.</summary>
public sealed class RigBuilder : Component
{
    public List<Rig> Layers { get; } = new();

    protected internal override void OnEnable() => GetComponent<Animator>()?.AttachRigs(this);

    protected internal override void OnDisable() => GetComponent<Animator>()?.AttachRigs(null);

    internal void Solve()
    {
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i] is { IsDestroyed: false } rig) rig.Solve();
    }
}
