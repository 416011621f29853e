namespace Backroads.Engine.Input;

public enum InputActionType
{
    /// <summary>Starts when its control leaves rest, performs on every change, cancels when it comes back to rest.</summary>
    Value,
    /// <summary>Performs once per press (past the press point), cancels on release.</summary>
    Button,
    /// <summary>Performs on every change of any bound control, also back to rest; no start or cancel.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// One binding row of an action map, as stored: a control path ("&lt;Keyboard&gt;/w"), a composite
/// ("2DVector(mode=1)") or a composite's part (its name is the part: "up", "negative").
/// </summary>
public sealed record InputBinding
{
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    public string Path { get; init; } = "";
    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    /// <summary>Control-scheme binding groups separated by ";".</summary>
    public string Groups { get; init; } = "";
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>A mask that lets through only bindings in the group (e.g. a control scheme's binding group).</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group };

    /// <summary>Whether this binding belongs to one of the groups of <paramref name="mask"/>.</summary>
    public bool InGroupOf(InputBinding? mask)
    {
        if (mask == null || string.IsNullOrEmpty(mask.Groups)) return true;
        if (string.IsNullOrEmpty(Groups)) return false;
        foreach (var g in mask.Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var mine in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (string.Equals(g, mine, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>True when every field the mask sets (path, action, groups, name, id) matches.</summary>
    public bool Matches(InputBinding mask) =>
        (string.IsNullOrEmpty(mask.Path) || string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) &&
        (string.IsNullOrEmpty(mask.Action) || string.Equals(mask.Action, Action, StringComparison.OrdinalIgnoreCase)) &&
        (string.IsNullOrEmpty(mask.Name) || string.Equals(mask.Name, Name, StringComparison.OrdinalIgnoreCase)) &&
        (string.IsNullOrEmpty(mask.Id) || string.Equals(mask.Id, Id, StringComparison.OrdinalIgnoreCase)) &&
        (string.IsNullOrEmpty(mask.Groups) || InGroupOf(mask));
}

/// <summary>A device the control scheme asks for: "&lt;Keyboard&gt;" required, "&lt;Gamepad&gt;" optional.</summary>
public sealed record InputDeviceRequirement(string ControlPath, bool IsOptional, bool IsOR);

/// <summary>A named set of devices and the binding group whose bindings serve them.</summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<InputDeviceRequirement> DeviceRequirements);

/// <summary>What action collections (an asset, a map) have in common.</summary>
public interface IInputActionCollection : IEnumerable<InputAction>
{
    /// <summary>Only bindings in the mask's groups act; null lets every binding act.</summary>
    InputBinding? BindingMask { get; set; }
    /// <summary>Only controls of these devices act; null lets every device act.</summary>
    IReadOnlyList<InputDevice>? Devices { get; set; }
    IReadOnlyList<InputControlScheme> ControlSchemes { get; }
    IEnumerable<InputBinding> Bindings { get; }
    bool Contains(InputAction action);
    InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);
    /// <summary>The index of the first binding matching <paramref name="mask"/> in its action, or -1.</summary>
    int FindBinding(InputBinding mask, out InputAction? action);
    void Enable();
    void Disable();
}
