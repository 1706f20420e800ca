using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>One entry of a drop-down list.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A drop-down list: shows the selected option's label; a click opens the list over everything else, and a
/// click on an entry selects it. Changing the selected index (by a click or from code) refreshes the label and
/// calls <see cref="OnValueChanged"/> when the index differs.
/// </summary>
public sealed class Dropdown : Selectable, IUiPopup
{
    private int _value;
    private int _hover = -1;
    private int _firstShown;

    /// <summary>Called with the new index whenever it changes.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The entries, in list order.</summary>
    public List<DropdownOption> Options { get; } = new();

    /// <summary>The label that shows the selected entry.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image that shows the selected entry's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one entry of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 24;

    /// <summary>Font size of the entries, in canvas units.</summary>
    public int ItemFontSize { get; set; } = 10;

    /// <summary>Most entries shown at once; the wheel scrolls the rest.</summary>
    public int MaxVisibleItems { get; set; } = 8;

    /// <summary>Background of the open list (a plain panel colour when unset).</summary>
    public Sprite? ListSprite { get; set; }

    /// <summary>Colour of the open list's background.</summary>
    public Color ListColor { get; set; } = new(0.16f, 0.13f, 0.24f, 0.97f);

    /// <summary>Colour of the entry under the pointer.</summary>
    public Color HighlightColor { get; set; } = new(1, 0.78f, 0.3f, 0.35f);

    /// <summary>Colour of the entries' text.</summary>
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded { get; private set; }

    /// <summary>The selected index; setting another one refreshes the label and calls the listeners.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value)
            {
                return;
            }

            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>Selects an index without calling the listeners (the label is refreshed).</summary>
    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    /// <summary>Removes every entry; the selection goes back to 0 without calling the listeners.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Appends entries with these labels and refreshes the shown label.</summary>
    public void AddOptions(IEnumerable<string> labels)
    {
        foreach (var l in labels)
        {
            Options.Add(new DropdownOption(l));
        }

        RefreshShownValue();
    }

    /// <summary>Appends entries and refreshes the shown label.</summary>
    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Shows the selected entry's label and picture (empty when there are no entries).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null)
        {
            CaptionText.Value = option?.Text ?? string.Empty;
        }

        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    /// <summary>Opens the list (as a click does).</summary>
    public void Show()
    {
        if (SceneObject.Runtime is { } rt && Options.Count > 0)
        {
            IsExpanded = true;
            _hover = -1;
            _firstShown = Math.Clamp(_value - (MaxVisibleItems / 2), 0, Math.Max(0, Options.Count - MaxVisibleItems));
            UiSystem.Of(rt).OpenPopup(this);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (IsExpanded && SceneObject.Runtime is { } rt)
        {
            UiSystem.Of(rt).ClosePopup(this);
        }

        IsExpanded = false;
    }

    /// <summary>The screen rectangle of entry <paramref name="index"/> while the list is open (where to click it).</summary>
    public Rect ItemScreenRect(int index)
    {
        var list = ListRect();
        float h = ItemHeight * Scale;
        return new Rect(list.X, list.Y + ((index - _firstShown) * h), list.Width, h);
    }

    internal override void Click(UiSystem ui)
    {
        if (IsInteractable())
        {
            if (IsExpanded)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    bool IUiPopup.Contains(Vector2 p) => ListRect().Contains(p);

    void IUiPopup.PointerMove(Vector2 p) => _hover = IndexAt(p);

    void IUiPopup.Click(Vector2 p)
    {
        int i = IndexAt(p);
        Hide();
        if (i >= 0)
        {
            Value = i;
        }
    }

    void IUiPopup.Wheel(float notches) =>
        _firstShown = Math.Clamp(_firstShown - (int)MathF.Round(notches), 0, Math.Max(0, Options.Count - MaxVisibleItems));

    void IUiPopup.Command(UiCommand command)
    {
        int current = _hover >= 0 ? _hover : _value;
        switch (command)
        {
            case UiCommand.Up or UiCommand.Previous:
                ShowEntry(Math.Max(0, current - 1));
                break;
            case UiCommand.Down or UiCommand.Next:
                ShowEntry(Math.Min(Options.Count - 1, current + 1));
                break;
            case UiCommand.Submit:
                Hide();
                Value = current;
                break;
            case UiCommand.Cancel:
                Hide();
                break;
        }
    }

    void IUiPopup.Closed() => IsExpanded = false;

    void IUiPopup.Draw(IDrawBackend b, ITextMeasurer measurer)
    {
        var list = ListRect();
        float scale = Scale;
        if (ListSprite != null)
        {
            b.DrawNineSlice(ListSprite, list, scale * (Rect?.Canvas?.SpritePixelScale ?? 2), Color.White);
        }
        else
        {
            b.FillRect(list, ListColor);
        }

        int shown = Math.Min(MaxVisibleItems, Options.Count - _firstShown);
        int size = Math.Max(1, (int)MathF.Round(ItemFontSize * scale));
        for (int k = 0; k < shown; k++)
        {
            int i = _firstShown + k;
            var row = ItemScreenRect(i);
            if (i == _hover || (i == _value && _hover < 0))
            {
                b.FillRect(row, HighlightColor);
            }

            float textY = row.Y + ((row.Height - size) * 0.5f);
            b.DrawText(Options[i].Text, new Vector2(MathF.Round(row.X + (6 * scale)), MathF.Round(textY)), size, ItemTextColor);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private float Scale => Rect?.Canvas?.Scale ?? 1;

    /// <summary>Highlights entry <paramref name="index"/>, scrolling the list to show it.</summary>
    private void ShowEntry(int index)
    {
        _hover = index;
        _firstShown = Math.Clamp(_firstShown, Math.Max(0, index - MaxVisibleItems + 1), index);
    }

    private int IndexAt(Vector2 p)
    {
        var list = ListRect();
        if (!list.Contains(p))
        {
            return -1;
        }

        int i = _firstShown + (int)((p.Y - list.Y) / (ItemHeight * Scale));
        return i >= 0 && i < Options.Count ? i : -1;
    }

    private Rect ListRect()
    {
        var anchor = Rect?.ScreenRect ?? default;
        float h = Math.Min(MaxVisibleItems, Options.Count) * ItemHeight * Scale;
        float screenH = SceneObject.Runtime is { } rt ? Graphics.Of(rt).ScreenHeight : 720;
        float y = anchor.YMax + h <= screenH ? anchor.YMax : anchor.Y - h;
        return new Rect(anchor.X, y, anchor.Width, h);
    }

    private int Clamp(int value) => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
}
