using Engine;

/// <summary>
/// The on-screen keyboard's editor: keeps the text typed into the current field and writes it
/// there as rich text after every key. "&lt;br&gt;" adds a line break tag, "back" deletes one
/// character or one whole tag. A picked field starts afresh, but keeps showing what it said until
/// the first key replaces it, so a tap that types nothing loses nothing. Only the first editor
/// created lives; a later one removes its object.
/// </summary>
public class VirtualKayboardController : Behaviour
{
    private const string LineBreak = "<br>";
    private const string Delete = "back";

    public static VirtualKayboardController? instance;

    public string currentText = "";
    public WorldText? testTextbox;

    /// <summary>How many keys a full line has refused so far; the keyboard shows each refusal.</summary>
    public int RefusedKeys { get; private set; }

    protected override void OnCreated()
    {
        if (!StaticInstance.Claim(ref instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
    }

    /// <summary>Every key below the keyboard runs its enable and disable steps once.</summary>
    protected override void OnFirstRun()
    {
        if (Transform.ChildCount == 0) return;
        SceneObject keys = Transform.GetChild(0).SceneObject;
        keys.SetActive(true);
        keys.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (instance == this) Messenger<WorldText>.AddListener(Message.SetCurrentLabel, SetCurrentLabel);
    }

    protected override void OnDisabled()
    {
        if (instance == this) Messenger<WorldText>.RemoveListener(Message.SetCurrentLabel, SetCurrentLabel);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void SetCurrentLabel(WorldText label)
    {
        testTextbox = label;
        ClearCurrentText();
    }

    public void AddToCurrentText(string newLetter)
    {
        if (testTextbox == null) return; // no field picked yet
        string before = currentText;
        if (newLetter == LineBreak) currentText += LineBreak;
        else if (newLetter == Delete) DeleteFromCurrentText();
        else currentText += newLetter;
        // A report line keeps its text within its ruled width.
        if (testTextbox.GetComponent<ReportLine>() is { } line)
        {
            bool adds = currentText.Length > before.Length;
            currentText = line.Fit(before, currentText);
            if (adds && currentText == before) RefusedKeys++;
        }
        UpdateTesterText();
    }

    /// <summary>No key but the line break ends in '&gt;', so a trailing '&gt;' is always one whole tag.</summary>
    private void DeleteFromCurrentText()
    {
        if (currentText.Length == 0) return;
        int cut = currentText[^1] == '>' ? Math.Min(LineBreak.Length, currentText.Length) : 1;
        currentText = currentText[..^cut];
    }

    private void ClearCurrentText() => currentText = "";

    /// <summary>Whether the current field still shows its earlier text, which the next key replaces.</summary>
    public bool KeepsEarlierText => testTextbox != null && currentText.Length == 0 && testTextbox.Text.Length > 0;

    private void UpdateTesterText()
    {
        if (testTextbox == null) return;
        testTextbox.Text = currentText;
        testTextbox.RichText = true;
    }
}
