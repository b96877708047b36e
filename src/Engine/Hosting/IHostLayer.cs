namespace Engine;

/// <summary>
/// One layer of the host's frame (<see cref="GameHost"/>). The layers form an ordered list, top
/// first: input is offered top-down, so a layer sees only what the layers above it left and takes
/// what it answers (<see cref="HostInput"/>); the game's world steps; the layers update; then they
/// draw bottom-up, each over the ones below. Every phase is optional.
/// </summary>
public interface IHostLayer
{
    /// <summary>Before the world steps: read this frame's input and take what this layer answers.</summary>
    void TakeInput(HostFrame frame) { }

    /// <summary>After the world stepped.</summary>
    void Update(HostFrame frame) { }

    /// <summary>Draws this layer over the ones below it.</summary>
    void Draw(HostFrame frame) { }

    /// <summary>After everything is drawn, before the frame is shown (a screenshot, a report of what was drawn).</summary>
    void Drawn(HostFrame frame) { }
}

/// <summary>What the layers share in one frame. One instance for the whole run: nothing is allocated per frame.</summary>
public sealed class HostFrame
{
    internal HostFrame(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>The frame number, from 1.</summary>
    public int Number { get; internal set; }

    /// <summary>The world's time step this frame, in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Whether this is the run's last frame (see <see cref="GameHost.Frames"/> and <see cref="GameHost.EndsAfter"/>).</summary>
    public bool IsLast { get; internal set; }

    public World Game => Host.Game;
    public HostInput Input => Host.Input;
    public IFrameRenderer Renderer => Host.Renderer;
    public ScreenCanvas Canvas => Host.Renderer.Canvas;

    /// <summary>The object the game's view outlines (the inspector's selection); set before the draw.</summary>
    public SceneObject? Highlighted { get; set; }

    /// <summary>Whether the game's view draws its selection drawings (debug lines).</summary>
    public bool ShowGizmos { get; set; }

    /// <summary>Leaves this frame out of the frame times (its screenshot's read-back is no part of the scene's frame).</summary>
    public bool Untimed { get; set; }
}
