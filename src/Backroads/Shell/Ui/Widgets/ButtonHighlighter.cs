using System.Numerics;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>Enlarges its button by a fifth while highlighted; both calls are bound to the button's events.</summary>
public sealed class ButtonHighlighter : Component
{
    Vector3 originalScale;
    Button? button;

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
        button = GetComponent<Button>();
    }

    public void Highlight() => Transform.LocalScale = originalScale * 1.2f;

    public void Reset() => Transform.LocalScale = originalScale;
}
