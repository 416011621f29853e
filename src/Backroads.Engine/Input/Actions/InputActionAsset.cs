/*
 * Reads a set of action maps and control schemes from JSON and offers lookup and on/off switching
 * for the whole set. FromJson checks the root and calls ReadMap for each map, which creates the
 * actions first and then attaches the bindings to them by name, building the entries that
 * InputAction evaluates. The mask and the device list set here apply to maps without their own;
 * setting one raises SettingsVersion, which makes enabled actions resolve their controls again.
 * After Dispose the asset cannot be enabled.
 */
using System.Collections;
using System.Text.Json;
using Backroads.Engine.Core;

namespace Backroads.Engine.Input;

/// <summary>
/// A set of action maps and control schemes read from JSON text: an object with "version", "name", "maps"
/// (each with "name", "id", "actions" and "bindings") and "controlSchemes". Bindings follow their action by
/// name; a composite row is followed by its parts.
/// </summary>
public sealed class InputActionAsset : IInputActionCollection, IDisposable
{
    readonly List<InputActionMap> _maps = new();
    readonly List<InputControlScheme> _schemes = new();
    InputBinding? _mask;
    /// <summary>
    /// Null means no limit to certain devices; a map with a list of its own uses that instead.
    /// </summary>
    IReadOnlyList<InputDevice>? _devices;

    InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;
    public bool IsDisposed { get; private set; }
    public bool Enabled => _maps.Exists(static m => m.Enabled);
    /// <summary>
    /// Part of the version that InputAction.Resolve compares, so raising it makes enabled actions
    /// look up their controls again at their next update, not at once.
    /// </summary>
    internal int SettingsVersion { get; private set; }

    internal void BumpSettings() => SettingsVersion++;

    public InputBinding? BindingMask
    {
        get => _mask;
        set { _mask = value; BumpSettings(); }
    }

    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set { _devices = value; BumpSettings(); }
    }

    public IEnumerable<InputBinding> Bindings => _maps.SelectMany(static m => m.Bindings);

    /// <summary>
    /// Names match in any letter case, ids only exactly. The first match in file order is returned.
    /// </summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.Id == nameOrId) return m;
        if (throwIfNotFound) throw new ArgumentException($"No action map \"{nameOrId}\" in the input actions \"{Name}\"", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "Map/Action", by name in any map, or by id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        var slash = actionNameOrId.IndexOf('/');
        // "Player/Move" is looked up only in the map "Player", with no search of other maps if
        // that fails. Text without a slash, or with one at the very start, is tried whole in each
        // map, and the first match wins.
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            if (map?.FindAction(actionNameOrId[(slash + 1)..]) is { } found) return found;
        }
        else
            foreach (var m in _maps)
                if (m.FindAction(actionNameOrId) is { } a) return a;
        if (throwIfNotFound) throw new ArgumentException($"No action \"{actionNameOrId}\" in the input actions \"{Name}\"", nameof(actionNameOrId));
        return null;
    }

    /// <summary>
    /// Returns the result of the first map that has a match. The index is the one that map gave, so
    /// use it with the map of the found action, not with this asset's joined Bindings.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var m in _maps)
        {
            var i = m.FindBinding(mask, out action);
            if (i >= 0) return i;
        }
        action = null;
        return -1;
    }

    /// <summary>The index of the control scheme of that name, or -1.</summary>
    public int FindControlSchemeIndex(string name) => _schemes.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Turns the -1 of a failed search into null instead of using it as an index.
    /// </summary>
    public InputControlScheme? FindControlScheme(string name) => FindControlSchemeIndex(name) is var i and >= 0 ? _schemes[i] : null;

    public bool Contains(InputAction action) => action.ActionMap.Asset == this;

    public void Enable()
    {
        ThrowIfDisposed();
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        // Has no check for a disposed asset, unlike Enable, so switching off a disposed asset does
        // not throw.
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>Switches every action off (their callbacks cancel) and makes the asset unusable.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // Comes before the flag is set, so handlers that run on cancel still see an asset that is
        // not disposed.
        Disable();
        IsDisposed = true;
    }

    /// <summary>
    /// Also called by InputAction.Enable, so a single action kept from a disposed asset cannot be
    /// switched on either.
    /// </summary>
    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(Name, $"The input actions \"{Name}\" were destroyed");
    }

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(static m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---------------- reading ----------------

    /// <summary>
    /// Reads an asset. Text that is not such an object throws <see cref="FormatException"/> naming what is wrong;
    /// smaller faults (an unknown processor, a binding of a missing action) are logged and skipped.
    /// </summary>
    public static InputActionAsset FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        // Trailing commas and comments are accepted. Other syntax errors become a FormatException
        // with the parser's exception inside, so callers have one type to catch for bad text.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new FormatException($"Input actions are not valid JSON: {ex.Message}", ex); }
        // The elements read from the document's memory, so all reading must finish inside this
        // block. The asset keeps only strings and flags taken out of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("Input actions must be a JSON object");
            var asset = new InputActionAsset(Str(root, "name"));
            // A missing "maps" gives an asset without maps, but one that is not an array is an
            // error. A "controlSchemes" of the wrong kind is passed over without a message.
            if (root.TryGetProperty("maps", out var maps))
            {
                if (maps.ValueKind != JsonValueKind.Array) throw new FormatException($"\"maps\" of the input actions \"{asset.Name}\" must be an array");
                foreach (var m in maps.EnumerateArray()) asset._maps.Add(ReadMap(asset, m));
            }
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
                foreach (var s in schemes.EnumerateArray()) asset._schemes.Add(ReadScheme(s));
            return asset;
        }
    }

    /// <summary>
    /// Reads the actions before the bindings, whatever their order in the text, because each
    /// binding finds its action by name. Nameless maps and actions, unknown types and double names
    /// throw; faults in bindings are logged.
    /// </summary>
    static InputActionMap ReadMap(InputActionAsset asset, JsonElement m)
    {
        if (m.ValueKind != JsonValueKind.Object) throw new FormatException($"A map of the input actions \"{asset.Name}\" is not an object");
        var name = Str(m, "name");
        if (name.Length == 0) throw new FormatException($"A map of the input actions \"{asset.Name}\" has no name");
        var map = new InputActionMap(asset, name, Str(m, "id"));
        if (m.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
            foreach (var a in actions.EnumerateArray())
            {
                var actionName = Str(a, "name");
                if (actionName.Length == 0) throw new FormatException($"An action of the map \"{name}\" has no name");
                var typeText = Str(a, "type");
                // A missing type counts as Value, since Str gives an empty string for it.
                InputActionType type = typeText.ToLowerInvariant() switch
                {
                    "" or "value" => InputActionType.Value,
                    "button" => InputActionType.Button,
                    "passthrough" => InputActionType.PassThrough,
                    _ => throw new FormatException($"The action \"{name}/{actionName}\" has the unknown type \"{typeText}\""),
                };
                // Bindings refer to actions by name, so a second action with the same name could
                // not be told apart.
                if (map.FindAction(actionName) != null) throw new FormatException($"The map \"{name}\" has two actions named \"{actionName}\"");
                map.AddAction(new InputAction(map, actionName, type, Str(a, "id"), Str(a, "expectedControlType"), Str(a, "processors"),
                    Str(a, "interactions"), Bool(a, "initialStateCheck")));
            }

        // The composite that part rows now belong to, carried from row to row. For the rows
        // "2DVector", "up", "down" and then a plain binding, the two parts join the composite and
        // the plain row ends it. The order of rows therefore matters.
        CompositeBinding? composite = null;
        InputAction? compositeAction = null;
        if (m.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
            foreach (var b in bindings.EnumerateArray())
            {
                var binding = new InputBinding
                {
                    Name = Str(b, "name"),
                    Id = Str(b, "id"),
                    Path = Str(b, "path"),
                    Interactions = Str(b, "interactions"),
                    Processors = Str(b, "processors"),
                    Groups = Str(b, "groups"),
                    Action = Str(b, "action"),
                    IsComposite = Bool(b, "isComposite"),
                    IsPartOfComposite = Bool(b, "isPartOfComposite"),
                };
                // The map lists the row even if it is ignored further down.
                map.AddBinding(binding);
                var action = map.FindAction(binding.Action);
                var where = $"{name}/{binding.Action}";
                if (binding.IsPartOfComposite)
                {
                    // Also reached by the parts of an unknown composite, as Create gave null for
                    // it; each of them is then logged and skipped.
                    if (composite == null || compositeAction == null)
                    {
                        Log.Warning($"[Input] composite part \"{binding.Name}\" ({binding.Path}) of {where} follows no composite: ignored");
                        continue;
                    }
                    // The part goes to the action of its composite. The action named in the part's
                    // own row serves only for log messages.
                    compositeAction.AddBinding(binding);
                    composite.AddPart(binding, where);
                    continue;
                }
                // A row that is not a part ends the composite before it, even if the row itself
                // turns out to be unusable.
                composite = null;
                compositeAction = null;
                if (action == null)
                {
                    Log.Warning($"[Input] binding {binding.Path} in the map \"{name}\" names no action of the map (\"{binding.Action}\"): ignored");
                    continue;
                }
                action.AddBinding(binding);
                if (!string.IsNullOrEmpty(binding.Interactions))
                    Log.Warning($"[Input] interactions \"{binding.Interactions}\" of {where} are not supported: the action's type decides");
                if (binding.IsComposite)
                {
                    composite = CompositeBinding.Create(binding, where);
                    if (composite == null) continue;
                    compositeAction = action;
                    // Added while still empty; the part rows that follow fill the same object.
                    action.Entries.Add(composite);
                }
                else action.Entries.Add(new SingleBinding(new ControlSlot(binding, where)));
            }
        return map;
    }

    /// <summary>
    /// Nothing is required here: missing texts become empty strings and missing flags false, so a
    /// scheme without a device list is accepted with no devices.
    /// </summary>
    static InputControlScheme ReadScheme(JsonElement s)
    {
        var devices = new List<InputDeviceRequirement>();
        if (s.TryGetProperty("devices", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var d in list.EnumerateArray())
                devices.Add(new InputDeviceRequirement(Str(d, "devicePath"), Bool(d, "isOptional"), Bool(d, "isOR")));
        return new InputControlScheme(Str(s, "name"), Str(s, "bindingGroup"), devices);
    }

    /// <summary>
    /// Anything but a JSON string gives "", so a name written as the number 5 counts as missing.
    /// The object test comes first because TryGetProperty throws on other kinds of element.
    /// </summary>
    static string Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Only the JSON literal true counts; the text "true" and the number 1 read as false.
    /// </summary>
    static bool Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
