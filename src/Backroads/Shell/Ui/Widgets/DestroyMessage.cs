namespace Backroads.Shell.Ui;

/// <summary>A timed message: switches its object off <see cref="delay"/> seconds of game time after it was shown.</summary>
public sealed class DestroyMessage : Component
{
    public float delay = 2f;
    float timer;

    protected override void OnEnable() => timer = 0f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= delay) GameObject.SetActive(false);
    }
}
