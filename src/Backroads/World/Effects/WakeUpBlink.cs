using Backroads.Engine.Audio;
using Backroads.Engine.Tweening;
using Backroads.Engine.UI;

namespace Backroads.World.Effects;

/// <summary>
/// Opens the player's eyes at scene start: a full-screen black image fades half open, blinks twice and goes, with
/// a rooster's call. Runs once per scene load, on game time, and ends with the image switched off.
/// </summary>
public sealed class WakeUpBlink : Component
{
    public Image? fadeImage;
    public float slowOpenDuration = 2f;
    public float blinkDuration = 0.12f;
    public float shortDelay = 0.25f;
    public AudioSource? roosterAudio;

    Sequence? _sequence;

    /// <summary>The whole blink with these settings, in seconds.</summary>
    public float TotalDuration => slowOpenDuration + blinkDuration * 4.5f + shortDelay;

    protected override void Start()
    {
        if (fadeImage == null)
        {
            Log.Warning("[WakeUpBlink] fadeImage не назначен в инспекторе!");
            return;
        }
        var image = fadeImage;
        image.Color = new Color(0f, 0f, 0f, 1f);
        _sequence = Tween.Sequence()
            .AppendCallback(() => { if (roosterAudio != null) roosterAudio.Play(); })
            .Append(Tween.Fade(image, 0.4f, slowOpenDuration).SetEase(Ease.OutQuad))
            .Append(Tween.Fade(image, 1f, blinkDuration).SetEase(Ease.InOutSine))
            .Append(Tween.Fade(image, 0.3f, blinkDuration).SetEase(Ease.InOutSine))
            .AppendInterval(shortDelay)
            .Append(Tween.Fade(image, 0.8f, blinkDuration).SetEase(Ease.InOutSine))
            .Append(Tween.Fade(image, 0f, blinkDuration * 1.5f).SetEase(Ease.InOutSine))
            .AppendCallback(() => image.GameObject.SetActive(false));
    }

    protected override void OnDestroy()
    {
        if (_sequence is { IsActive: true }) _sequence.Stop();
    }
}
