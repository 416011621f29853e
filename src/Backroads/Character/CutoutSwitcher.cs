using Backroads.Engine.Core;
using Backroads.Engine.Rendering;

namespace Backroads.Character;

/// <summary>
/// Puts the body's materials in cut-out mode ("_Preset" 4, keyword "CUTOUT") while the camera is inside or close
/// to the body (first-person view, the in-car camera) and back to the full mode ("_Preset" 0) otherwise. Cut-out
/// works on each renderer's own copy of its material, made on first use, so other bodies keep theirs.
/// </summary>
#pragma warning disable IDE1006 // the scene knows these fields by these names
public sealed class CutoutSwitcher : Component
{
    public const string PresetProperty = "_Preset";
    public const string CutoutKeyword = "CUTOUT";

    /// <summary>The body's renderers (one per limb here). Set in the scene.</summary>
    public MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    public bool _inCar;

    readonly HashSet<MeshRenderer> _ownCopies = new();

    public bool IsCutout { get; private set; }

    protected override void OnEnable()
    {
        if (_inCar) CutoutOff();
    }

    public void CutoutOn()
    {
        IsCutout = true;
        foreach (var r in _renderers)
        {
            if (r == null || r.IsDestroyed) continue;
            var m = OwnMaterial(r);
            m.SetFloat(PresetProperty, 4f);
            m.EnableKeyword(CutoutKeyword);
        }
    }

    public void CutoutOff()
    {
        IsCutout = false;
        foreach (var r in _renderers)
        {
            if (r == null || r.IsDestroyed) continue;
            // The material in use now: the shared one until the first cut-out, the renderer's own copy after it.
            r.EffectiveMaterial.SetFloat(PresetProperty, 0f);
            if (_ownCopies.Contains(r)) r.EffectiveMaterial.DisableKeyword(CutoutKeyword);
        }
    }

    Material OwnMaterial(MeshRenderer r)
    {
        if (_ownCopies.Add(r)) r.Material = new Material(r.EffectiveMaterial);
        return r.EffectiveMaterial;
    }
}
#pragma warning restore IDE1006
