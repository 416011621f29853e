using Backroads.Engine.Core;

namespace Trekon.Input.SettingsInput;

/// <summary>Re-raises the open request of whichever settings input is current; disposes the one it replaces.</summary>
public sealed class ProxySettingsInputHandler : ISettingsInput, IDisposable
{
    ISettingsInput? currentSettingsInput;

    public event Action? OnOpenSettings;

    public ISettingsInput? Current => currentSettingsInput;

    public void SetSettingsInputHandler(ISettingsInput? handler)
    {
        if (handler == null) return;
        if (currentSettingsInput != null)
        {
            currentSettingsInput.OnOpenSettings -= OpenSettingsAction;
            if (!ReferenceEquals(currentSettingsInput, handler)) Dispose();
        }
        currentSettingsInput = handler;
        currentSettingsInput.OnOpenSettings += OpenSettingsAction;
    }

    /// <summary>Drops (and disposes) the current handler: no request comes in until another is set.</summary>
    public void Clear()
    {
        if (currentSettingsInput == null) return;
        currentSettingsInput.OnOpenSettings -= OpenSettingsAction;
        Dispose();
        currentSettingsInput = null;
    }

    void OpenSettingsAction() => OnOpenSettings?.Invoke();

    public void SetSettingsField(GameObject? settingsField) => currentSettingsInput?.SetSettingsField(settingsField);

    public void UpdateUIInput() => currentSettingsInput?.UpdateUIInput();

    /// <summary>Disposes the current handler when it can be (a component cannot).</summary>
    public void Dispose() => (currentSettingsInput as IDisposable)?.Dispose();
}
