namespace Backroads.Character;

/// <summary>What the body has in its right hand while consuming.</summary>
public enum ConsumeType
{
    Smoke = 0,
    Drink = 1,
}
