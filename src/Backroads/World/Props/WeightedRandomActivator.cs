namespace Backroads.World.Props;

/// <summary>
/// Shows one of several variant models, picked at random by integer weight before the first frame; the others
/// are switched off.
/// </summary>
public sealed class WeightedRandomActivator : Component
{
    public List<WeightedModel> weightedModels = new();

    /// <summary>The entry shown, or none.</summary>
    public WeightedModel? Chosen { get; private set; }

    protected override void Start() => ActivateRandomWeightedModel();

    public void DeactivateAllModels()
    {
        foreach (var e in weightedModels)
            if (e?.model != null) e.model.SetActive(false);
    }

    public void ActivateRandomWeightedModel()
    {
        Chosen = null;
        if (weightedModels.Count == 0) { Log.Warning($"[WeightedRandomActivator] '{Name}': No models assigned in WeightedRandomActivator!"); return; }
        DeactivateAllModels();
        long total = 0;
        foreach (var e in weightedModels)
            if (e?.model != null && e.weight > 0) total += e.weight;
        if (total <= 0 || total > int.MaxValue) { Log.Warning($"[WeightedRandomActivator] '{Name}': Total weight is zero or no valid models!"); return; }
        int r = Rand.Range(0, (int)total);
        Chosen = Pick(r);
        if (Chosen == null) return;
        Chosen.model!.SetActive(true);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[WeightedRandomActivator] Activated model: {0} (Weight: {1})", Chosen.model.Name, Chosen.weight));
    }

    /// <summary>The entry a roll of <paramref name="r"/> (0 up to the total weight) lands on.</summary>
    public WeightedModel? Pick(int r)
    {
        long sum = 0;
        foreach (var e in weightedModels)
        {
            if (e?.model == null || e.weight <= 0) continue;
            sum += e.weight;
            if (sum > r) return e;
        }
        return null;
    }

    /// <summary>Makes one entry of weight 1 for each direct child.</summary>
    public void AutoPopulateChildModels()
    {
        weightedModels.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) weightedModels.Add(new WeightedModel { model = Transform.GetChild(i).GameObject });
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[WeightedRandomActivator] Added {0} child models.", weightedModels.Count));
    }
}
