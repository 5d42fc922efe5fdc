namespace Rumbleyard.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

/// <summary>The tints a control's graphic shows in each state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9f, 0.9f, 0.9f),
        pressedColor = new Color(0.7f, 0.7f, 0.7f),
        selectedColor = Color.white,
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Base of everything the player can press: hover, pressed and disabled looks, and the interactable flag
/// (a control that is not interactable ignores the pointer but still stops it from reaching what lies below).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactableValue = true;
    private Graphic? target;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>Content below a control that is not interactable is drawn at this share of its alpha.</summary>
    public float disabledContentAlpha = 0.6f;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value && EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            if (!value) isPointerDown = false;
        }
    }

    /// <summary>The graphic that shows the tints (by default the control's own image).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target is not null && ReferenceEquals(target.tintOwner, this)) target.tintOwner = null;
            target = value;
            if (value is not null) value.tintOwner = this;
        }
    }

    /// <summary>The control's own image, if its target graphic is one.</summary>
    public Image? image
    {
        get => target as Image;
        set => targetGraphic = value;
    }

    protected internal override void Awake()
    {
        if (target is null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
    }

    /// <summary>Interactable and not inside a group that switched interaction off.</summary>
    public bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(transform);

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection && gameObject.engine.GetSystem<UISystem>()?.events.selectedByNavigation == true) return SelectionState.Highlighted;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Seconds a change of tint takes to blend in (windowed runs; headless runs switch at once).</summary>
    public float fadeDuration = 0.1f;
    private Color shownTint = Color.white, fadeFrom = Color.white, fadeTo = Color.white;
    private float fadeStart;
    private bool tintStarted;

    internal Color CurrentTint()
    {
        var target = TargetTint();
        var engine = gameObject.engine;
        float dur = engine.Options.Headless ? 0 : fadeDuration;
        float now = engine.Time.unscaledTime;
        if (!tintStarted) { shownTint = fadeFrom = fadeTo = target; tintStarted = true; }
        if (target != fadeTo) { fadeFrom = shownTint; fadeTo = target; fadeStart = now; }
        float k = dur <= 0 ? 1 : Math.Clamp((now - fadeStart) / dur, 0f, 1f);
        shownTint = Color.Lerp(fadeFrom, fadeTo, k);
        return shownTint;
    }

    private Color TargetTint()
    {
        if (transition == Transition.None) return Color.white;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        float k = colors.colorMultiplier <= 0 ? 1 : colors.colorMultiplier;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), Math.Clamp(c.a * k, 0, 1));
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        isPointerDown = true;
        EventSystem.current.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnSelect() => hasSelection = true;
    public virtual void OnDeselect() => hasSelection = false;
}

/// <summary>A push button: runs its click handlers when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a tap would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
