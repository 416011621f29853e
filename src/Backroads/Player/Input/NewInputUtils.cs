using Backroads.Engine.Input;

namespace Trekon.Input;

/// <summary>Hooks a handler to an action: "start-end" hears it begin and stop, "start" hears it begin only.</summary>
public static class NewInputUtils
{
    public static void SubscribeStartEndAction(InputAction action, Action<InputAction.CallbackContext> handler)
    {
        action.Performed += handler;
        action.Canceled += handler;
    }

    public static void SubscribeStartAction(InputAction action, Action<InputAction.CallbackContext> handler) => action.Performed += handler;

    public static void UnsubscribeStartEndAction(InputAction action, Action<InputAction.CallbackContext> handler)
    {
        action.Performed -= handler;
        action.Canceled -= handler;
    }

    public static void UnsubscribeStartAction(InputAction action, Action<InputAction.CallbackContext> handler) => action.Performed -= handler;
}
