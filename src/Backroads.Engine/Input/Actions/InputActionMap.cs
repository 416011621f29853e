/*
 * Keeps one map's actions and bindings and passes enabling, disabling and lookup on to the actions
 * one by one. AddAction and AddBinding fill two separate lists: Bindings exposes the map's own
 * list, while FindBinding searches the Bindings of the actions. The mask and the device list are
 * only stored here; setting either one calls BumpSettings on the asset.
 */
using System.Collections;

namespace Backroads.Engine.Input;

/// <summary>A named group of actions with their bindings ("Player", "Settings").</summary>
public sealed class InputActionMap : IInputActionCollection
{
    readonly List<InputAction> _actions = new();
    readonly List<InputBinding> _bindings = new();
    InputBinding? _mask;
    IReadOnlyList<InputDevice>? _devices;

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IEnumerable<InputBinding> Bindings => _bindings;
    /// <summary>
    /// One enabled action is enough; a map without actions reads false.
    /// </summary>
    public bool Enabled => _actions.Exists(static a => a.Enabled);
    public IReadOnlyList<InputControlScheme> ControlSchemes => Asset.ControlSchemes;

    /// <summary>Overrides the asset's mask for this map; null falls back to the asset's.</summary>
    public InputBinding? BindingMask
    {
        get => _mask;
        set { _mask = value; Asset.BumpSettings(); }
    }

    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set { _devices = value; Asset.BumpSettings(); }
    }

    internal void AddAction(InputAction a) => _actions.Add(a);
    internal void AddBinding(InputBinding b) => _bindings.Add(b);

    /// <summary>
    /// Walks the actions in the order they were added, so the first hit wins when two share a name.
    /// Names match in any letter case, ids only exactly.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in _actions)
            if (string.Equals(a.Name, actionNameOrId, StringComparison.OrdinalIgnoreCase) || a.Id == actionNameOrId) return a;
        if (throwIfNotFound) throw new ArgumentException($"No action \"{actionNameOrId}\" in the action map \"{Name}\"", nameof(actionNameOrId));
        return null;
    }

    public InputAction this[string actionName] => FindAction(actionName, throwIfNotFound: true)!;

    /// <summary>
    /// The index returned counts within the found action's Bindings, not within the map's: if the
    /// first action has five bindings and the match is the second action's first, the result is 0,
    /// not 5.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var a in _actions)
            for (int i = 0; i < a.Bindings.Count; i++)
                if (a.Bindings[i].Matches(mask))
                {
                    action = a;
                    return i;
                }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => action.ActionMap == this;

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"{Asset.Name}:{Name}";
}
