/*
 * Builds a fixed set of widgets for a line once and then points them at whichever member the line
 * currently stands for. Bind chooses and lays out the widgets by member kind and draws the first
 * value; Refresh then redraws only when the reading's version has moved. User input goes the other
 * way: listeners call SetText or Nudge, or the switch's own handler, and each passes an attempt to
 * the view's Apply. Everything meets in the current item, so Bind has to run before input or
 * Refresh can have an effect.
 */
namespace Engine;

/// <summary>
/// One pooled line of the member list. Its widgets are made once: the member's name (dragged
/// sideways to change a one-element number), up to four element fields with draggable captions (x, y, z,
/// w or r, g, b, a), a switch for booleans, arrows for choices, a text for references, a swatch
/// for colours. Binding shows the ones the member's kind needs; refreshing copies changed values
/// into the fields that are not being typed into.
/// </summary>
internal sealed class MemberRow
{
    private const float NameWidth = 138f;

    private readonly InspectorView _view;
    private readonly UiImage _back;
    private readonly Label _name;
    private readonly DragHandle _nameDrag;
    private readonly RectTransform _value;
    /// <summary>
    /// Four slots bound the element count: Bind stops at four, but Show indexes up to the member's
    /// ElementCount, so a codec with more elements would run past these arrays.
    /// </summary>
    private readonly TextField[] _fields = new TextField[4];
    private readonly Label[] _captions = new Label[4];
    private readonly RectTransform[] _parts = new RectTransform[4];
    private readonly Button _switch, _previous, _next;
    private readonly Label _switchLabel, _text;
    private readonly UiImage _swatch;
    /// <summary>
    /// Replaced by each Bind. The listeners are attached once and read this field when they fire,
    /// so they act on the member bound now, not on the one bound when the row was made.
    /// </summary>
    private InspectorView.MemberItem? _item;
    private int _shownVersion = -1;

    public MemberRow(InspectorView view, RectTransform rect)
    {
        _view = view;
        _back = Ui.AddImage(rect, new Color(1, 1, 1, 0), 3f);
        _back.RaycastTarget = false;
        RectTransform name = Ui.CreateRect("Name", rect.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 0), new Vector2(NameWidth - 6, 0), new Vector2(0, 0.5f));
        // All but invisible; it gives the drag handle an area to catch the pointer.
        Ui.AddImage(name, new Color(1, 1, 1, 0.001f));
        _nameDrag = name.SceneObject.AddComponent<DragHandle>();
        _nameDrag.OnDrag.AddListener(dx => Nudge(0, dx));
        _name = Ui.AddLabel(Ui.CreateStretched("Text", name.Transform), "", 15, Color.White, TextAnchor.MiddleLeft);
        _name.RichText = false;
        _name.Wrap = false;

        // With a centred pivot, the shift of 69 and the width reduced by 142 make the value area
        // run from 140 units, just past the name column, to 2 short of the right edge.
        _value = Ui.CreateRect("Value", rect.Transform, Vector2.Zero, Vector2.One, new Vector2(NameWidth / 2, 0), new Vector2(-NameWidth - 4, -4));
        for (int i = 0; i < 4; i++)
        {
            // A for loop shares one variable among its lambdas, so without this copy every
            // listener would see 4 after the loop, an index past the last slot.
            int element = i;
            _parts[i] = Ui.CreateRect("Part " + i, _value.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            RectTransform caption = Ui.CreateRect("Caption", _parts[i].Transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(14, 0), new Vector2(0, 0.5f));
            Ui.AddImage(caption, new Color(1, 1, 1, 0.001f));
            caption.SceneObject.AddComponent<DragHandle>().OnDrag.AddListener(dx => Nudge(element, dx));
            _captions[i] = Ui.AddLabel(Ui.CreateStretched("Text", caption.Transform), "", 13, InspectorView.Dim, TextAnchor.MiddleCenter);
            RectTransform field = Ui.CreateRect("Field", _parts[i].Transform, Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-18, 0));
            _fields[i] = InspectorView.MakeField(field, "");
            _fields[i].OnSubmit.AddListener(text => SetText(element, text));
        }
        _swatch = Ui.AddImage(Ui.CreateRect("Swatch", _value.Transform, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(6, 0), new Vector2(0, 0.5f)), Color.White);

        (_switch, _switchLabel) = MakeButton("Switch", new Vector2(0, 0), new Vector2(0.5f, 1));
        // Flips the value last read. The tuple is evaluated left to right, so the out error is
        // assigned before it is returned.
        _switch.OnClick.AddListener(() => _view.Apply(_item!, (m, t) => (m.TrySetBoolean(t, !_item!.Reading!.BooleanValue, out string e), e)));
        (_previous, _) = MakeButton("Previous", new Vector2(0, 0), new Vector2(0.15f, 1), "<");
        // For a choice only the sign counts, and the codec wraps: from the first of three values,
        // -1 gives (0 - 1) % 3 + 3 = 2, the last.
        _previous.OnClick.AddListener(() => Nudge(0, -1));
        (_next, _) = MakeButton("Next", new Vector2(0.85f, 0), new Vector2(1, 1), ">");
        _next.OnClick.AddListener(() => Nudge(0, 1));
        _text = Ui.AddLabel(Ui.CreateRect("Text", _value.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4, 0)), "", 15, InspectorView.Dim, TextAnchor.MiddleLeft);
        _text.RichText = false;
        _text.Wrap = false;
    }

    public void Bind(InspectorView.MemberItem item)
    {
        _item = item;
        InspectedMember? m = item.Member;
        bool heading = m == null;
        _back.Color = heading ? new Color(1, 1, 1, 0.07f) : new Color(1, 1, 1, 0);
        _name.Text = heading ? item.Component.GetType().Name : m!.Name;
        _name.Bold = heading;
        _name.Color = heading ? InspectorView.Accent : m!.CanWrite ? Color.White : InspectorView.Dim;
        // The label stretches with its parent, so widening the parent lets a heading's type name
        // run over the unused value column.
        _name.RectTransform.ParentRect!.SizeDelta = new Vector2(heading ? 400 : NameWidth - 6, 0);
        // A heading has no member and falls back to Reference, which is why the tests below also
        // check for a heading.
        MemberKind kind = m?.Kind ?? MemberKind.Reference;
        // The "or" chain is one pattern, so the heading test applies to all of the kinds, not just
        // to Number.
        bool fields = !heading && kind is MemberKind.Number or MemberKind.Text or MemberKind.Vector or MemberKind.Rotation or MemberKind.Colour;
        int elements = fields ? m!.ElementCount : 0;
        for (int i = 0; i < 4; i++)
        {
            bool shown = i < elements;
            _parts[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            // Elements share the width equally: with three, the second spans 1/3 to 2/3.
            _parts[i].AnchorMin = new Vector2(i / (float)elements, 0);
            _parts[i].AnchorMax = new Vector2((i + 1) / (float)elements, 1);
            _captions[i].Text = m!.ElementName(i);
            // Hides the caption's parent, which also carries the drag handle; a lone number is
            // dragged by its name instead.
            _captions[i].SceneObject.Transform.Parent!.SceneObject.SetActive(elements > 1);
            _fields[i].Interactable = m.CanWrite;
            // The row may have been in the middle of an edit for its previous member, and that
            // text must not carry over to this one.
            _fields[i].CancelEdit();
            RectTransform field = _fields[i].GetComponent<RectTransform>()!;
            field.AnchoredPosition = new Vector2(elements > 1 ? 8 : 0, 0);
            field.SizeDelta = new Vector2(elements > 1 ? -18 : -2, 0);
        }
        _nameDrag.Interactable = elements == 1 && kind == MemberKind.Number && m!.CanWrite;
        _swatch.SceneObject.SetActive(kind == MemberKind.Colour && !heading);
        _switch.SceneObject.SetActive(!heading && kind == MemberKind.Boolean);
        _switch.Interactable = m?.CanWrite ?? false;
        bool choice = !heading && kind == MemberKind.Choice;
        _previous.SceneObject.SetActive(choice && m!.CanWrite);
        _next.SceneObject.SetActive(choice && m!.CanWrite);
        _text.SceneObject.SetActive(!heading && kind is MemberKind.Reference or MemberKind.Choice);
        _text.Alignment = choice ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        if (item.Reading is { } reading)
        {
            // Drawn without comparing versions, since the remembered version may belong to another
            // member's reading.
            reading.Refresh();
            Show(reading);
        }
    }

    /// <summary>
    /// Shows the value in force whenever it is not the one shown: read anew here, or already read
    /// by whoever changed it (an edit reads the member back to log it).
    /// </summary>
    public void Refresh()
    {
        // Leaves when nothing is bound or the item has no reading.
        if (_item?.Reading is not { } reading) return;
        reading.Refresh();
        if (reading.Version != _shownVersion) Show(reading);
    }

    private void Show(MemberReading reading)
    {
        _shownVersion = reading.Version;
        InspectedMember m = reading.Member;
        switch (m.Kind)
        {
            case MemberKind.Boolean:
                _switchLabel.Text = reading.Error.Length > 0 ? "(error)" : reading.BooleanValue ? "on" : "off";
                _switch.NormalColor = reading.BooleanValue ? new Color(0.6f, 1f, 0.6f, 1f) : Color.White;
                break;
            case MemberKind.Reference or MemberKind.Choice:
                _text.Text = reading.Text(0);
                _text.Color = m.Kind == MemberKind.Choice ? Color.White : InspectorView.Dim;
                break;
            default:
                for (int i = 0; i < m.ElementCount; i++)
                {
                    // A field being typed into keeps its text, or a value that changes each frame
                    // would overwrite the typing.
                    if (!_fields[i].HasFocus) _fields[i].Text = reading.Text(i);
                }
                if (m.Kind == MemberKind.Colour) _swatch.Color = reading.ColourValue;
                break;
        }
    }

    private void SetText(int element, string text)
    {
        if (_item is not { Reading: { } reading }) return;
        _view.Apply(_item, (m, t) => (m.TrySetText(t, element, text, out string e), e));
        // Refused or not, the field shows what the member holds now.
        reading.Refresh();
        // Written directly because Show skips a field that still has focus, and a refused text
        // would otherwise stay visible.
        _fields[element].Text = reading.Text(element);
        Show(reading);
    }

    /// <summary>
    /// Passes on a drag distance or an arrow's ±1. NumberCodec scales it for real numbers: at 200
    /// the step is 2, so a drag of 5 adds 10, while integers move by the rounded distance. Nothing
    /// is redrawn here; the new value appears at the next Refresh.
    /// </summary>
    private void Nudge(int element, float amount)
    {
        if (_item is not { Member: not null }) return;
        _view.Apply(_item, (m, t) => (m.TryNudge(t, element, amount, out string e), e));
    }

    /// <summary>
    /// The anchors are fractions of the value area, so the buttons stretch with the row.
    /// </summary>
    private (Button, Label) MakeButton(string name, Vector2 anchorMin, Vector2 anchorMax, string text = "")
    {
        RectTransform rect = Ui.CreateRect(name, _value.Transform, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        Button b = Ui.MakeButton(rect, text, InspectorView.ButtonColor, 14);
        return (b, rect.SceneObject.GetComponentInChildren<Label>()!);
    }
}
