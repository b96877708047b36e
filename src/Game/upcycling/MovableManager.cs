using Engine;

namespace Upcycling;

/// <summary>
/// The part drag, live once the tool phase is over: a press picks the part under the finger, the
/// pointer slides it like a joystick around the screen centre, a release drops it. A held part that
/// comes close to its place snaps there; when every part is placed and every connector plugged,
/// <see cref="Assembled"/> fires with whether all connectors sit in their correct sockets.
/// </summary>
public class MovableManager : SingletonBehaviour<MovableManager>
{
    private const float PickRayLength = 50f;
    private static readonly int PickMask = Layers.Mask("Item");

    public bool movingEnabled;
    public MovingObject? currentMoving;
    public List<MovingObject> movingObjects = [];
    public List<MovingConnector> connectors = [];
    public List<DronePart> droneParts = [];

    /// <summary>A snap motion is under way; the next snap waits for it to end.</summary>
    public bool isSnapping;

    /// <summary>Connectors plugged so far, into either socket.</summary>
    public int connectorsCounter;

    /// <summary>Every connector plugged so far sits in its correct socket.</summary>
    public bool isCorrectlyConnected = true;

    public Transform? dronTR;

    /// <summary>What the close-up frames while a part is carried (the parts' look-at target), placed at each pick.</summary>
    public Transform? carryView;

    // A camera looking nearly level would stretch the depth axis without bound.
    private const float MinTilt = 0.3f;
    public ParticleSystem? currentPartParticle;
    private Vec3 prevPos;

    private bool assembled;

    /// <summary>Height a held part is carried at: clear of the drone's hull, arms and sockets.</summary>
    public float carryHeight = 2.4f;

    /// <summary>Height of the table top the parts lie on.</summary>
    public float tableTop;

    /// <summary>Where held parts may go (the part of the table in view).</summary>
    public PlayArea playArea;

    /// <summary>Half the drone's body across the table, around <see cref="dronTR"/>: a part let go over it would be lost inside.</summary>
    public float droneHalfSize = 1.9f;

    // A part picked up within reach of a place (a plug pulled out) snaps only after it has left that reach.
    [NonSerialized] private bool _leftPlace;
    [NonSerialized] private MovingObject? _snappingPart;

    public event Action<bool>? Assembled;

    protected override void OnEnabled() => Messenger.AddListener("ToolPartDone", EnableMovementPart);

    protected override void OnDisabled() => Messenger.RemoveListener("ToolPartDone", EnableMovementPart);

    protected override void OnFirstRun()
    {
        movingObjects = [];
        FillWithObjects();
        DisableCompleteParticles();
        foreach (MovingObject part in movingObjects) part.RememberHome();
    }

    public void FillWithObjects()
    {
        movingObjects.AddRange(connectors);
        movingObjects.AddRange(droneParts);
    }

    public void ClearList() => movingObjects.Clear();

    public void DisableCompleteParticles()
    {
        foreach (DronePart part in droneParts) part.completeParticle?.Stop();
    }

    public void EnableMovementPart() => movingEnabled = true;

    protected override void OnFrame()
    {
        if (MoveObjectsManager.instance.currentState == UpcyclingState.Tool) return;
        BringBackLostParts();
        Input input = Input;
        if (input.PointerDown)
        {
            Vector2 p = input.PointerPosition;
            FindObjectOnTap(new Vec3(p.X, p.Y, 0f));
            if (currentMoving == null) return;
            PlaceCarryView(currentMoving);
            currentMoving.MoveObjectUp();
            _leftPlace = !currentMoving.CheckDistanceToObject();
        }
        if (currentMoving == null) return;
        if (input.PointerHeld)
        {
            Vec3 offset = SteerOffset(input);
            currentMoving.UpdateObjectPosition(offset);
            SnapIfNeccessary();
            prevPos = offset;
        }
        if (input.PointerUp && currentMoving != null)
        {
            currentMoving.MoveObjectDown();
            currentMoving = null;
        }
    }

    /// <summary>
    /// The pointer as a joystick around the screen centre: right of it toward −x, above it toward
    /// −z, faster the farther. Both axes take the same share of the screen's height per pixel, and
    /// the depth axis is stretched by how much the camera's tilt shortens it, so equal pointer
    /// distances move the part equally far on the screen.
    /// </summary>
    private Vec3 SteerOffset(Input input)
    {
        Vector2 p = input.PointerPosition;
        int w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        float tilt = Camera.Main is { } cam ? Math.Max(MinTilt, MathF.Abs(cam.Transform.Forward.Y)) : 1f;
        return new Vec3(-(p.X - w / 2) / h, 0f, -(p.Y - h / 2) / h / tilt)
            * GameplayConfiguration.Current.itemMoveSpeed * Time.DeltaTime;
    }

    /// <summary>
    /// Puts the close-up's target where the part is picked, at carry height, and leaves it there:
    /// the camera stays put while the part moves, so its place does not drift on the screen, and
    /// the screen centre (the steering ring) is where the part set out from, so pointing at a place
    /// steers the part straight onto it.
    /// </summary>
    private void PlaceCarryView(MovingObject part)
    {
        if (carryView == null || part.objectTR == null) return;
        carryView.Position = part.objectTR.Position with { Y = carryHeight };
    }

    /// <summary>
    /// A part knocked off the table or out of reach (a flying shard, a fall from the edge) would
    /// leave the rebuild unfinishable: it goes back to where it lay.
    /// </summary>
    private void BringBackLostParts()
    {
        for (int i = 0; i < movingObjects.Count; i++)
        {
            MovingObject part = movingObjects[i];
            if (part != currentMoving && part.IsLost(playArea, tableTop)) part.ReturnHome();
        }
    }

    /// <summary>Picks the listed, interactable part whose object the ray through <paramref name="pos"/> hits first.</summary>
    public void FindObjectOnTap(Vec3 pos)
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(pos);
        if (!Physics.Raycast(ray, out RaycastHit hit, PickRayLength, PickMask)) return;
        MovingObject? picked = movingObjects.Find(o => o.objectTR == hit.Transform);
        // A part still easing into its place is not taken out of that motion.
        if (picked is { isInteractable: true } && picked != _snappingPart) currentMoving = picked;
    }

    public void SnapIfNeccessary()
    {
        if (currentMoving == null) return;
        bool close = currentMoving.CheckDistanceToObject();
        if (!_leftPlace)
        {
            _leftPlace = !close;
            return;
        }
        if (isSnapping || !close || currentMoving.hasSnapped) return;
        isSnapping = true;
        MovingObject part = currentMoving;
        _snappingPart = part;
        // Let go first: the part stays kinematic where the snap puts it.
        currentMoving = null;
        part.SnapObjectToPos();
    }

    /// <summary>Whether a point lies over the drone's body, across the table.</summary>
    public bool IsOverDrone(Vec3 p)
    {
        if (dronTR == null) return false;
        Vec3 d = p - dronTR.Position;
        return MathF.Abs(d.X) < droneHalfSize && MathF.Abs(d.Z) < droneHalfSize;
    }

    /// <summary>Counts the plugged connectors again and whether all of them sit right.</summary>
    public void Recount()
    {
        connectorsCounter = 0;
        isCorrectlyConnected = true;
        foreach (MovingConnector c in connectors)
        {
            if (c.pluggedInto == null) continue;
            connectorsCounter++;
            isCorrectlyConnected &= c.IsCorrectlyPlugged;
        }
    }

    /// <summary>The snap motion of <paramref name="part"/> has ended: the next snap may start.</summary>
    public void SnapFinished(MovingObject part)
    {
        isSnapping = false;
        if (_snappingPart == part) _snappingPart = null;
        Recount();
        if (assembled || !droneParts.TrueForAll(p => p.hasSnapped) || !connectors.TrueForAll(c => c.hasSnapped)) return;
        assembled = true;
        Assembled?.Invoke(connectors.TrueForAll(c => c.IsCorrectlyPlugged));
    }
}
