/*
 * Shows the selected object's components and members in a panel and applies edits to them while
 * the game runs. CreateSelectionPanel must run first, since the other methods write to the labels
 * and the list it makes. BindSelection then fills _items, which the list's rows index into, and
 * RefreshSelection keeps the visible rows current. Edits go through Owner.InGame, so they run with
 * the game's world as the current one. Apply leaves a changed value in _pendingChange, and
 * CheckPendingChange later reports whether it held.
 */
namespace Engine;

public sealed partial class InspectorView
{
    /// <summary>
    /// In display order: a heading, then that component's members. The list's item numbers are
    /// indexes into it.
    /// </summary>
    private readonly List<MemberItem> _items = [];
    /// <summary>
    /// Indexed by the list's row number, so it relies on CreateRow being called in row order.
    /// </summary>
    private readonly List<MemberRow> _memberRows = [];
    [NonSerialized] private ScrollList _memberList = null!;
    [NonSerialized] private Label _selectionName = null!, _selectionInfo = null!, _status = null!, _activeLabel = null!, _destroyLabel = null!;
    /// <summary>
    /// Component count at the last bind; RefreshSelection binds again when the object's count
    /// differs.
    /// </summary>
    [NonSerialized] private int _componentCount;
    /// <summary>
    /// True between the first and second click on Destroy. BindSelection clears it, so a
    /// confirmation can't carry over to another selection.
    /// </summary>
    [NonSerialized] private bool _destroyArmed;

    /// <summary>A line of the member list: a component's heading (no member) or one of its members.</summary>
    internal sealed record MemberItem(Component Component, InspectedMember? Member, MemberReading? Reading);

    internal IReadOnlyList<MemberItem> Items => _items;

    private void CreateSelectionPanel(Transform root)
    {
        _selectionPanel = Ui.CreateRect("Selection", root, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-8, -24), new Vector2(430, -64), new Vector2(1, 0.5f));
        Ui.AddImage(_selectionPanel, PanelColor, 6f);
        Transform s = _selectionPanel.Transform;
        _selectionName = Ui.AddLabel(Top(s, "Name", 6, 26, 10), "", 20, Color.White, TextAnchor.MiddleLeft);
        _selectionName.Bold = true;
        // An object's name can hold any characters, so it is shown as plain text and not read as
        // markup.
        _selectionName.RichText = false;
        _selectionName.Wrap = false;
        _selectionInfo = Ui.AddLabel(Top(s, "Info", 32, 20, 10), "", 14, Dim, TextAnchor.MiddleLeft);
        _selectionInfo.RichText = false;

        RectTransform active = Ui.CreateRect("Active", s, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -58), new Vector2(150, 26), new Vector2(0, 1));
        Ui.MakeButton(active, "", ButtonColor, 15).OnClick.AddListener(ToggleActive);
        _activeLabel = active.SceneObject.GetComponentInChildren<Label>()!;
        RectTransform destroy = Ui.CreateRect("Destroy", s, new Vector2(0, 1), new Vector2(0, 1), new Vector2(170, -58), new Vector2(190, 26), new Vector2(0, 1));
        Ui.MakeButton(destroy, "", new Color(0.45f, 0.2f, 0.2f, 1f), 15).OnClick.AddListener(DestroySelected);
        _destroyLabel = destroy.SceneObject.GetComponentInChildren<Label>()!;

        // Stretched over the panel, 128 shorter and moved down 31. With a centred pivot that
        // leaves 95 free at the top, below the buttons that end at 84, and 33 at the bottom, above
        // the status line that ends at 28.
        RectTransform list = Ui.CreateRect("Members", s, Vector2.Zero, Vector2.One, new Vector2(0, -31), new Vector2(-12, -128));
        _memberList = list.SceneObject.AddComponent<ScrollList>();
        _memberList.RowHeight = RowHeight + 2;
        _memberList.CreateRow = (rect, _) => _memberRows.Add(new MemberRow(this, rect));
        _memberList.BindRow = (row, item) => _memberRows[row].Bind(_items[item]);

        RectTransform status = Ui.CreateRect("Status", s, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(-20, 22), new Vector2(0.5f, 0));
        _status = Ui.AddLabel(status, "", 14, Dim, TextAnchor.MiddleLeft);
        _status.RichText = false;
        _status.Wrap = false;
    }

    /// <summary>Lists the selection's components and members again (a new selection, or components came or went).</summary>
    private void BindSelection()
    {
        _items.Clear();
        _destroyArmed = false;
        SceneObject? obj = Selected;
        _selectionPanel.SceneObject.SetActive(obj != null);
        if (obj == null)
        {
            _componentCount = 0;
            return;
        }
        IReadOnlyList<Component> components = obj.Components;
        _componentCount = components.Count;
        for (int c = 0; c < components.Count; c++)
        {
            Component component = components[c];
            _items.Add(new MemberItem(component, null, null));
            foreach (InspectedMember member in MemberTable.For(component.GetType()))
            {
                // A new reading starts without an error, so a getter that threw before is asked
                // again after a rebind.
                _items.Add(new MemberItem(component, member, member.Read(component)));
            }
        }
        _selectionName.Text = obj.Name;
        string layer = Layers.LayerToName(obj.Layer);
        // A layer without a name is shown by its number.
        _selectionInfo.Text = $"{obj.Scene?.Name ?? "no scene"} · layer {(layer.Length > 0 ? layer : obj.Layer.ToString(System.Globalization.CultureInfo.InvariantCulture))} · tag {obj.Tag}";
        // _items must be complete by now, because binding a row reads it by index.
        _memberList.ItemCount = _items.Count;
        _memberList.ScrollTo(0);
        _memberList.Rebind();
        ShowActive();
        _destroyLabel.Text = "Destroy";
    }

    private void RefreshSelection()
    {
        // Comes before the selection test, so the last edit is still reported when nothing is
        // selected any more.
        CheckPendingChange();
        if (Selected is not { } obj) return;
        if (obj.Components.Count != _componentCount) BindSelection();
        ShowActive();
        _memberList.Layout();
        for (int r = 0; r < _memberRows.Count; r++)
        {
            // A negative item means the row currently shows nothing, so there is no reading to
            // refresh.
            if (_memberList.ItemOfRow(r) >= 0) _memberRows[r].Refresh();
        }
    }

    private void ShowActive()
    {
        if (Selected is not { } obj) return;
        string text = obj.ActiveSelf ? (obj.ActiveInHierarchy ? "Active: on" : "Active: on (parent off)") : "Active: off";
        // The three texts are literals, so an unchanged state yields the same string instance and
        // the label is left alone.
        if (!ReferenceEquals(_activeLabel.Text, text)) _activeLabel.Text = text;
    }

    private void ToggleActive()
    {
        if (Selected is not { } obj) return;
        // Flips the object's own flag, not the effective state: under an inactive parent, "on
        // (parent off)" becomes "off".
        bool on = !obj.ActiveSelf;
        Owner.InGame(() => obj.SetActive(on));
        Log.Info($"Inspector set {obj.Name} {(on ? "active" : "inactive")}");
        SetStatus($"{obj.Name} is now {(on ? "active" : "inactive")}", error: false);
    }

    /// <summary>The first click asks, the second destroys (at the end of the game's frame).</summary>
    private void DestroySelected()
    {
        if (Selected is not { } obj) return;
        if (!_destroyArmed)
        {
            _destroyArmed = true;
            _destroyLabel.Text = "Click again to destroy";
            return;
        }
        string name = obj.Name;
        Owner.InGame(() => SceneObject.Destroy(obj));
        Log.Info($"Inspector destroyed {name}");
        SetStatus($"Destroyed {name}", error: false);
        Select(null);
    }

    /// <summary>
    /// Runs one edit on the item's component and shows a refusal in the status line; headings are
    /// ignored. The edit returns its outcome instead of throwing.
    /// </summary>
    internal void Apply(MemberItem item, Func<InspectedMember, object, (bool Ok, string Error)> edit)
    {
        if (item.Member is not { } member) return;
        // Settles the previous edit first, as _pendingChange holds only one and would be
        // overwritten below.
        CheckPendingChange();
        string before = item.Reading is { } r ? Shown(r) : "";
        (bool ok, string error) result = (false, "");
        Owner.InGame(() => result = edit(member, item.Component));
        if (!result.ok)
        {
            SetStatus(result.error, error: true);
            return;
        }
        SetStatus("", error: false);
        if (item.Reading is not { } reading) return;
        reading.Refresh();
        string value = Shown(reading);
        // The same value again changes nothing and says nothing.
        if (value == before) return;
        // Said once the game has run a frame: a component that sets the member every frame puts
        // its own value back, and then the edit did not hold.
        _pendingChange = (item, value);
    }

    // The last edit, to be confirmed against the member after the game's next frame.
    [NonSerialized] private (MemberItem Item, string Value)? _pendingChange;

    /// <summary>
    /// Compares the member's text with the text right after the edit. If an edit gave "5" and the
    /// member now reads "3", the status says it did not hold. The pending edit is cleared before
    /// the tests, so it is reported at most once, and it is dropped silently if the component is
    /// gone.
    /// </summary>
    private void CheckPendingChange()
    {
        if (_pendingChange is not { } pending) return;
        _pendingChange = null;
        if (pending.Item.Member is not { } member || pending.Item.Reading is not { } reading || !pending.Item.Component.IsAlive) return;
        reading.Refresh();
        string where = $"{pending.Item.Component.SceneObject.Name} {pending.Item.Component.GetType().Name}.{member.Name}";
        if (Shown(reading) == pending.Value)
        {
            Log.Info($"Inspector changed {where} to {pending.Value}");
            return;
        }
        string text = $"{pending.Item.Component.GetType().Name}.{member.Name} is set again every frame by the game: the edit to {pending.Value} did not hold";
        Log.Info($"Inspector: {where} is set again every frame by the game; the edit to {pending.Value} did not hold");
        SetStatus(text, error: true);
    }

    /// <summary>
    /// Joins the element texts, so "1", "2" and "3" give "1, 2, 3". Edits are compared in this
    /// form, so a difference the formatting hides counts as no change.
    /// </summary>
    private static string Shown(MemberReading reading) =>
        string.Join(", ", Enumerable.Range(0, reading.Member.ElementCount).Select(reading.Text));
}
