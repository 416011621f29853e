namespace Backroads.Vehicles;

/// <summary>Shows <see cref="Target"/> exactly while <see cref="Source"/> is switched on (the driving pedals with the touch controls).</summary>
public sealed class ShowWith : Component
{
    public GameObject? Source, Target;

    protected override void LateUpdate()
    {
        if (Source == null || Target == null) return;
        if (Target.ActiveSelf != Source.ActiveSelf) Target.SetActive(Source.ActiveSelf);
    }
}
