using Backroads.Engine.Rendering;

namespace Backroads.Shell.Settings;

/// <summary>
/// What the quality level changes in the picture: how far the cameras draw. Each camera keeps the far plane the
/// scene gave it as the top level's, and lower levels draw a share of it (fog hides the edge). The level is checked
/// late in every frame, so a change in the settings panel shows at once; the scene's cameras, shown or not, are
/// taken when the level changes.
/// </summary>
public sealed class QualityDrawDistance : Component
{
    /// <summary>The share of its far plane a camera draws at each level, Very Low to Ultra.</summary>
    public static readonly float[] DrawShare = { 0.35f, 0.5f, 0.7f, 0.85f, 1f, 1f };

    readonly Dictionary<Camera, float> _baseFar = new();
    int _applied = -1;

    public static float ShareAt(int level) => DrawShare[Math.Clamp(level, 0, DrawShare.Length - 1)];

    protected override void LateUpdate()
    {
        var level = QualitySettings.CurrentLevel;
        // Only a change of level looks the cameras up, so the frame allocates nothing.
        if (level == _applied) return;
        _applied = level;
        var cameras = FindObjectsOfType<Camera>(includeInactive: true);
        var share = ShareAt(level);
        foreach (var cam in cameras)
        {
            if (!_baseFar.TryGetValue(cam, out var far)) _baseFar[cam] = far = cam.FarClipPlane;
            cam.FarClipPlane = Math.Max(cam.NearClipPlane + 1f, far * share);
        }
    }
}
