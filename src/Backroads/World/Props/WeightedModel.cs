namespace Backroads.World.Props;

/// <summary>One variant of a prop and how often it is picked against the others.</summary>
[Serializable]
public sealed class WeightedModel
{
    public GameObject? model;
    public int weight = 1;
}
