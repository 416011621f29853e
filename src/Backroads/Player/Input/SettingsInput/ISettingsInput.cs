using Backroads.Engine.Core;

namespace Trekon.Input.SettingsInput;

/// <summary>A source of the request to open or close the control settings.</summary>
public interface ISettingsInput
{
    /// <summary>Asks for the panel to be toggled.</summary>
    event Action OnOpenSettings;

    /// <summary>The panel whose state the handler consults.</summary>
    void SetSettingsField(GameObject? settingsField);

    /// <summary>Brings the cursor and the selection in line with the panel.</summary>
    void UpdateUIInput();
}
