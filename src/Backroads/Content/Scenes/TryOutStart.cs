namespace Backroads.Content.Scenes;

/// <summary>Runs one action at its first frame: what a try-out scene shows.</summary>
public sealed class TryOutStart : Component
{
    public Action? action;

    protected override void Start() => action?.Invoke();
}
