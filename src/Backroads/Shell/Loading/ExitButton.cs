namespace Backroads.Shell.Loading;

/// <summary>A button that quits the game.</summary>
public sealed class ExitButton : Component
{
    public void ExitGame() => Application.Quit();
}
