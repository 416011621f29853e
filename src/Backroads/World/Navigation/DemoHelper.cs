/*
 * Keeps one destination index in step across the marker renderers and the navigator. Start looks
 * up the navigator and the optional start index, then sends that index through SetNewDestination,
 * which switches markers and passes on the position. The marker to hide is found through
 * enabledTarget, so each switch must hide before it overwrites that field. Without a navigator the
 * markers still switch and the guidance calls do nothing.
 */
using Backroads.Engine.Rendering;
using Backroads.Platform.Navigation;

namespace Backroads.World.Navigation;

/// <summary>
/// The list of route destinations: shows the chosen one's marker, hides the one before and hands its position to
/// the navigator. The destination buttons call <see cref="SetNewDestination"/> and the guidance operations.
/// </summary>
public sealed class DemoHelper : Component
{
    public const string NoActiveTargetsWarning = "No active targets available in DemoHelper script.";
    public const string TargetMissingWarning = "Selected target is not active or doesn't exist in DemoHelper script.";
    public static readonly Color GrayedMarker = new(0.5f, 0.5f, 0.5f, 1f);

    public Transform?[] targets = Array.Empty<Transform?>();
    public int enabledTarget;
    public Navigator? navigator;
    public StartGpsTarget? StartIndex;

    protected override void Start()
    {
        // Must run first: it fills StartIndex, which the next line reads, and replaces references
        // assigned beforehand.
        InitializeNavigation();
        if (StartIndex != null) SetNewDestination(StartIndex.StartTargetIndex);
    }

    public void InitializeNavigation()
    {
        navigator = FindObjectOfType<Navigator>();
        StartIndex = FindObjectOfType<StartGpsTarget>();
    }

    public void SetNewDestination(int index)
    {
        if (!Array.Exists(targets, t => t != null && t.GameObject.ActiveInHierarchy))
        {
            Log.Warning(NoActiveTargetsWarning);
            return;
        }
        HideTargetRenderer(enabledTarget, false);
        // Stored before the check below, so a rejected index stays current: with 3 targets, index
        // 3 hides the old marker, warns and leaves the navigator's target as it was.
        enabledTarget = index;
        if (index >= 0 && index < targets.Length && targets[index] is { } target && target.GameObject.ActiveInHierarchy)
        {
            if (target.GetComponent<MeshRenderer>() is { } marker) marker.Enabled = true;
            navigator?.SetTargetPoint(target.Position);
            return;
        }
        Log.Warning(TargetMissingWarning);
    }

    public void EnableNavigation() => navigator?.StartGuidance();

    public void DisableNavigation()
    {
        HideTargetRenderer(enabledTarget, true);
        navigator?.ClearTargetPoint();
    }

    public void StopGuidance()
    {
        HideTargetRenderer(enabledTarget, false);
        navigator?.ClearTargetPoint();
    }

    /// <summary>
    /// Out-of-range, empty and inactive entries are skipped, so callers can pass enabledTarget
    /// unchecked.
    /// </summary>
    public void HideTargetRenderer(int index, bool setGray)
    {
        if (index < 0 || index >= targets.Length || targets[index] is not { } target || !target.GameObject.ActiveInHierarchy) return;
        if (target.GetComponent<MeshRenderer>() is not { } marker) return;
        if (setGray && marker.Material != null) marker.Material.Color = GrayedMarker;
        marker.Enabled = false;
    }
}
