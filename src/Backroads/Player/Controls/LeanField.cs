using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Trekon.Controls;

/// <summary>A hold-to-lean button: announces its direction (-1 or 1) on press and 0 on release.</summary>
public sealed class LeanField : Component, IPointerDownHandler, IPointerUpHandler
{
    public event Action<float>? OnLeanDirectionChange;

    /// <summary>Set in the scene.</summary>
    public LeanDirection leanDirection = LeanDirection.Left;

    public void OnPointerDown(PointerEventData eventData) => OnLeanDirectionChange?.Invoke((float)(int)leanDirection);

    public void OnPointerUp(PointerEventData eventData) => OnLeanDirectionChange?.Invoke(0f);
}
