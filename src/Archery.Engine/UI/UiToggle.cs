namespace Archery.Engine;

/// <summary>
/// An on/off control. A click flips <see cref="isOn"/> and then tells <see cref="onValueChanged"/>.
/// Setting <see cref="isOn"/> from code only shows the state (the checkmark) and tells no one, so a
/// toggle that mirrors a stored setting every frame never writes that setting back.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn = true;
    private GameObject? _checkmark;

    public readonly List<Action<bool>> onValueChanged = new();

    /// <summary>Shown while the toggle is on, hidden while it is off.</summary>
    public GameObject? checkmark
    {
        get => _checkmark;
        set { _checkmark = value; ShowState(); }
    }

    public bool isOn
    {
        get => _isOn;
        set { _isOn = value; ShowState(); }
    }

    /// <summary>Sets the state, telling the listeners when it changed and <paramref name="notify"/> is set.</summary>
    public void SetIsOn(bool value, bool notify)
    {
        bool changed = value != _isOn;
        isOn = value;
        if (changed && notify)
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](value);
    }

    protected internal override void Awake() => ShowState();

    protected internal override void OnPointerClick() => SetIsOn(!_isOn, notify: true);

    private void ShowState()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed && _checkmark.ActiveSelf != _isOn) _checkmark.SetActive(_isOn);
    }
}
