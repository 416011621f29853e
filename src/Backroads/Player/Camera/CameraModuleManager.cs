using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Trekon;

/// <summary>Runs the camera modules in the order they were added: the run field of view first, then the lean.</summary>
public sealed class CameraModuleManager
{
    readonly List<ICameraModule> _cameraModules = new();

    public CameraModuleManager(Transform pivot, PlayerData playerData, Player player)
    {
        if (playerData.IncreaseFOV)
            AddModule(new RunFovCameraEffect(pivot.GameObject.GetComponentInChildren<Camera>(), player, playerData));
    }

    public IReadOnlyList<ICameraModule> Modules => _cameraModules;

    public void AddModule(ICameraModule module) => _cameraModules.Add(module);

    public void Update()
    {
        for (int i = 0; i < _cameraModules.Count; i++) _cameraModules[i].Update();
    }
}
