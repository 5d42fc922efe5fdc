using System.Numerics;
using System.Text;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// A one-line text field. Pressing it gives it the focus (a blinking caret); typing, Backspace/Delete,
/// arrows with Shift to select, Home/End, Ctrl+A/C/X/V work as on any desktop. Enter or a press anywhere
/// else ends the edit and runs <see cref="onEndEdit"/> with the text; Escape restores the text the edit
/// started with and ends it too. <see cref="characterLimit"/> caps typed and pasted text alike.
/// </summary>
public sealed class InputField : Selectable, ITextInputHandler, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Password }

    private string textValue = "";
    private Text? textComp;
    public Graphic? placeholder;
    private int limit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    /// <summary>Typed letters become capitals (the game's texts are upper case).</summary>
    public bool upperCase;
    public Color caretColor = new(1, 1, 1, 0.95f);
    public Color selectionColor = new(0.65f, 0.8f, 1f, 0.45f);
    public float caretWidth = 3f;
    public float caretBlinkRate = 0.85f;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    /// <summary>Enter was pressed (runs before <see cref="onEndEdit"/>).</summary>
    public readonly UIEvent<string> onSubmit = new();

    private string textAtFocus = "";
    private float restX, scrollX; // how far a long text is slid left to keep the caret in view
    private int anchor, focus; // selection ends; equal = a plain caret
    private float blinkStart;
    private InputCaret? caretGraphic;

    public bool isFocused { get; private set; }
    public bool wasCanceled { get; private set; }

    public Text? textComponent
    {
        get => textComp;
        set
        {
            textComp = value;
            if (value is not null)
            {
                value.supportRichText = false;
                value.horizontalOverflow = HorizontalWrapMode.Overflow;
                restX = value.rectTransform.anchoredPosition.X;
                scrollX = 0;
                EnsureCaret();
            }
            Refresh();
        }
    }

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int characterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            if (limit > 0 && textValue.Length > limit) text = Cut(textValue, limit);
        }
    }

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (limit > 0 && value.Length > limit) value = Cut(value, limit);
        if (value == textValue) return;
        textValue = value;
        anchor = Math.Min(anchor, value.Length);
        focus = Math.Min(focus, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    // the first characters of a text, at most limit units long, without cutting a surrogate pair in two
    private static string Cut(string value, int limit)
        => char.IsHighSurrogate(value[limit - 1]) ? value[..(limit - 1)] : value[..limit];

    public int caretPosition
    {
        get => focus;
        set { focus = anchor = Math.Clamp(value, 0, textValue.Length); blinkStart = Now; }
    }

    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, textValue.Length); }
    public int selectionFocusPosition { get => focus; set => focus = Math.Clamp(value, 0, textValue.Length); }
    public string selectedText => textValue.Substring(Math.Min(anchor, focus), Math.Abs(focus - anchor));

    private float Now => gameObject.engine.Time.unscaledTime;

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    private void EnsureCaret()
    {
        if (textComp is null || (caretGraphic is not null && caretGraphic)) return;
        var rt = UIObjects.Create("Caret", textComp.transform);
        rt.pivot = textComp.rectTransform.pivot;
        rt.Stretch();
        caretGraphic = rt.gameObject.AddComponent<InputCaret>();
        caretGraphic.field = this;
        caretGraphic.raycastTarget = false;
    }

    private void Refresh()
    {
        if (textComp is not null && textComp)
            textComp.text = contentType == ContentType.Password ? new string('•', textValue.Length) : textValue;
        if (placeholder is not null && placeholder) placeholder.enabled = textValue.Length == 0;
        KeepCaretInView();
    }

    /// <summary>Slides a text longer than the field so the caret stays visible (left-aligned fields).</summary>
    private void KeepCaretInView()
    {
        var t = textComp;
        if (t is null || !t || (int)t.alignment % 3 != 0) return;
        float width = t.rectTransform.rect.width;
        float x = t.CaretX(Math.Min(focus, textValue.Length));
        float total = t.CaretX(textValue.Length);
        if (x - scrollX > width - caretWidth) scrollX = x - width + caretWidth;
        if (x - scrollX < 0) scrollX = x;
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, total - width + caretWidth));
        var ap = t.rectTransform.anchoredPosition;
        ap.X = restX - scrollX;
        t.rectTransform.anchoredPosition = ap;
    }

    /// <summary>Gives the field the focus from code, with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        var es = EventSystem.current;
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        if (!isFocused) Focus();
        anchor = 0; focus = textValue.Length;
    }

    /// <summary>Ends editing from code (runs <see cref="onEndEdit"/> when it was being edited).</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        anchor = focus;
        onEndEdit.Invoke(textValue);
        var es = EventSystem.current;
        if (es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    private void Focus()
    {
        isFocused = true;
        wasCanceled = false;
        textAtFocus = textValue;
        blinkStart = Now;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!isFocused && IsInteractable()) { Focus(); anchor = 0; focus = textValue.Length; }
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        bool wasFocused = isFocused;
        base.OnPointerDown(eventData);
        if (!IsInteractable() || eventData.button != PointerButton.Left) return;
        if (!isFocused) Focus();
        int at = IndexAt(eventData.position);
        if (eventData.clickCount >= 2) { anchor = 0; focus = textValue.Length; }
        else if (wasFocused || textValue.Length == 0) { anchor = focus = at; }
        else { anchor = 0; focus = textValue.Length; } // the first press selects all, ready to retype
        blinkStart = Now;
        KeepCaretInView();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isFocused || eventData.button != PointerButton.Left) return;
        focus = IndexAt(eventData.position);
        KeepCaretInView();
    }

    private int IndexAt(Vector2 screen)
    {
        if (textComp is null || !textComp) return textValue.Length;
        if (!textComp.rectTransform.ScreenPointToLocal(screen, out var local)) return textValue.Length;
        return Math.Clamp(textComp.CharIndexAt(local.X - textComp.rectTransform.rect.xMin), 0, textValue.Length);
    }

    public void OnTextInput(string typed)
    {
        if (!isFocused || readOnly || !IsInteractable()) return;
        Insert(typed);
    }

    /// <summary>The character as it goes in at <paramref name="pos"/> of <paramref name="current"/>, or '\0' when it is not allowed.</summary>
    private char Validate(char c, string current, int pos)
    {
        if (c < ' ' || c == '\u007f') return '\0';
        if (upperCase) c = char.ToUpperInvariant(c);
        switch (contentType)
        {
            case ContentType.Alphanumeric: return char.IsLetterOrDigit(c) ? c : '\0';
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-') return pos == 0 && !current.Contains('-') ? c : '\0';
                if (c == '.' && contentType == ContentType.DecimalNumber) return !current.Contains('.') && !(pos == 0 && current.StartsWith('-')) ? c : '\0';
                return '\0';
            default: return c;
        }
    }

    /// <summary>Replaces the selection with text, keeping only what is allowed and what fits.</summary>
    private void Insert(string s)
    {
        int start = Math.Min(anchor, focus), end = Math.Max(anchor, focus);
        var sb = new StringBuilder(textValue.Remove(start, end - start));
        int at = start;
        var font = textComp?.usedFont ?? UIFont.Default;
        Span<char> pair = stackalloc char[2];
        // a character at a time, a pair of surrogates as one: what the font cannot draw stays out, as it would
        // show as a question mark, and a pair is never split by the limit
        foreach (var rune in s.EnumerateRunes())
        {
            int units = rune.Utf16SequenceLength;
            if (limit > 0 && sb.Length + units > limit) break;
            if (!font.CanDraw(rune.Value)) continue;
            if (units == 1)
            {
                char v = Validate((char)rune.Value, sb.ToString(), at);
                if (v == '\0' || !font.CanDraw(v)) continue;
                sb.Insert(at++, v);
                continue;
            }
            if (contentType is not (ContentType.Standard or ContentType.Password)) continue;
            rune.EncodeToUtf16(pair);
            sb.Insert(at, pair);
            at += 2;
        }
        if (at == start && start == end) return;
        SetText(sb.ToString(), true);
        anchor = focus = Math.Min(at, textValue.Length);
        blinkStart = Now;
        KeepCaretInView();
    }

    public void OnKey(UIKey key, bool shift)
    {
        if (!isFocused) return;
        try { Edit(key, shift); }
        finally { KeepCaretInView(); }
    }

    private void Edit(UIKey key, bool shift)
    {
        int start = Math.Min(anchor, focus), end = Math.Max(anchor, focus);
        bool editable = !readOnly && IsInteractable();
        switch (key)
        {
            case UIKey.Backspace when editable:
                if (start != end) Insert("");
                else if (focus > 0) { anchor = focus - 1; Insert(""); }
                break;
            case UIKey.Delete when editable:
                if (start != end) Insert("");
                else if (focus < textValue.Length) { anchor = focus + 1; Insert(""); }
                break;
            case UIKey.Left:
                if (!shift && start != end) anchor = focus = start;
                else { focus = Math.Max(0, focus - 1); if (!shift) anchor = focus; }
                break;
            case UIKey.Right:
                if (!shift && start != end) anchor = focus = end;
                else { focus = Math.Min(textValue.Length, focus + 1); if (!shift) anchor = focus; }
                break;
            case UIKey.Home:
                focus = 0; if (!shift) anchor = 0;
                break;
            case UIKey.End:
                focus = textValue.Length; if (!shift) anchor = focus;
                break;
            case UIKey.SelectAll:
                anchor = 0; focus = textValue.Length;
                break;
            case UIKey.Copy:
                if (start != end && contentType != ContentType.Password) SetClipboard(selectedText);
                break;
            case UIKey.Cut:
                if (start != end && contentType != ContentType.Password) { SetClipboard(selectedText); if (editable) Insert(""); }
                break;
            case UIKey.Paste when editable:
                Insert(GetClipboard());
                break;
            case UIKey.Enter:
                onSubmit.Invoke(textValue);
                DeactivateInputField();
                break;
            case UIKey.Escape:
                wasCanceled = true;
                SetText(textAtFocus, true);
                DeactivateInputField();
                break;
        }
        blinkStart = Now;
    }

    private string GetClipboard()
    {
        var es = EventSystem.current;
        if (!Application.isHeadless)
        {
            var s = InputFeed.GetClipboard();
            if (s.Length > 0) return s;
        }
        return es.clipboard;
    }

    private void SetClipboard(string s)
    {
        EventSystem.current.clipboard = s;
        if (!Application.isHeadless) InputFeed.SetClipboard(s);
    }

    internal bool CaretVisible => isFocused && (caretBlinkRate <= 0 || ((Now - blinkStart) * caretBlinkRate * 2 % 2) < 1.2f);
}

/// <summary>Draws a text field's selection and blinking caret over its text.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? field;

    public override bool Raycast(Vector2 localPoint) => false;

    internal override GraphicLook Look()
    {
        var f = field;
        // nothing is drawn without a focused field and its text
        var t = f is null || !f || !f.isFocused ? null : f.textComponent;
        if (f is null || t is null || !t) return new GraphicLook(rectTransform.rect, default, null, null, 0, 0, 0, 0, default, default);
        long flags = 1 | (f.CaretVisible ? 2L : 0) | (long)(f.caretPosition & 0xFFFFF) << 2 | (long)(f.selectionAnchorPosition & 0xFFFFF) << 22 | (long)(f.selectionFocusPosition & 0xFFFFF) << 42;
        return new GraphicLook(t.rectTransform.rect, f.caretColor, t.text, t, flags, f.caretWidth, t.fontSize, 0, f.selectionColor, default);
    }

    /// <summary>The caret and selection lie over the field's text, drawn in the text's rectangle.</summary>
    internal override Rect DrawnBounds()
    {
        var own = rectTransform.rect;
        var t = field?.textComponent;
        if (t is null || !t) return own;
        var r = t.rectTransform.rect;
        float pad = t.fontSize * 0.6f + (field?.caretWidth ?? 0) + 2f;
        return Rect.MinMax(MathF.Min(own.xMin, r.xMin - pad), MathF.Min(own.yMin, r.yMin - pad), MathF.Max(own.xMax, r.xMax + pad), MathF.Max(own.yMax, r.yMax + pad));
    }

    internal override void Draw(in Matrix3x2 toScreen, float alpha, float pixelScale)
    {
        var f = field;
        if (f is null || !f || !f.isFocused) return;
        var t = f.textComponent;
        if (t is null || !t) return;
        var l = t.EnsureLayout();
        var r = t.rectTransform.rect;
        var lo = t.LineOrigin(l, 0, r);
        float h = l.fontSize * 1.05f;
        float top = lo.Y;
        int a = Math.Min(f.selectionAnchorPosition, f.selectionFocusPosition), b = Math.Max(f.selectionAnchorPosition, f.selectionFocusPosition);
        if (a != b)
        {
            float x0 = r.xMin + t.CaretX(a), x1 = r.xMin + t.CaretX(b);
            var sc = f.selectionColor; sc.a *= alpha;
            UIDraw.Quad(toScreen, Rect.MinMax(x0, top - h, x1, top), null, new Rect(0, 0, 1, 1), sc);
        }
        if (f.CaretVisible)
        {
            float x = r.xMin + t.CaretX(f.caretPosition);
            var cc = f.caretColor; cc.a *= alpha;
            UIDraw.Quad(toScreen, Rect.MinMax(x - f.caretWidth * 0.5f, top - h, x + f.caretWidth * 0.5f, top), null, new Rect(0, 0, 1, 1), cc);
        }
    }
}
