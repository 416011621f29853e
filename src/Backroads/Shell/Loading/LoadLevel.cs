namespace Backroads.Shell.Loading;

/// <summary>A button's way to a scene by build index, at once.</summary>
public sealed class LoadLevel : Component
{
    public void LoadLevelNumber(int _index) => SceneManager.LoadScene(_index);
}
