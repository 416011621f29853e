using Backroads.Engine.Input;

namespace Backroads.World.Quests;

/// <summary>
/// A two-page dialogue: a new touch on the screen (a click on the desktop) turns the page; leaving the second
/// page ends the dialogue of <see cref="npc_taskScript"/> unless <see cref="_fin_Dialogue"/> is set. A finger
/// held down turns one page, not one a frame.
/// </summary>
public sealed class DialogueNext : Component
{
    public GameObject? text1, text2;
    public bool isText1 = true;
    public bool _fin_Dialogue;
    public Questik? npc_taskScript;

    protected override void Update()
    {
        // On the desktop a click is the tap (the mouse plays the finger only in touch mode).
        bool tapped = Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        if (tapped) Next();
        else ShowPage();
    }

    /// <summary>Turns the page.</summary>
    public void Next()
    {
        if (isText1) isText1 = false;
        else
        {
            isText1 = true;
            if (!_fin_Dialogue && npc_taskScript != null) npc_taskScript.EndDialogue = true;
        }
        ShowPage();
    }

    void ShowPage()
    {
        if (text1 != null && text1.ActiveSelf != isText1) text1.SetActive(isText1);
        if (text2 != null && text2.ActiveSelf == isText1) text2.SetActive(!isText1);
    }
}
