namespace Ravo360.Engine.UI.Events;

/// <summary>A selectable that flips <see cref="IsOn"/> on click; within a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        // The one toggle on in a group that needs one stays on.
        if (!value && _isOn && _group is { AllowSwitchOff: false } && !_group.AnyOtherOn(this)) return;
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this);
        if (notify) OnValueChanged?.Invoke(value);
    }

    protected internal override void OnDestroy() => Group = null;
}
