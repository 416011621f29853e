using Backroads.Engine.Core;
using Backroads.Engine.UI;

namespace Backroads.State;

/// <summary>
/// Shows the player's money on the label of its own object. The progress record raises no change notice, so the
/// label catches up every frame.
/// </summary>
#pragma warning disable IDE1006 // scene bindings know the field by this name
public sealed class MoneyCounter : Component
{
    public Label? txt;

    // The text is rebuilt only when the amount moves, so a quiet frame allocates nothing.
    int _shown;
    string? _shownText;

    protected override void Awake() => txt ??= GetComponent<Label>();

    protected override void Update()
    {
        if (txt == null || SaveManager.instance is not { } save) return;
        var money = save.money;
        if (_shownText == null || money != _shown)
        {
            _shown = money;
            _shownText = MoneyFormat.Format(money);
        }
        txt.Text = _shownText;
    }
}
#pragma warning restore IDE1006
