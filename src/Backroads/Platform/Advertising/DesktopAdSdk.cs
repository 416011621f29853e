namespace Backroads.Platform.Advertising;

/// <summary>
/// The advertising service of the desktop game: house advertisements drawn in the game's own window. Its manager
/// takes its settings from the data folder's "ads.json" and then from <see cref="Overrides"/> (the command line).
/// </summary>
public sealed class DesktopAdSdk : IAdSdk
{
    /// <summary>Setting name and value pairs applied over the file's, in order.</summary>
    public IReadOnlyList<(string key, float value)> Overrides { get; init; } = Array.Empty<(string, float)>();

    /// <summary>Paints the advertisement's picture into the area given; without it the screen shows a plain card.</summary>
    public Action<Engine.UI.RectTransform, AdKind, int>? Creative { get; init; }

    /// <summary>Reports events on the caller's thread instead of the thread pool, for tests that step a clock.</summary>
    public bool ReportInline { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public IAdManager BuildManager()
    {
        var world = Engine.Core.World.Current;
        var settings = DesktopAdSettings.Read(world.App.PersistentDataPath, world.Log);
        foreach (var (key, value) in Overrides) settings = settings.With(key, value, world.Log, "command line");
        var manager = new DesktopAdManager(settings, world.Log, Creative, ReportInline, Seed);
        world.AddSubsystem(new DesktopAdManager.Clock(manager));
        return manager;
    }
}
