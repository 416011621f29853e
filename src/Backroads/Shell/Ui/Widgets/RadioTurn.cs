namespace Backroads.Shell.Ui;

/// <summary>A marker the radio's scene objects carry; it does nothing itself.</summary>
public sealed class RadioTurn : Component
{
}
