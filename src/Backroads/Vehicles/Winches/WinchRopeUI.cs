namespace Backroads.Vehicles.Winches;

/// <summary>The plain button winch.</summary>
public sealed class WinchRopeUI : WinchButtons { }
