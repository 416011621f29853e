namespace Backroads.Engine.Core;

/// <summary>The size of the drawing surface in pixels. Headless runs use a virtual 1280x720 screen.</summary>
public static class Screen
{
    public static int Width => World.Current.App.ScreenWidth;
    public static int Height => World.Current.App.ScreenHeight;
    public static float Dpi => World.Current.App.ScreenDpi;
}
