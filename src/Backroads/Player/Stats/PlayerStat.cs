using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon;

/// <summary>A player statistic with an on-screen bar whose fill shows value over maximum.</summary>
public abstract class PlayerStat : Component
{
    /// <summary>The filled bar; set in the scene.</summary>
    public Image? StatBar;

    public float MaxStatValue { get; protected set; }

    public float UpdateStatValue(float currentValue, float updateValue) => Math.Clamp(currentValue + updateValue, 0, MaxStatValue);

    public void UpdateStatBar(float currentValue)
    {
        if (StatBar != null && MaxStatValue > 0) StatBar.FillAmount = currentValue / MaxStatValue;
    }
}
