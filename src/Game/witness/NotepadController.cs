using Engine;

/// <summary>
/// The notepad card's paint settings and presentation: the current colour, opacity, brush size
/// and rubber mode, pushed into the brush and rubber spheres so exactly one of them paints; the
/// notepad animator's "NotepadState" (0 shown, 2 hidden) and the zoom icons. As a stage
/// controller it gives the spheres a real radius only while it is the active one.
/// </summary>
public class NotepadController : SingletonBehaviour<NotepadController>, IStagable
{
    private const string NotepadStateParameter = "NotepadState";
    private const int ShownState = 0;
    private const int HiddenState = 2;
    private const float ActiveBrushSize = 0.05f;

    public Color currentColor = Color.Black;
    public float currentOpacity = 1f;
    public float currentBrushSize = ActiveBrushSize;
    public bool useRubber;
    public Camera? notepadCamera;
    public PaintSphere? brushSphere;
    public PaintSphere? rubberSphere;
    public PaintableTexture? paintableTexture;
    public ScreenHitPainter? screen;
    private Animator? notepadAnimator;
    public SceneObject? zoomInGO;
    public SceneObject? zoomOutGO;

    protected override void OnCreated() => notepadAnimator = GetComponent<Animator>();

    protected override void OnFirstRun() => UpdatePaintParameters();

    public void ShowCard()
    {
        notepadCamera?.SceneObject.SetActive(true);
        ClearPaint();
        useRubber = false;
        SetNotepadAnimationState(ShownState);
        UpdatePaintParameters();
    }

    public void HideCard()
    {
        HideAllZoomIcons();
        SetNotepadAnimationState(HiddenState);
        notepadCamera?.SceneObject.SetActive(false);
    }

    public void SetPaintColor(Color color)
    {
        useRubber = false;
        currentColor = color;
        UpdatePaintParameters();
    }

    internal void SetBrushSize(float size)
    {
        currentBrushSize = size;
        UpdatePaintParameters();
    }

    public void SetPaintOpacity(float opacity)
    {
        currentOpacity = opacity;
        UpdatePaintParameters();
    }

    public void UseRubber()
    {
        useRubber = true;
        UpdatePaintParameters();
    }

    public void ClearPaint() => paintableTexture?.Clear();

    /// <summary>The opacity becomes the colour's alpha; both spheres share the size; only one is on.</summary>
    public void UpdatePaintParameters()
    {
        currentColor.a = currentOpacity;
        if (brushSphere != null)
        {
            brushSphere.Color = currentColor;
            brushSphere.Radius = currentBrushSize;
        }
        if (rubberSphere != null) rubberSphere.Radius = currentBrushSize;
        if (useRubber)
        {
            brushSphere?.SceneObject.SetActive(false);
            rubberSphere?.SceneObject.SetActive(true);
        }
        else
        {
            brushSphere?.SceneObject.SetActive(true);
            rubberSphere?.SceneObject.SetActive(false);
        }
    }

    public void SetNotepadAnimationState(int notepadState) => notepadAnimator?.SetInteger(NotepadStateParameter, notepadState);

    public void ShowZoomInIcon(bool show)
    {
        zoomInGO?.SetActive(show);
        zoomOutGO?.SetActive(!show);
    }

    public void ShowZoomOutIcon(bool show)
    {
        zoomInGO?.SetActive(!show);
        zoomOutGO?.SetActive(show);
    }

    public void HideAllZoomIcons()
    {
        zoomInGO?.SetActive(false);
        zoomOutGO?.SetActive(false);
    }

    public void ActivateStage()
    {
        currentBrushSize = ActiveBrushSize;
        UpdatePaintParameters();
    }

    /// <summary>Radius 0: the spheres cover nothing while another controller is active.</summary>
    public void DeactivateStage()
    {
        currentBrushSize = 0f;
        UpdatePaintParameters();
    }
}
