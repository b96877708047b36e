using Engine;

/// <summary>
/// The card's CLEAR button with one step of undo: clearing keeps the drawing, and until the player
/// draws again the button reads UNDO and brings it back.
/// </summary>
public class ClearWithUndo : Behaviour
{
    public PaintableTexture? paper;
    public Label? buttonLabel;
    public string clearText = "CLEAR";
    public string undoText = "UNDO";

    private byte[]? _kept;
    private int _clearedAt = -1;

    public bool CanUndo => _clearedAt >= 0 && paper != null && paper.Canvas.PaintVersion == _clearedAt;

    protected override void OnFrame()
    {
        if (buttonLabel != null) buttonLabel.Text = CanUndo ? undoText : clearText;
    }

    public void Press()
    {
        if (CanUndo) Undo();
        else Clear();
    }

    public void Clear()
    {
        if (paper == null) return;
        byte[] pixels = paper.Texture.Pixels;
        _kept ??= new byte[pixels.Length];
        Buffer.BlockCopy(pixels, 0, _kept, 0, pixels.Length);
        NotepadController.instance.ClearPaint();
        _clearedAt = paper.Canvas.PaintVersion;
    }

    public void Undo()
    {
        if (paper == null || _kept == null || !CanUndo) return;
        Buffer.BlockCopy(_kept, 0, paper.Texture.Pixels, 0, _kept.Length);
        paper.Texture.Apply();
        _clearedAt = -1;
    }
}
