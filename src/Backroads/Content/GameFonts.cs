using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.Content;

/// <summary>The fonts the game ships (Noto Sans, OFL): Latin and Cyrillic in Noto Sans, Hindi in Noto Sans Devanagari.</summary>
public static class GameFonts
{
    public const string Sans = "NotoSans";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    [LoadHook(LoadPhase.SubsystemRegistration)]
    public static void Register()
    {
        var dir = Folder;
        FontRegistry.Register(Sans, Path.Combine(dir, "NotoSans-Regular.ttf"));
        FontRegistry.Register(Sans, Path.Combine(dir, "NotoSans-Bold.ttf"), bold: true);
        FontRegistry.AddFallback(Path.Combine(dir, "NotoSansDevanagari-Regular.ttf"));
        FontRegistry.DefaultFamily = Sans;
    }
}
