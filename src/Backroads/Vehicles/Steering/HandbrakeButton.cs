using Backroads.Engine.Audio;
using Backroads.Engine.UI;

namespace Backroads.Vehicles;

/// <summary>
/// Tints the on-screen handbrake button while it is on and clicks when pressed. It only shows the state: the touch
/// provider's own handbrake input applies the brake.
/// </summary>
#pragma warning disable IDE1006 // scene data knows these members by these names
public sealed class HandbrakeButton : Component
{
    public Color targetColor = new(1, 0, 0, 1);
    public float colorLerpSpeed = 10;
    public Button? button;
    public AudioSource? audioSource;
    public Image? image;
    public Color defaultColor;
    public bool isActive;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        audioSource ??= GetComponent<AudioSource>();
        image ??= GetComponent<Image>();
        if (image != null) defaultColor = image.Color;
        button?.OnClick.AddPersistentListener(Click);
    }

    public void Click()
    {
        isActive = !isActive;
        audioSource?.Play();
    }

    protected override void Update()
    {
        if (image == null) return;
        var to = isActive ? targetColor : defaultColor;
        float t = Math.Clamp(Time.DeltaTime * colorLerpSpeed, 0, 1);
        var c = image.Color;
        image.Color = new Color(c.R + (to.R - c.R) * t, c.G + (to.G - c.G) * t, c.B + (to.B - c.B) * t, c.A + (to.A - c.A) * t);
    }
}
#pragma warning restore IDE1006
