using Backroads.Engine.Core;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.World.Interaction;

/// <summary>
/// The on-foot prompt: shows the text of <see cref="personInteract"/>'s candidate, fading in and out. A change
/// between "something in reach" and "nothing in reach" must last <see cref="stabilizeTime"/> before the prompt
/// follows it, so walking past an object does not flash it. The prompt's button can be pressed only once the
/// fade-in has completed.
/// </summary>
public sealed class PersonInteractUI : Component
{
    const string LogTag = "[PersonInteractUI]";
    const string NotAssigned = " не назначен в инспекторе!";

    /// <summary>Holds the prompt (label and button); set in the scene.</summary>
    public GameObject? containerObject;
    public PersonInteract? personInteract;
    /// <summary>Rich-text label of the prompt text.</summary>
    public Label? interactText;
    public float fadeInDuration = 0.35f;
    public float fadeOutDuration = 0.3f;
    public Ease fadeInEase = Ease.InOutSine;
    public Ease fadeOutEase = Ease.InOutSine;
    /// <summary>The settle timer and the fades run on real time, so the prompt works while the game is paused.</summary>
    public bool useUnscaledTime = true;
    public float stabilizeTime = 0.06f;

    CanvasGroup? canvasGroup;
    Tween? fadeTween;
    bool visible;
    bool desired;
    float stabilizeTimer = -1f;
    PersonInteractable? lastCandidate;
    string? lastText;
    bool _inert;
    Action? _fadeInDone;

    /// <summary>Shown or fading in.</summary>
    public bool IsVisible => visible;
    /// <summary>Whether a candidate was in reach at the last frame.</summary>
    public bool IsDesired => desired;
    public float StabilizeTimer => stabilizeTimer;
    public CanvasGroup? Group => canvasGroup;
    public string? LastText => lastText;

    protected override void Awake()
    {
        if (personInteract == null) Log.Error($"{LogTag} PersonInteractUI: personInteract{NotAssigned}");
        if (interactText == null) Log.Error($"{LogTag} PersonInteractUI: interactText{NotAssigned}");
        if (containerObject == null)
        {
            Log.Error($"{LogTag} PersonInteractUI: containerObject{NotAssigned}");
            _inert = true;
            return;
        }
        if (!containerObject.ActiveSelf) containerObject.SetActive(true);
        canvasGroup = containerObject.GetComponent<CanvasGroup>() ?? containerObject.AddComponent<CanvasGroup>();
        _fadeInDone = OnFadeInComplete;
        ResetState();
    }

    protected override void OnDisable()
    {
        if (_inert || canvasGroup == null) return;
        ResetState();
    }

    void ResetState()
    {
        fadeTween?.Stop();
        fadeTween = null;
        if (canvasGroup != null && !canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = 0f;
            SetPressable(false);
        }
        visible = desired = false;
        stabilizeTimer = -1f;
        lastCandidate = null;
        lastText = null;
    }

    protected override void Update()
    {
        if (_inert) return;
        // A finder switched off (its player sits in a car) offers nothing.
        var candidate = personInteract != null && personInteract.IsActiveAndEnabled ? personInteract.GetInteractableObject() : null;
        bool inReach = candidate != null;
        if (inReach != desired)
        {
            desired = inReach;
            stabilizeTimer = stabilizeTime;
            if (inReach) lastCandidate = candidate;
        }

        if (stabilizeTimer >= 0f)
        {
            stabilizeTimer -= useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (stabilizeTimer > 0f) return;
            stabilizeTimer = -1f;
            if (visible != desired)
            {
                if (desired) SmoothShow();
                else SmoothHide();
            }
        }

        if (candidate != null && visible) WriteText(candidate);
    }

    void WriteText(PersonInteractable candidate)
    {
        var text = candidate.GetInteractText() ?? "";
        if (text == lastText) return;
        if (interactText != null) interactText.Text = text;
        lastText = text;
    }

    public void SmoothShow()
    {
        if (_inert || canvasGroup == null) return;
        if (lastCandidate != null) WriteText(lastCandidate);
        if (!(visible && Mathf.Approximately(canvasGroup.Alpha, 1f)))
        {
            SetPressable(false);
            fadeTween?.Stop();
            fadeTween = Tween.Fade(canvasGroup, 1f, fadeInDuration)
                .SetEase(fadeInEase)
                .SetUpdate(useUnscaledTime)
                .OnComplete(_fadeInDone);
        }
        visible = true;
    }

    public void SmoothHide()
    {
        if (_inert || canvasGroup == null) return;
        if (!(!visible && Mathf.Approximately(canvasGroup.Alpha, 0f)))
        {
            SetPressable(false);
            fadeTween?.Stop();
            fadeTween = Tween.Fade(canvasGroup, 0f, fadeOutDuration)
                .SetEase(fadeOutEase)
                .SetUpdate(useUnscaledTime);
        }
        visible = false;
    }

    void OnFadeInComplete() => SetPressable(true);

    void SetPressable(bool on)
    {
        if (canvasGroup == null) return;
        canvasGroup.Interactable = on;
        canvasGroup.BlocksRaycasts = on;
    }
}
