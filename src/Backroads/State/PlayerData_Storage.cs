namespace Backroads.State;

/// <summary>The record kept in the save file: the same three fields, in the same order, as <see cref="SaveManager"/>.</summary>
#pragma warning disable IDE1006 // the save file names these members; keep them as stored
public sealed class PlayerData_Storage
{
    public int currentCar;
    public int money;
    public bool[]? carsUnlocked;
}
#pragma warning restore IDE1006
