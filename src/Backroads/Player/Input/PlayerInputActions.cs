/*
 * Defines the on-foot controls as JSON text and turns that text into typed action objects.
 * Constructing PlayerInputActions parses the JSON into one asset, then looks up the map and its
 * actions by name and keeps them in fields. Callers reach them through the Player property, a thin
 * struct over the same wrapper, and either subscribe to single actions, as NewPlayerInputHandler
 * does through NewInputUtils, or register an IPlayerActions receiver that is hooked to the whole
 * map. The list of registered receivers lives in the wrapper, so each copy of the struct sees the
 * same registrations. Enable the asset or the map before expecting input, and dispose the wrapper
 * last.
 */
using System.Collections;
using Backroads.Engine.Input;

namespace Trekon.Input;

/// <summary>Receives every callback of the map "Player", one operation per action.</summary>
public interface IPlayerActions
{
    /// <summary>
    /// A receiver added through AddCallbacks is called in the started, performed and canceled
    /// phases alike, so an implementation has to test the phase in the context before it acts. The
    /// value is a Vector2, from the key composite or the left stick.
    /// </summary>
    void OnMove(InputAction.CallbackContext context);
    /// <summary>
    /// Mouse and right stick both arrive here as a Vector2, but the mouse value is a movement and
    /// the stick value a rate, so the receiver has to tell the devices apart before applying frame
    /// time.
    /// </summary>
    void OnLook(InputAction.CallbackContext context);
    /// <summary>
    /// One press can bring several calls, one per phase; acting without a check for performed would
    /// jump more than once.
    /// </summary>
    void OnJump(InputAction.CallbackContext context);
    /// <summary>
    /// Sprint is held rather than tapped: performed turns it on and canceled must turn it off, or
    /// the player keeps running after the key is released.
    /// </summary>
    void OnSprint(InputAction.CallbackContext context);
    /// <summary>
    /// As with jump, only one phase of the press should trigger the move.
    /// </summary>
    void OnSit(InputAction.CallbackContext context);
    /// <summary>
    /// The value is a float axis: Q or the left shoulder is the negative side, E or the right
    /// shoulder the positive one. That agrees with LeanDirection in IPlayerInput, where -1 is left
    /// and 1 is right.
    /// </summary>
    void OnLean(InputAction.CallbackContext context);
}

/// <summary>
/// The keyboard, mouse and gamepad bindings of the on-foot player (map "Player": Move, Look, Jump, Sprint, Sit,
/// Lean), read from the JSON below when constructed. Dispose it with its owner: an undisposed asset keeps its
/// actions enabled in the input system after the owner is gone.
/// </summary>
public sealed class PlayerInputActions : IInputActionCollection, IDisposable
{
    /// <summary>
    /// Names tie this text together: a binding finds its action by "action", and its "groups" match
    /// a scheme's "bindingGroup", so a rename must be made everywhere, including the strings in the
    /// constructor and the scheme properties. Composite parts carry no reference to their
    /// composite; they follow it directly, so their order matters, above all for Lean with its two
    /// composites. Look is scaled per device: 20 units of mouse delta times 0.05 give 1 for that
    /// frame, while a full stick gives 300, which NewPlayerInputHandler's multiplier turns into 6
    /// at a frame time of 0.02 s.
    /// </summary>
    public const string Json = """
        {
            "version": 1,
            "name": "PlayerInputActions",
            "maps": [
                {
                    "name": "Player",
                    "id": "b4986e55-a68b-43d3-a8fa-a026f9f261dc",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "Value",
                            "id": "1c1ab701-ce53-4ed5-8728-16d2d9e4b341",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Look",
                            "type": "Value",
                            "id": "8554c94f-cce1-4b6e-8cb6-e23b6e2bbb9a",
                            "expectedControlType": "Vector2",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Jump",
                            "type": "Button",
                            "id": "13e10fed-67de-4704-a5bb-1023f8cc73bc",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Sprint",
                            "type": "Value",
                            "id": "e1a63ca9-60dc-4d9d-9918-83c3340144f1",
                            "expectedControlType": "",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Sit",
                            "type": "Button",
                            "id": "e92c79d0-9a20-4d83-a27b-da0bdc19163c",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Lean",
                            "type": "Value",
                            "id": "0b689212-f614-4db7-8813-1af0ecc0755c",
                            "expectedControlType": "Axis",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        }
                    ],
                    "bindings": [
                        {
                            "name": "WASD",
                            "id": "690306fa-d29c-4870-b65f-249c99a44f3d",
                            "path": "2DVector(mode=1)",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "up",
                            "id": "712b505e-b45d-4b8d-9612-375fe73c7d03",
                            "path": "<Keyboard>/w",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "edad9fc0-6b4a-4c4a-9f70-d92f02641850",
                            "path": "<Keyboard>/s",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "c925e503-1ab6-4404-919c-eafea3cdf884",
                            "path": "<Keyboard>/a",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "2b884927-8ea9-4410-93af-e6a4f937705e",
                            "path": "<Keyboard>/d",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "up",
                            "id": "7cac4000-d94a-4f8c-a362-b945163b04bb",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "down",
                            "id": "871c7887-8852-4fbc-ae6d-40568c43c209",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "left",
                            "id": "870c2e68-f6b7-47da-86b3-cee0889fa8a4",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "right",
                            "id": "2229324f-d29e-4b13-8a02-d33ff6c8039e",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "",
                            "id": "2736a682-38db-46b4-9d62-49e897215f8e",
                            "path": "<Gamepad>/leftStick",
                            "interactions": "",
                            "processors": "StickDeadzone",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "48bc3737-add5-4ff6-8c82-57d1131a7557",
                            "path": "<Mouse>/delta",
                            "interactions": "",
                            "processors": "InvertVector2(invertX=false),ScaleVector2(x=0.05,y=0.05)",
                            "groups": "KeyboardMouse",
                            "action": "Look",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "ed4cc48b-0306-49b6-82e7-62c1385e10eb",
                            "path": "<Gamepad>/rightStick",
                            "interactions": "",
                            "processors": "InvertVector2(invertX=false),StickDeadzone,ScaleVector2(x=300,y=300)",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Look",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "c1a688f2-89c9-41f0-9c03-991e00d786a3",
                            "path": "<Keyboard>/space",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Jump",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "39b3c64c-f44e-456f-a1ca-f2b3b8b39f81",
                            "path": "<Gamepad>/buttonSouth",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Jump",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "b6e26294-3d7a-4f8c-82e5-832e24d00315",
                            "path": "<Keyboard>/leftShift",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Sprint",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "6ff40227-cb4e-41c4-8aed-71deaa422be2",
                            "path": "<Gamepad>/leftTrigger",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Sprint",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "97b684e7-a151-4376-86a3-80b8abb6df09",
                            "path": "<Keyboard>/leftCtrl",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Sit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "969222c9-cdde-4da4-b66d-1d60bda4348d",
                            "path": "<Gamepad>/buttonEast",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Sit",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "1D Axis",
                            "id": "b6eb8664-810e-459f-a0f6-8ef0f7735448",
                            "path": "1DAxis",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Lean",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "negative",
                            "id": "b71f143b-24ff-4e34-88fb-c6987c16b12c",
                            "path": "<Keyboard>/q",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Lean",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "positive",
                            "id": "84e76f2c-7bb1-4c78-b164-6862d8069b0f",
                            "path": "<Keyboard>/e",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Lean",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "1D Axis Gamepad",
                            "id": "49540c38-8e9d-485a-945b-4008de7e561f",
                            "path": "1DAxis",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Lean",
                            "isComposite": true,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "negative",
                            "id": "8ecac974-4860-4284-b0e9-66a740b86b5a",
                            "path": "<Gamepad>/leftShoulder",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad;Xbox Controller;PS4 Controller",
                            "action": "Lean",
                            "isComposite": false,
                            "isPartOfComposite": true
                        },
                        {
                            "name": "positive",
                            "id": "3be517a2-2003-4b80-8c32-1feede6d323a",
                            "path": "<Gamepad>/rightShoulder",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad;PS4 Controller;Xbox Controller",
                            "action": "Lean",
                            "isComposite": false,
                            "isPartOfComposite": true
                        }
                    ]
                }
            ],
            "controlSchemes": [
                {
                    "name": "KeyboardMouse",
                    "bindingGroup": "KeyboardMouse",
                    "devices": [
                        {
                            "devicePath": "<Keyboard>",
                            "isOptional": false,
                            "isOR": false
                        },
                        {
                            "devicePath": "<Mouse>",
                            "isOptional": false,
                            "isOR": false
                        }
                    ]
                },
                {
                    "name": "Gamepad",
                    "bindingGroup": "Gamepad",
                    "devices": [
                        {
                            "devicePath": "<Gamepad>",
                            "isOptional": true,
                            "isOR": false
                        },
                        {
                            "devicePath": "<XInputController>",
                            "isOptional": true,
                            "isOR": false
                        },
                        {
                            "devicePath": "<DualShockGamepad>",
                            "isOptional": true,
                            "isOR": false
                        }
                    ]
                },
                {
                    "name": "Xbox Controller",
                    "bindingGroup": "Xbox Controller",
                    "devices": []
                },
                {
                    "name": "PS4 Controller",
                    "bindingGroup": "PS4 Controller",
                    "devices": []
                }
            ]
        }
        """;

    /// <summary>
    /// Public because the owner switches it directly: NewPlayerInputHandler calls Enable on it
    /// right after construction. The members below that forward to it act on this same object, so a
    /// change made either way is seen by both.
    /// </summary>
    public readonly InputActionAsset asset;
    /// <summary>
    /// Belongs to the asset, as do the actions below; these are references kept to avoid a lookup
    /// by name on each access, and they are of no use once the asset is disposed.
    /// </summary>
    readonly InputActionMap m_Player;
    /// <summary>
    /// Receivers currently hooked by AddCallbacks. The list is kept in step with the event
    /// subscriptions: an entry here means its six methods are hooked, which is what lets
    /// AddCallbacks refuse duplicates and SetCallbacks find everything it has to unhook. Handlers
    /// subscribed directly on an action are not recorded here.
    /// </summary>
    readonly List<IPlayerActions> m_PlayerActionsCallbackInterfaces = new();
    readonly InputAction m_Player_Move;
    readonly InputAction m_Player_Look;
    readonly InputAction m_Player_Jump;
    readonly InputAction m_Player_Sprint;
    readonly InputAction m_Player_Sit;
    readonly InputAction m_Player_Lean;
    /// <summary>
    /// Cached positions in asset.ControlSchemes, where -1 means not looked up yet. Scheme fills
    /// each one on first use, so a scheme nobody asks for costs no search.
    /// </summary>
    int m_KeyboardMouseSchemeIndex = -1;
    int m_GamepadSchemeIndex = -1;
    int m_XboxControllerSchemeIndex = -1;
    int m_PS4ControllerSchemeIndex = -1;

    /// <summary>
    /// Either every lookup succeeds or construction throws, so a finished object has no null
    /// action. Nothing here enables the actions; that is left to the owner.
    /// </summary>
    public PlayerInputActions()
    {
        // Each wrapper parses its own asset, so enabling, masking or disposing one instance leaves
        // the actions of another alone.
        asset = InputActionAsset.FromJson(Json);
        // With throwIfNotFound set, a name missing from the JSON fails here at once instead of as
        // a null reference at the first key press; this is also why the null-forgiving mark is
        // justified on these lines.
        m_Player = asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Move = m_Player.FindAction("Move", throwIfNotFound: true)!;
        m_Player_Look = m_Player.FindAction("Look", throwIfNotFound: true)!;
        m_Player_Jump = m_Player.FindAction("Jump", throwIfNotFound: true)!;
        m_Player_Sprint = m_Player.FindAction("Sprint", throwIfNotFound: true)!;
        m_Player_Sit = m_Player.FindAction("Sit", throwIfNotFound: true)!;
        m_Player_Lean = m_Player.FindAction("Lean", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Ends the life of the map and actions handed out earlier as well, so unhook handlers first.
    /// NewPlayerInputHandler does it in that order: Unhook, Dispose, then it drops its reference,
    /// after which its Hook and Unhook return early.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Set on the whole asset, not on one map or action; null is allowed and stands for no mask. A
    /// mask by group relies on the group names written in the JSON.
    /// </summary>
    public InputBinding? BindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    /// <summary>
    /// Also asset-wide and nullable. NewPlayerInputHandler does not restrict devices here; it
    /// filters each callback by its device in IsRequireDevice.
    /// </summary>
    public IReadOnlyList<InputDevice>? Devices { get => asset.Devices; set => asset.Devices = value; }
    public IReadOnlyList<InputControlScheme> ControlSchemes => asset.ControlSchemes;
    public IEnumerable<InputBinding> Bindings => asset.Bindings;
    public bool Contains(InputAction action) => asset.Contains(action);
    /// <summary>
    /// Lets the wrapper itself be used in foreach, yielding the asset's actions.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    /// <summary>
    /// Explicit, so it is reached only through the non-generic IEnumerable; it calls the typed
    /// version above, not itself.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Switches the whole asset, whereas Enable on PlayerActions switches only its map. The JSON
    /// holds a single map, so the two cover the same actions until a second map is added.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// Accepts an action's name, such as "Jump", or its id from the JSON. The result is nullable
    /// unless throwIfNotFound is passed as true, so callers using the default must check it.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    /// <summary>
    /// Gives two results: the binding's index as the return value and the action it belongs to
    /// through the out parameter, which may be null and needs a check before use.
    /// </summary>
    public int FindBinding(InputBinding mask, out InputAction? action) => asset.FindBinding(mask, out action);

    /// <summary>
    /// The string has to equal the scheme's "name" in the JSON exactly, spaces included, as in
    /// "Xbox Controller"; a mismatch shows up only when the property is read, as an exception from
    /// Scheme.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => Scheme(ref m_KeyboardMouseSchemeIndex, "KeyboardMouse");
    public InputControlScheme GamepadScheme => Scheme(ref m_GamepadSchemeIndex, "Gamepad");
    public InputControlScheme XboxControllerScheme => Scheme(ref m_XboxControllerSchemeIndex, "Xbox Controller");
    public InputControlScheme PS4ControllerScheme => Scheme(ref m_PS4ControllerSchemeIndex, "PS4 Controller");

    /// <summary>
    /// The index is passed by ref so that the search result is written back into the caller's
    /// field. For example, the first read of GamepadScheme finds -1, searches by name and stores
    /// the position; the second read skips the search and goes straight to the list. This holds
    /// only while the order of the asset's schemes stays the same.
    /// </summary>
    InputControlScheme Scheme(ref int index, string name)
    {
        if (index == -1) index = asset.FindControlSchemeIndex(name);
        // Stops a failed search from being used as a list index. A result of -1 also leaves the
        // field at its starting value, so the next read searches again and can succeed if the
        // scheme exists by then.
        if (index < 0) throw new InvalidOperationException($"The input actions \"{asset.Name}\" have no control scheme \"{name}\"");
        return asset.ControlSchemes[index];
    }

    /// <summary>
    /// Builds a new struct on every read, which is cheap because it holds just one reference. Do
    /// not compare or cache it for identity; the state behind it is in the wrapper.
    /// </summary>
    public PlayerActions Player => new(this);

    /// <summary>The map "Player" with one accessor per action.</summary>
    public readonly struct PlayerActions
    {
        /// <summary>
        /// The struct's only field. A default PlayerActions, made without the constructor, has null
        /// here and throws on its first use.
        /// </summary>
        readonly PlayerInputActions m_Wrapper;

        public PlayerActions(PlayerInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Move => m_Wrapper.m_Player_Move;
        public InputAction Look => m_Wrapper.m_Player_Look;
        public InputAction Jump => m_Wrapper.m_Player_Jump;
        public InputAction Sprint => m_Wrapper.m_Player_Sprint;
        public InputAction Sit => m_Wrapper.m_Player_Sit;
        public InputAction Lean => m_Wrapper.m_Player_Lean;
        /// <summary>
        /// The underlying map, for calls that have no accessor here; Enable, Disable, enabled and
        /// the conversion below go through it.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_Player;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        /// <summary>
        /// Lets the struct be passed where an InputActionMap is expected, without a call to Get.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>
        /// Adds a receiver beside those already registered. Null and a receiver already in the list
        /// are ignored; without the duplicate check its methods would be subscribed twice and run
        /// twice for each phase.
        /// </summary>
        public void AddCallbacks(IPlayerActions? instance)
        {
            if (instance == null || m_Wrapper.m_PlayerActionsCallbackInterfaces.Contains(instance)) return;
            // Recorded before hooking, so that RemoveCallbacks and SetCallbacks can later find
            // this receiver.
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Add(instance);
            Hook(Move, instance.OnMove, true);
            Hook(Look, instance.OnLook, true);
            Hook(Jump, instance.OnJump, true);
            Hook(Sprint, instance.OnSprint, true);
            Hook(Sit, instance.OnSit, true);
            Hook(Lean, instance.OnLean, true);
        }

        /// <summary>
        /// Exact mirror of the hooking in AddCallbacks, so an action added there must be added here
        /// too, or its handler stays subscribed after removal. It leaves the list alone, which is
        /// why both callers update it themselves and why SetCallbacks can call it inside a foreach
        /// over that list.
        /// </summary>
        void UnregisterCallbacks(IPlayerActions instance)
        {
            // This creates a new delegate, yet the removal works, because delegates are equal when
            // their target and method are the same.
            Hook(Move, instance.OnMove, false);
            Hook(Look, instance.OnLook, false);
            Hook(Jump, instance.OnJump, false);
            Hook(Sprint, instance.OnSprint, false);
            Hook(Sit, instance.OnSit, false);
            Hook(Lean, instance.OnLean, false);
        }

        public void RemoveCallbacks(IPlayerActions instance)
        {
            // Remove returns false for a receiver that was never added, so nothing is unhooked in
            // that case, and handlers the same object subscribed directly on an action stay in
            // place.
            if (m_Wrapper.m_PlayerActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>
        /// Replaces the registered receivers with the one given; null leaves none. Use AddCallbacks
        /// to keep the existing ones.
        /// </summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            foreach (var item in m_Wrapper.m_PlayerActionsCallbackInterfaces) UnregisterCallbacks(item);
            // Must come before AddCallbacks: if the new receiver was already registered, its old
            // entry would make AddCallbacks return early and leave it unhooked, since the loop
            // above has just removed its handlers.
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Subscribes or unsubscribes one handler for the three phases together, keeping both
        /// directions side by side so they stay matched. This is wider than NewInputUtils, which
        /// hooks performed and, for start-end actions, canceled, but not started.
        /// </summary>
        static void Hook(InputAction action, Action<InputAction.CallbackContext> handler, bool add)
        {
            if (add)
            {
                action.Started += handler;
                action.Performed += handler;
                action.Canceled += handler;
            }
            else
            {
                action.Started -= handler;
                action.Performed -= handler;
                action.Canceled -= handler;
            }
        }
    }
}
