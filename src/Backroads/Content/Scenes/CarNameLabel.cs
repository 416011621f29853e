using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Backroads.State;

namespace Backroads.Content.Scenes;

/// <summary>Shows the name of the car the stand shows, on the label of its own object.</summary>
public sealed class CarNameLabel : Component
{
    public CarSelection? Selection;
    public string[] Names = Array.Empty<string>();

    Label? _label;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (_label == null || Selection == null) return;
        var i = Selection.currentCar;
        _label.Text = i >= 0 && i < Names.Length ? Names[i] : "";
    }
}
