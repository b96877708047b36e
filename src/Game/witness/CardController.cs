using Engine;

/// <summary>
/// Brings the witness card close to the camera for drawing and sends it back: a one-second move
/// to a place offset from the camera along the world axes, the card's collider on only while it
/// is close, the model's "IsCardDrawing" pose, the notepad's brush size for each situation and
/// the stage controller (0 drawing, 1 in between). Desktop test keys: Q plays "Win", W "Lose".
/// </summary>
public class CardController : Behaviour
{
    private const float MoveTime = 1f;
    private static readonly Vec3 NearOffset = new(0f, 0f, 6f);
    private static readonly Vec3 FarOffset = new(-1.9f, -3f, 13f);

    public Collider? cardCollider;
    public bool isZoomed;
    public Transform? cameraTR;
    public Animator? modelAnim;

    protected override void OnFrame()
    {
        if (TestKeys.Down(this, Key.Q)) modelAnim?.SetTrigger("Win");
        if (TestKeys.Down(this, Key.W)) modelAnim?.SetTrigger("Lose");
    }

    /// <summary>
    /// Zoom out writes 0.5 before standing the notepad down (which replaces it with 0); zoom in
    /// writes 0.05 after activating it. Neither write is pushed to the spheres.
    /// </summary>
    public void ZoomCardIO()
    {
        if (isZoomed)
        {
            ZoomOutCard();
            isZoomed = false;
            modelAnim?.SetBool("IsCardDrawing", false);
            NotepadController.instance.currentBrushSize = 0.5f;
            StageManager.instance.currentStage?.ActivateController((int)WitnessChangeStage.DataChanging);
        }
        else
        {
            StageManager.instance.currentStage?.ActivateController((int)WitnessChangeStage.CardDrawing);
            NotepadController.instance.currentBrushSize = 0.05f;
            modelAnim?.SetBool("IsCardDrawing", true);
            ZoomInCard();
            isZoomed = true;
        }
    }

    /// <summary>To the camera's position now plus six units along world forward; the collider comes on when it arrives.</summary>
    public void ZoomInCard()
    {
        if (cameraTR == null) return;
        Transform.MoveTo(cameraTR.Position + NearOffset, MoveTime).SetLink(this).OnComplete(() =>
        {
            if (cardCollider != null) cardCollider.Enabled = true;
        });
    }

    public void ZoomOutCard()
    {
        if (cardCollider != null) cardCollider.Enabled = false;
        if (cameraTR == null) return;
        Transform.MoveTo(cameraTR.Position + FarOffset, MoveTime).SetLink(this);
    }

    public void FollowMainCameraAndUpdate()
    {
        if (cameraTR != null) Transform.LookAt(cameraTR.Position, Vec3.UnitY);
    }
}
