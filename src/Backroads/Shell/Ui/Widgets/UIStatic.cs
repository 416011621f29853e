namespace Backroads.Shell.Ui;

/// <summary>Detaches an object to the scene root before the first frame, where it stays as placed.</summary>
public sealed class UIStatic : Component
{
    public GameObject? detachObject;

    protected override void Start() => detachObject?.Transform.SetParent(null, worldPositionStays: true);
}
