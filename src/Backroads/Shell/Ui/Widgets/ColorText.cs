using System.Collections;
using Backroads.Engine.UI;

namespace Backroads.Shell.Ui;

/// <summary>Types its label's text out one character at a time, <see cref="typingSpeed"/> seconds of game time apart.</summary>
public sealed class ColorText : Component
{
    public Label? textLabel;
    public float typingSpeed = 0.1f;

    protected override void Start()
    {
        if (textLabel == null) return;
        var full = textLabel.Text;
        textLabel.Text = "";
        StartCoroutine(Type(full));
    }

    IEnumerator Type(string full)
    {
        for (int i = 0; i < full.Length; i++)
        {
            if (i > 0) yield return new WaitForSeconds(typingSpeed);
            if (textLabel == null) yield break;
            textLabel.Text = full[..(i + 1)];
        }
    }
}
