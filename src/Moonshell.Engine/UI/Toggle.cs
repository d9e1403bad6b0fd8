/*
 * Holds an on/off state and sends changes to it through Set, whether they come from a left click,
 * a submit or code. Set stores the value, lets an active group switch the other toggles off or
 * refuse the change, then fades the checkmark and calls the listeners. Group membership follows
 * activity: the toggle registers when enabled and unregisters when disabled, while _group
 * remembers the group in between.
 */
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// An on/off control. In a <see cref="ToggleGroup"/> switching one on switches the others off; a
/// group that does not allow switching off keeps one on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None,
        Fade,
    }

    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark: shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; PlayEffect(); }
    }

    public ToggleTransition CheckTransition { get => _toggleTransition; set => _toggleTransition = value; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group is not null && _group.IsDestroyed ? null : _group;
        set => SetToggleGroup(value, true);
    }

    /// <summary>
    /// With setMemberValue false only the registration changes, so _group survives a disable. An
    /// inactive toggle just stores a new group and joins it in OnEnable.
    /// </summary>
    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        _group?.UnregisterToggle(this);
        if (setMemberValue) _group = newGroup;
        if (newGroup is null || !IsActive()) return;
        newGroup.RegisterToggle(this);
        if (_isOn) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        // Stored before the group is notified: the toggles it switches off run Set too, and must
        // find this one on or they could turn back on.
        _isOn = value;
        var group = Group;
        if (group is not null && group.IsActive() && IsActive())
        {
            // Switching off the last toggle that is on, with AllowSwitchOff false, also lands
            // here: _isOn returns to true, and OnValueChanged, if sent, carries true.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect()
    {
        if (_graphic is null || _graphic.IsDestroyed) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, _toggleTransition == ToggleTransition.None ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(_group, false);
        PlayEffect();
    }

    protected override void OnDisable()
    {
        var g = _group;
        SetToggleGroup(null, false);
        _group = g;
        base.OnDisable();
    }
}
