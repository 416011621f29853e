/*
 * Parses an embedded JSON definition into an input asset and offers its single action both for
 * direct reading and through callback receivers. The constructor builds the asset and looks up the
 * map and action once; the collection members then forward to that asset. Settings wraps the same
 * object in a small struct, which subscribes receivers to the action and records them in a list
 * kept on the class. The constructor does not call Enable, so that is left to the owner.
 */
using System.Collections;
using Backroads.Engine.Input;

namespace Trekon.Input;

/// <summary>Receives every callback of the map "Settings".</summary>
public interface ISettingsActions
{
    /// <summary>
    /// Subscribed to the started, performed and canceled events alike, so an implementer that
    /// should act once per press has to check the phase in the context.
    /// </summary>
    void OnOpen(InputAction.CallbackContext context);
}

/// <summary>
/// The request to open the control settings (map "Settings", action Open: Tab or the gamepad's start button),
/// read from the JSON below when constructed. Dispose it with its owner.
/// </summary>
public sealed class SettingsInputActions : IInputActionCollection, IDisposable
{
    /// <summary>
    /// The map and action names here must match the strings looked up in the constructor. The two
    /// bindings are not composite parts, so either control triggers Open by itself.
    /// </summary>
    public const string Json = """
        {
            "version": 1,
            "name": "SettingsInputActions",
            "maps": [
                {
                    "name": "Settings",
                    "id": "9ce42afc-4f97-48e4-baca-1329f2fe504c",
                    "actions": [
                        {
                            "name": "Open",
                            "type": "Button",
                            "id": "1a77e5ab-4f69-4160-9743-551bddc999ec",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "bf6742ae-5ab0-4caf-9173-6b81c61c09b6",
                            "path": "<Keyboard>/tab",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Open",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "5ca255d4-a501-41ac-84fb-521d9c214574",
                            "path": "<Gamepad>/start",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Open",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    public readonly InputActionAsset asset;
    readonly InputActionMap m_Settings;
    /// <summary>
    /// Kept on the class because Settings returns a new struct on each access; every such struct
    /// reaches this one list through its wrapper.
    /// </summary>
    readonly List<ISettingsActions> m_SettingsActionsCallbackInterfaces = new();
    readonly InputAction m_Settings_Open;

    public SettingsInputActions()
    {
        asset = InputActionAsset.FromJson(Json);
        // With throwIfNotFound set, a name that no longer matches the JSON fails at construction
        // instead of leaving a null for later use.
        m_Settings = asset.FindActionMap("Settings", throwIfNotFound: true)!;
        m_Settings_Open = m_Settings.FindAction("Open", throwIfNotFound: true)!;
    }

    public void Dispose() => asset.Dispose();

    public InputBinding? BindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    public IReadOnlyList<InputDevice>? Devices { get => asset.Devices; set => asset.Devices = value; }
    public IReadOnlyList<InputControlScheme> ControlSchemes => asset.ControlSchemes;
    public IEnumerable<InputBinding> Bindings => asset.Bindings;
    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    public int FindBinding(InputBinding mask, out InputAction? action) => asset.FindBinding(mask, out action);

    public SettingsActions Settings => new(this);

    /// <summary>The map "Settings" with its one action.</summary>
    public readonly struct SettingsActions
    {
        readonly SettingsInputActions m_Wrapper;

        /// <summary>
        /// A default struct value skips this constructor and has a null wrapper, so its members
        /// would throw; take the struct from Settings.
        /// </summary>
        public SettingsActions(SettingsInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Open => m_Wrapper.m_Settings_Open;
        public InputActionMap Get() => m_Wrapper.m_Settings;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator InputActionMap(SettingsActions set) => set.Get();

        public void AddCallbacks(ISettingsActions? instance)
        {
            // Adding a receiver twice would call it twice per event, while a single removal would
            // detach only one of the subscriptions.
            if (instance == null || m_Wrapper.m_SettingsActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_SettingsActionsCallbackInterfaces.Add(instance);
            Open.Started += instance.OnOpen;
            Open.Performed += instance.OnOpen;
            Open.Canceled += instance.OnOpen;
        }

        /// <summary>
        /// Works because delegates compare by target and method, so the new delegate matches the
        /// one added. The list is left alone; callers update it.
        /// </summary>
        void UnregisterCallbacks(ISettingsActions instance)
        {
            Open.Started -= instance.OnOpen;
            Open.Performed -= instance.OnOpen;
            Open.Canceled -= instance.OnOpen;
        }

        public void RemoveCallbacks(ISettingsActions instance)
        {
            // An instance that was never added is not in the list, so nothing happens.
            if (m_Wrapper.m_SettingsActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>
        /// Makes the instance the sole receiver; null leaves none. With A and B registered, passing
        /// A detaches both, empties the list and adds A again.
        /// </summary>
        public void SetCallbacks(ISettingsActions? instance)
        {
            // RemoveCallbacks would change the list during this loop and make the enumeration
            // throw.
            foreach (var item in m_Wrapper.m_SettingsActionsCallbackInterfaces) UnregisterCallbacks(item);
            // Must come before AddCallbacks, whose duplicate check would otherwise skip a receiver
            // that was just detached.
            m_Wrapper.m_SettingsActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }
}
