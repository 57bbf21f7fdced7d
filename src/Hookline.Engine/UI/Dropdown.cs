/*
 * Builds the option list from ordinary canvas objects on each opening and destroys them on
 * closing. Show puts a window-wide blocker button and then the list under the outermost canvas; a
 * row's button leads to Choose, which sets the value and calls Hide. Index changes pass through
 * SetValue, which clamps, updates the caption and notifies if asked. The blocker and the list are
 * created and dropped together, and the list reference alone decides whether the dropdown counts
 * as open.
 */
using System.Numerics;

namespace Hookline.Engine.UI;

public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A drop-down list: shows the chosen option; a click opens the list of options above everything
/// on its canvas, and a click on an option chooses it (a click elsewhere closes the list).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    /// <summary>
    /// Edits made directly to this list reach neither the caption nor an open list; call
    /// RefreshShownValue afterwards for the caption.
    /// </summary>
    public List<DropdownOption> Options { get; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label showing the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of one option row in canvas units.</summary>
    public float ItemHeight { get; set; } = 56f;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemTextColor { get; set; } = Color.Black;

    public float ItemFontSize { get; set; } = 30f;

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The chosen option's index; setting it clamps to the options and runs the change actions when it changes.</summary>
    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            Options.Add(new DropdownOption(t));
        }

        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Falls back to index 0 without running the change actions.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText.IsAlive())
        {
            // An index outside the options, such as 0 with none left, gives an empty caption.
            CaptionText.Content = _value >= 0 && _value < Options.Count ? Options[_value].Text : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the option list below the widget.</summary>
    public void Show()
    {
        // EventSystem's navigation calls this directly rather than through OnPointerClick, so the
        // check against a second list is needed here too.
        if (IsExpanded || Options.Count == 0)
        {
            return;
        }

        var canvas = RootCanvas();
        if (canvas is null)
        {
            Log.Warning($"Dropdown {Name} is not on a canvas; it cannot open.");
            return;
        }

        var root = canvas.Transform;
        _blocker = new GameObject("Blocker", root);
        var blockerRect = _blocker.AddComponent<RectTransform>().Stretch();
        _ = blockerRect;
        // The clear image gives the button a graphic that can catch the pointer and count as the
        // cover of the top navigation layer.
        _blocker.AddComponent<Image>().Color = Color.Clear;
        var blocker = _blocker.AddComponent<Button>();
        blocker.OnClick.AddListener(Hide);
        // Esc or pad B closes the open list; the keyboard and the pad start on the chosen entry.
        blocker.CancelsLayer = true;

        var own = RectTransform.GetCanvasRect();
        _list = new GameObject("Dropdown List", root);
        var listRect = _list.AddComponent<RectTransform>();
        // The pivot is the list's top left corner, so it hangs down from the given point; 3
        // options of height 56 make it 168 high.
        listRect.Place(Vector2.Zero, new Vector2(own.Width, ItemHeight * Options.Count), new Vector2(own.X, own.Y), pivot: new Vector2(0f, 1f));
        _list.AddComponent<Image>().Color = ListColor;

        for (var i = 0; i < Options.Count; i++)
        {
            // Each row needs its own copy: lambdas capturing i would all see its final value,
            // Options.Count, and choose the last option.
            var index = i;
            var item = new GameObject($"Item {i}: {Options[i].Text}", _list.Transform);
            // Rows step down from the list's top, row 2 at -112 with height 56. The width is 0
            // because AnchorMax below stretches the row across the list.
            item.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, ItemHeight), new Vector2(0f, -i * ItemHeight), new Vector2(0f, 1f));
            var rt = item.GetComponent<RectTransform>()!;
            rt.AnchorMax = new Vector2(1f, 1f);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.8f, 0.87f, 1f) : ListColor;
            var choice = item.AddComponent<Button>();
            choice.OnClick.AddListener(() => Choose(index));
            choice.IsDefault = i == _value;
            var label = new GameObject("Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch(left: 16f);
            var text = label.AddComponent<Text>();
            text.Content = Options[i].Text;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        if (_list.IsAlive())
        {
            EngineObject.Destroy(_list);
        }

        if (_blocker.IsAlive())
        {
            EngineObject.Destroy(_blocker);
        }

        _list = null;
        _blocker = null;
    }

    protected override void OnEnable() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list sits under the root canvas, not under this object, so it would stay open if not
        // closed here.
        Hide();
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void SetValue(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. No options is handled apart, since
        // Math.Clamp throws when the maximum is below the minimum.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
        {
            // The index is the same but the option's text may differ, so the caption is still
            // refreshed.
            RefreshShownValue();
            return;
        }

        // Stored before the event runs, so listeners reading Value get the new index.
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                // Keeps overwriting on the way up, so the outermost canvas wins over nested ones.
                found = c;
            }
        }

        return found;
    }
}
