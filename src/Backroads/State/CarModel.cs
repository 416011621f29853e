using Backroads.Engine.Core;

namespace Backroads.State;

/// <summary>Shows the body of the chosen car in the game scene; the bodies are in car-index order.</summary>
#pragma warning disable IDE1006 // scene bindings know these members by these names
public sealed class CarModel : Component
{
    public GameObject?[] carModels = Array.Empty<GameObject?>();

    protected override void Start() => ChooseCarModel(SaveManager.instance?.currentCar ?? 0);

    public void ChooseCarModel(int _index)
    {
        foreach (var body in carModels)
            if (body != null) body.SetActive(false);
        if (_index >= 0 && _index < carModels.Length)
        {
            if (carModels[_index] is { } chosen) chosen.SetActive(true);
        }
        else
        {
            Log.Warning("[CarModel] Car index is out of range: " + _index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The body shown now, if any.</summary>
    public GameObject? ActiveBody
    {
        get
        {
            foreach (var body in carModels)
                if (body != null && body.ActiveSelf) return body;
            return null;
        }
    }
}
#pragma warning restore IDE1006
