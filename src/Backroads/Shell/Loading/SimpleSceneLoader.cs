using System.Collections;

namespace Backroads.Shell.Loading;

/// <summary>Loads the scene of a build index in the background; nothing is shown while it loads.</summary>
public sealed class SimpleSceneLoader : Component
{
    public int SceneID;

    public void LoadScene() => StartCoroutine(LoadRoutine());

    IEnumerator LoadRoutine()
    {
        var op = SceneManager.LoadSceneAsync(SceneID);
        while (!op.IsDone) yield return null;
    }
}
