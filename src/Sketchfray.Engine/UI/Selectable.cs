using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

/// <summary>Marks a control that takes pointer hits over its whole rectangle even without a graphic of its own.</summary>
public interface IHitArea { }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints a control's graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.93f, 0.93f, 0.93f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control the pointer and keyboard can use: hover, press and selection states, a tint for its target
/// graphic, and <see cref="interactable"/>. Subclasses add what a press or drag does.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IHitArea
{
    bool _interactable = true;
    bool _hovered, _pressed, _selected;

    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    /// <summary>Tab visits this control.</summary>
    public bool navigable = true;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _selected && world.Get<EventSystem>() is { } es && es.currentSelectedGameObject == gameObject)
                es.SetSelectedGameObject(null);
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public bool isPointerInside => _hovered;
    public bool isPointerDown => _pressed;
    public bool hasSelection => _selected;

    public bool IsInteractable() => _interactable && UiTree.GroupInteractable(gameObject);

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of the current state, for the painter to multiply into the target graphic.</summary>
    public Color currentTint
    {
        get
        {
            var c = currentSelectionState switch
            {
                SelectionState.Disabled => colors.disabledColor,
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Selected => colors.selectedColor,
                SelectionState.Highlighted => colors.highlightedColor,
                _ => colors.normalColor,
            };
            var m = colors.colorMultiplier <= 0 ? 1f : colors.colorMultiplier;
            return new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m));
        }
    }

    internal override void OnAwakeInternal()
    {
        RectTransform.Of(gameObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnDisable()
    {
        _hovered = _pressed = false;
        if (_selected && world.Get<EventSystem>() is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    /// <summary>Makes this the selected object of the world's event system.</summary>
    public virtual void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.Of(world).SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;
    public virtual void OnSelect(BaseEventData e) => _selected = true;
    public virtual void OnDeselect(BaseEventData e) => _selected = false;
}

/// <summary>A control that runs <see cref="onClick"/> when clicked or submitted with Enter.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>Shown while on (a check mark); the painter draws its own check when none is set.</summary>
    public Graphic? graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { Sync(); return; }
        // The last toggle of a group that must keep one on cannot be switched off by itself.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) { Sync(); return; }
        _isOn = value;
        Sync();
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void Sync() { if (graphic != null) graphic.enabled = _isOn; }

    public override void OnEnable()
    {
        _group?.RegisterToggle(this);
        Sync();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        isOn = !isOn;
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = [];
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    public void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    public void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return t.isOn;
    }

    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles) if (t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }
}
