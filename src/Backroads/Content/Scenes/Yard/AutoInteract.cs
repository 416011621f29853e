using Backroads.Engine.Core;
using Backroads.World.Interaction;

namespace Backroads.Content.Scenes.Yard;

/// <summary>Presses "interact" once, a moment after the yard starts, so a first look shows a door opening.</summary>
public sealed class AutoInteract : Component
{
    public PersonInteract? Finder { get; set; }
    public float Delay { get; set; } = 0.5f;
    public bool Done { get; private set; }

    float _elapsed;

    protected override void Update()
    {
        if (Done || Finder == null) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed < Delay) return;
        Done = true;
        Finder.InteractWithClosestObject();
    }
}
