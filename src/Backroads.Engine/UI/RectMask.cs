using Backroads.Engine.Core;

namespace Backroads.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below to this element's screen bounds.</summary>
public sealed class RectMask : Component
{
}
