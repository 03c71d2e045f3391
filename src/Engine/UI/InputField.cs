/*
 * Keeps one line of text with a caret and applies typed characters and editing keys to it during
 * an edit. OnSelect starts the edit, ProcessKeys turns each step's input into changes, and EndEdit
 * closes it on submit, cancel or deselection. Text changes go through SetText, which limits the
 * length, keeps the caret in range, updates the label and raises onValueChanged. RefreshLook
 * repairs the label if needed and places a blinking caret image. Handlers run in the middle of
 * these steps and may end the edit, so _focused is checked again after them.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text field: a press selects it and starts an edit; typed characters, Backspace,
/// Delete, the arrows, Home and End edit at the caret; Return, a press elsewhere or losing the
/// selection end the edit (<see cref="onEndEdit"/>); Escape ends it and restores the old text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public Color caretColor = new(0.2f, 0.2f, 0.25f);
    public float caretWidth = 4f;
    public float caretBlinkRate = 0.85f;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    string _text = "";
    /// <summary>
    /// Text as it stood when the edit began; Cancel puts it back through EndEdit.
    /// </summary>
    string _original = "";
    bool _focused;
    /// <summary>
    /// Index of the character the caret stands before, from 0 to _text.Length inclusive.
    /// </summary>
    int _caret;
    /// <summary>
    /// Start of the current blink cycle, in unscaled time so that the time scale does not affect
    /// the blinking.
    /// </summary>
    float _focusTime;
    Image? _caretImage;

    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);
    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    /// <summary>
    /// Null counts as empty, and text over the limit loses its tail. Setting the same text again
    /// does nothing, so no event is raised. The event comes last, so a handler already sees the new
    /// text, caret and label.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    public void ActivateInputField() => Runtime.Require().Interface.Select(gameObject);

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // EndEdit clears _focused before the selection is dropped, so an OnDeselect caused by
        // Select(null) finds no edit to end and onEndEdit is raised once.
        EndEdit(false);
        var ui = Runtime.Current?.Interface;
        if (ui != null && ReferenceEquals(ui.Selected, gameObject)) ui.Select(null);
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnSelect()
    {
        // A repeated selection during an edit must not overwrite _original, or Escape would
        // restore half-edited text.
        if (!IsInteractable() || _focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _focusTime = Runtime.Current?.Time.unscaledTime ?? 0f;
        UpdateLabel();
    }

    public void OnDeselect()
    {
        if (_focused) EndEdit(false);
    }

    void EndEdit(bool restore)
    {
        _focused = false;
        // Restoring also raises onValueChanged when the text differs, and does so before
        // onEndEdit, which then receives the restored text.
        if (restore) SetText(_original, true);
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling stops the edit and keeps the typed text, without raising onEndEdit.
        if (_focused) { _focused = false; UpdateLabel(); }
    }

    /// <summary>Applies this step's typing; called by the event system while the field is focused.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = input.inputString;
        bool sawBackspace = false, sawReturn = false, sawEscape = false;
        foreach (var ch in typed)
        {
            // The previous character may have raised onValueChanged, and a handler may have ended
            // the edit; the remaining characters are then dropped.
            if (!_focused) return;
            switch (ch)
            {
                case '\b': sawBackspace = true; Backspace(); break;
                case '\n': case '\r': sawReturn = true; Submit(); return;
                case '\u001b': sawEscape = true; Cancel(); return;
                default: if (!char.IsControl(ch)) Insert(ch); break;
            }
        }
        if (!_focused) return;
        // One press can arrive both as a '\b' character and as a key press; the flag stops it from
        // deleting two characters.
        if (!sawBackspace && input.GetKeyDown(KeyCode.Backspace)) Backspace();
        // Delete removes the character after the caret, so the caret index stays as it is.
        if (input.GetKeyDown(KeyCode.Delete) && _caret < _text.Length) { Touch(); SetText(_text.Remove(_caret, 1), true); }
        if (input.GetKeyDown(KeyCode.LeftArrow)) { Touch(); _caret = Math.Max(0, _caret - 1); }
        if (input.GetKeyDown(KeyCode.RightArrow)) { Touch(); _caret = Math.Min(_text.Length, _caret + 1); }
        if (input.GetKeyDown(KeyCode.Home)) { Touch(); _caret = 0; }
        if (input.GetKeyDown(KeyCode.End)) { Touch(); _caret = _text.Length; }
        if (!sawReturn && input.GetKeyDown(KeyCode.Return)) Submit();
        else if (!sawEscape && input.GetKeyDown(KeyCode.Escape)) Cancel();
    }

    /// <summary>
    /// Restarts the blink so that the caret shows at once after a key and does not vanish while it
    /// moves.
    /// </summary>
    void Touch() => _focusTime = Runtime.Current?.Time.unscaledTime ?? 0f;

    void Submit() => DeactivateInputField();

    void Cancel()
    {
        if (!_focused) return;
        EndEdit(true);
        var ui = Runtime.Current?.Interface;
        if (ui != null && ReferenceEquals(ui.Selected, gameObject)) ui.Select(null);
    }

    void Backspace()
    {
        if (_caret == 0) return;
        Touch();
        int at = _caret - 1;
        // The caret moves before SetText so that handlers see it in its new place: "abc" with the
        // caret at 3 becomes "ab" with the caret at 2.
        _caret = at;
        SetText(_text.Remove(at, 1), true);
    }

    void Insert(char ch)
    {
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        if (!Accepts(ch)) return;
        Touch();
        var next = _text.Insert(_caret, ch.ToString());
        // Must follow the insertion, which needs the old index, and precede SetText, whose clamp
        // allows for the longer text: 'b' typed into "ac" at 1 gives "abc" with the caret at 2.
        _caret++;
        SetText(next, true);
    }

    /// <summary>
    /// Filters typed characters only; text assigned from code does not pass through here. A minus
    /// sign needs the caret at 0 and no other minus, and a decimal takes a single point.
    /// </summary>
    bool Accepts(char ch)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return _caret == 0 && !_text.Contains('-');
                if (ch == '.') return !_text.Contains('.');
                return false;
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    void UpdateLabel()
    {
        if (textComponent != null && EngineObject.IsAlive(textComponent))
        {
            // With rich text on, typed markup would be interpreted and not shown as entered.
            textComponent.supportRichText = false;
            // One star per character keeps caret indices valid for the masked label too.
            textComponent.text = contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (placeholder != null && EngineObject.IsAlive(placeholder)) placeholder.enabled = _text.Length == 0;
    }

    internal override void RefreshLook(bool advance)
    {
        base.RefreshLook(advance);
        if (textComponent == null || !EngineObject.IsAlive(textComponent)) return;
        if (textComponent.text != (contentType == InputContentType.Password ? new string('*', _text.Length) : _text)) UpdateLabel();
        // The caret image is made on the first refresh during an edit, and again if it has been
        // destroyed.
        if (!EngineObject.IsAlive(_caretImage))
        {
            if (!_focused) return;
            var go = new GameObject("Caret", textComponent.transform);
            _caretImage = go.AddComponent<Image>();
            _caretImage.raycastTarget = false;
        }
        var img = _caretImage!;
        float t = (Runtime.Current?.Time.unscaledTime ?? 0f) - _focusTime;
        // Each blink has two equal halves, the first visible. At a rate of 0.85 the caret shows
        // for about 0.59 seconds, then hides for as long. A rate of zero or less keeps it steadily
        // visible.
        bool on = _focused && (caretBlinkRate <= 0 || (int)MathF.Floor(t * caretBlinkRate * 2f) % 2 == 0);
        img.enabled = on;
        if (!on) return;
        img.color = caretColor;
        var r = textComponent.rectTransform.rect;
        var top = textComponent.GetCaretLocal(_caret);
        float lh = textComponent.lineHeight;
        var crt = img.rectTransform;
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0.5f);
        crt.sizeDelta = new Vector2(caretWidth, lh * 0.9f);
        // The anchors sit at the middle of the text's rectangle, so its centre is subtracted from
        // the caret's local position; half a line height moves from the top of the line to its
        // middle.
        crt.anchoredPosition = new Vector2(top.X - r.center.X, top.Y - lh * 0.5f - r.center.Y);
    }

    /// <summary>The text as a number (invariant culture); false when it is not one.</summary>
    public bool TryGetFloat(out float value) => float.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    internal override Component CloneShallow()
    {
        // A copy taken during an edit starts without focus.
        var c = (InputField)base.CloneShallow();
        c._focused = false;
        return c;
    }
}
