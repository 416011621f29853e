namespace Backroads.Platform.Vehicles;

/// <summary>The game's car models. Only <see cref="undefined"/> is treated apart: such a car has no entry and exit animation.</summary>
#pragma warning disable IDE1006 // the game's scene data knows the values by these names
public enum CarType
{
    undefined = 0,
    vaz2108 = 1,
    gaz69 = 2,
    uaz = 3,
    gaz66 = 4,
    buhanka = 5,
    bichok = 6,
}
#pragma warning restore IDE1006
