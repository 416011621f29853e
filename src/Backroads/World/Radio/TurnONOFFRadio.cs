namespace Backroads.World.Radio;

/// <summary>The pair of buttons that shows and hides the whole radio panel; hiding it stops the music.</summary>
#pragma warning disable IDE1006 // member names are the scene data's
public sealed class TurnONOFFRadio : Component
{
    public RadioManager? radioManager;
    public GameObject? RadioSystem;
    public bool turnradio;
    public GameObject? onButton, offButton;

    public void TurnONradio()
    {
        turnradio = true;
        RadioSystem?.SetActive(true);
        offButton?.SetActive(true);
        onButton?.SetActive(false);
    }

    public void TurnOffradio()
    {
        turnradio = false;
        RadioSystem?.SetActive(false);
        radioManager?.audioSource?.Stop();
        offButton?.SetActive(false);
        onButton?.SetActive(true);
    }
}
