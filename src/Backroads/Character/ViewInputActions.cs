/*
 * Turns an embedded JSON text into an input action asset and hands out its single action, which
 * ViewSwitchInput listens to. The constructor parses the text and looks the action up once, so
 * later readers of the property get the same object. The owner enables the asset after
 * construction, subscribes to the action, and disposes this object at the end.
 */
using Backroads.Engine.Input;

namespace Backroads.Character;

/// <summary>
/// The key that switches first and third person (map "View", action "Toggle": V on the keyboard, the gamepad's
/// select button), read from the JSON below. Dispose it with its owner.
/// </summary>
public sealed class ViewInputActions : IDisposable
{
    /// <summary>
    /// The constructor finds the map and action by their names here, and each binding names its
    /// action too, so a rename must change all of these together. Both bindings point at the same
    /// action, so one handler serves either device.
    /// </summary>
    public const string Json = """
        {
            "version": 1,
            "name": "ViewInputActions",
            "maps": [
                {
                    "name": "View",
                    "id": "5d0c7f0e-2b8e-4b9e-9b61-3f1a4c2d7e10",
                    "actions": [
                        {
                            "name": "Toggle",
                            "type": "Button",
                            "id": "a3c1e7b2-6f0d-4d2a-8c55-0b9e1f2d3c41",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "e7f2a9c4-1b3d-4e5f-8a6b-7c8d9e0f1a22",
                            "path": "<Keyboard>/v",
                            "interactions": "",
                            "processors": "",
                            "groups": "KeyboardMouse",
                            "action": "Toggle",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "b4d6f8a0-2c4e-4f6a-9b1d-3e5f7a9c1b33",
                            "path": "<Gamepad>/select",
                            "interactions": "",
                            "processors": "",
                            "groups": "Gamepad",
                            "action": "Toggle",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    /// <summary>
    /// Public because the constructor does not enable it: ViewSwitchInput does so in Awake.
    /// </summary>
    public readonly InputActionAsset asset;

    public ViewInputActions()
    {
        asset = InputActionAsset.FromJson(Json);
        // A name that does not match the JSON throws here, at construction, so Toggle is never
        // left null.
        Toggle = asset.FindActionMap("View", throwIfNotFound: true)!.FindAction("Toggle", throwIfNotFound: true)!;
    }

    public InputAction Toggle { get; }

    /// <summary>
    /// Toggle belongs to this asset, so it goes out of use with it; ViewSwitchInput clears its
    /// reference straight afterwards.
    /// </summary>
    public void Dispose() => asset.Dispose();
}
