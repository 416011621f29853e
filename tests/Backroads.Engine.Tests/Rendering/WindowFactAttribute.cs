using Backroads.Engine.Hosting;

namespace Backroads.Engine.Tests.Rendering;

/// <summary>
/// A test that opens a real window. It runs only when BACKROADS_WINDOW_TESTS=1 and is reported as skipped
/// otherwise, so a headless run never counts it as passed. Once asked for, a missing display is a failure
/// (<see cref="RequireDisplay"/>), not a quiet pass.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "BACKROADS_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (!Asked) Skip = $"opens a window: set {Variable}=1 (with a display, e.g. under xvfb-run) to run it";
    }

    public static bool Asked => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Fails the test with the reason when there is no display to open the window on.</summary>
    public static void RequireDisplay()
    {
        if (!DesktopHost.HasDisplay(out var reason))
            Assert.Fail($"{Variable}=1 asks for the window tests, but no window can open here. {reason}");
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.Asked) Skip = $"opens a window: set {WindowFactAttribute.Variable}=1 (with a display, e.g. under xvfb-run) to run it";
    }
}
