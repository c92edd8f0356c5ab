using System.Globalization;
using Archery.Engine;

namespace Archery.Game.UI;

/// <summary>
/// Writes integers to text widgets, making a new string only when the number shown changes, so a
/// display refreshed every frame creates no garbage.
/// </summary>
internal sealed class NumberLabels
{
    private readonly Dictionary<UiText, (int Value, string Prefix, string Text)> _shown = new(ReferenceEqualityComparer.Instance);

    public void Show(UiText? widget, int value, string prefix = "")
    {
        if (widget == null) return;
        if (_shown.TryGetValue(widget, out var last) && last.Value == value && last.Prefix == prefix && ReferenceEquals(widget.text, last.Text))
            return;
        var text = prefix + value.ToString(CultureInfo.InvariantCulture);
        _shown[widget] = (value, prefix, text);
        widget.text = text;
    }
}
