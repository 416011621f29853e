using Backroads.Engine.Core;
using Backroads.Engine.Localization;

namespace Backroads.World.Props;

/// <summary>
/// The cached prompt text of an opening prop: looked up when the prop is created and again on every change of
/// the selected language while the prop is enabled. Until the first answer, and for an empty reference, the
/// prop's fallback stands (empty unless the scene gave one). An answer to an older request is dropped.
/// </summary>
internal sealed class LocalizedPrompt
{
    readonly Component _owner;
    readonly Func<LocalizedString?> _reference;
    readonly Func<string?> _fallback;
    readonly Action<Locale> _onLocale;
    int _lookup;
    bool _listening;

    public LocalizedPrompt(Component owner, Func<LocalizedString?> reference, Func<string?> fallback)
    {
        _owner = owner;
        _reference = reference;
        _fallback = fallback;
        _onLocale = _ => Refresh();
    }

    public string Text { get; private set; } = "";

    public void Refresh()
    {
        var fallback = _fallback() ?? "";
        var reference = _reference();
        if (reference == null || reference.IsEmpty)
        {
            _lookup++;
            Text = fallback;
            return;
        }
        if (_lookup == 0) Text = fallback;
        var request = ++_lookup;
        LocalizationSettings.StringDatabase
            .GetLocalizedStringAsync(reference.TableReference, reference.TableEntryReference, fallback)
            .Completed += op =>
            {
                if (request != _lookup || _owner.IsDestroyed) return;
                Text = op.Result ?? fallback;
            };
    }

    /// <summary>Follows the selected language while on (the prop is enabled).</summary>
    public void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) LocalizationSettings.SelectedLocaleChanged += _onLocale;
        else LocalizationSettings.SelectedLocaleChanged -= _onLocale;
    }
}
