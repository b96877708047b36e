using System.Diagnostics;
using Engine;
using Upcycling;

namespace Desktop.Tests;

public sealed partial class DroneWindowTests
{
    /// <summary>Plays the scene through xdotool, reading the game's progress from its log.</summary>
    private sealed class DronePlayer
    {
        private readonly GameProcess _game;
        private readonly string _window;
        private readonly PartScreen _screen = PartScreen.Measure();

        /// <summary>
        /// The window id must be known before any pointer move or screenshot, and the window needs
        /// the focus for key taps to reach it. The last wait holds back input until the scene has
        /// logged its first hint.
        /// </summary>
        public DronePlayer(GameProcess game)
        {
            _game = game;
            game.WaitForLog("Window ready");
            _window = XInput.FindWindow("Tinkerbox", game);
            Xdo("windowfocus", _window);
            game.WaitForLog("Hint: Hold the mouse");
        }

        /// <summary>
        /// Each screw is reached by what the screen shows: the reach ring (found in a screenshot
        /// by its colour) is steered toward the screw until the ring takes its in-reach colour
        /// and the screwdriver takes hold, then held until the screw is out.
        /// </summary>
        public void TakeOutAllScrews(bool screenshots = false)
        {
            for (int i = 0; i < 4; i++)
            {
                KeyTap("w");
                Thread.Sleep(800); // back at the working spot
                Vector2 screw = _screen.Screws[i];
                Move(new Vector2(W / 2, H / 2));
                Thread.Sleep(60);
                Xdo("mousedown", "1");
                try
                {
                    SteerRingOnto(screw, i + 1, screenshots && i == 0);
                    WaitForCount("Hint: Keep holding: the screw turns out", i + 1, 40);
                    if (i == 3) WaitForCount("Release to drop the last screw", 1, 40);
                    else WaitForCount("Hint: Screw out!", i + 1, 40);
                }
                finally
                {
                    Up();
                }
                if (screenshots && i == 0)
                {
                    Thread.Sleep(900);
                    Shot("drone-screw-dropped.png");
                }
            }
            _game.WaitForLog("Hint: Drag the new parts into the drone (0/2)", 30);
            Thread.Sleep(1500); // the overview camera blends in
        }

        /// <summary>Steers with the button held until the screwdriver has taken a screw (the count-th).</summary>
        private void SteerRingOnto(Vector2 screw, int count, bool screenshots)
        {
            var sw = Stopwatch.StartNew();
            bool farShot = false;
            if (screenshots) File.Delete(Path.Combine(AppContext.BaseDirectory, "screens", "drone-reach-in.png"));
            while (Occurrences(_game.LogText, "Hint: Keep holding: the screw turns out") < count)
            {
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException($"the ring never reached the screw at {screw}. Log:\n{_game.LogText}");
                string shot = Shot("drone-steering.png");
                Vector2? ring = FindReachRing(PngImage.Load(shot));
                if (ring is not { } m)
                {
                    if (screenshots && farShot && !File.Exists(Path.Combine(Path.GetDirectoryName(shot)!, "drone-reach-in.png")))
                        File.Copy(shot, Path.Combine(Path.GetDirectoryName(shot)!, "drone-reach-in.png"), true);
                    // In reach (the ring is lit) or taking hold: hold still.
                    Move(new Vector2(W / 2, H / 2));
                    Thread.Sleep(100);
                    continue;
                }
                Vector2 d = screw - m;
                if (screenshots && !farShot && d.Length() > 100)
                {
                    File.Copy(shot, Path.Combine(Path.GetDirectoryName(shot)!, "drone-reach-out.png"), true);
                    farShot = true;
                }
                // About 1.2 units a second toward the screw on the screen, slower close by (the
                // joystick's gain differs across and up: 10 and 20 units a second at the edges).
                float speed = Math.Clamp(d.Length() / 60f * 1.5f, 0.3f, 1.2f);
                Vector2 v = d / Math.Max(d.Length(), 1f) * speed;
                Move(new Vector2(W / 2 + v.X * W / 10f, H / 2 + v.Y * H / 20f));
                Thread.Sleep(120);
            }
        }

        /// <summary>The middle of the reach ring's pixels in its idle colour (magenta), or null when none show.</summary>
        private static Vector2? FindReachRing(PngImage png)
        {
            double sx = 0, sy = 0;
            int n = 0;
            // Above the hint bar.
            for (int y = 0; y < png.Height - 110; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    (byte r, byte g, byte b) = png[x, y];
                    if (r < 170 || b < 150 || g > 130 || r - g < 90 || b - g < 70) continue;
                    sx += x;
                    sy += y;
                    n++;
                }
            }
            return n < 40 ? null : new Vector2((float)(sx / n), (float)(sy / n));
        }

        public void UseTheHammer()
        {
            KeyTap("q");
            _game.WaitForLog("Hint: Hammer:");
            Thread.Sleep(1200);
            Shot("drone-hammer-rest.png");
            // A little above the centre: toward the back at about 2.5 units a second.
            HoldSteering(new Vector2(W / 2, H / 2 - 90), () =>
            {
                Thread.Sleep(350);
                Shot("drone-hammer-winding.png");
                Thread.Sleep(900);
            });
            Thread.Sleep(1500);
        }

        /// <summary>The battery let go over the drone's hull: it goes back to its tray.</summary>
        public void DropPartOnTheDrone()
        {
            Press(_screen.Parts[0].At);
            Move(_screen.TowardHull);
            Thread.Sleep((int)(_screen.HullSeconds * 1000) + 300); // the lift, then straight over the hull
            Up();
            Thread.Sleep(2500);
            Shot("drone-part-back-on-tray.png");
        }

        /// <summary>Each part pressed on and the pointer kept on its place as the still close-up shows it.</summary>
        public void Rebuild(bool crossed, bool screenshots)
        {
            for (int i = 0; i < 4; i++)
            {
                (Vector2 at, Vector2 right, Vector2 wrong) = _screen.Parts[i];
                Press(at);
                Move(crossed && i >= 2 ? wrong : right);
                if (screenshots && i == 0)
                {
                    Thread.Sleep(600);
                    Shot("drone-steer-ring.png");
                }
                if (screenshots && i == 2)
                {
                    Thread.Sleep(900);
                    Shot("drone-sockets.png");
                }
                string done = i < 2 ? $"into the drone ({i + 1}/2)" : $"(plugged {i - 1}/2)";
                if (i < 3) _game.WaitForLog(done, 40);
                else _game.WaitForLog("Hint: Cap on", 40);
                Up();
                Thread.Sleep(1100); // the snap ends and the overview camera is back
            }
        }

        /// <summary>
        /// The pointer moves before the press, so steering starts in the wanted direction. The
        /// finally block releases the button even when a wait inside times out, so it does not stay
        /// pressed on the display after a failed test.
        /// </summary>
        private void HoldSteering(Vector2 pointer, Action whileHeld)
        {
            Move(pointer);
            Thread.Sleep(60);
            Xdo("mousedown", "1");
            try
            {
                whileHeld();
            }
            finally
            {
                Up();
            }
        }

        /// <summary>
        /// Leaves the button down: the caller steers next and must end with Up.
        /// </summary>
        private void Press(Vector2 at)
        {
            Move(at);
            Thread.Sleep(80);
            Xdo("mousedown", "1");
            Thread.Sleep(40);
        }

        private void Steer(Vector2 pointer) => Move(pointer);

        private void Up()
        {
            Xdo("mouseup", "1");
            Thread.Sleep(100);
        }

        public void Click(int x, int y)
        {
            Move(new Vector2(x, y));
            Thread.Sleep(60);
            Xdo("mousedown", "1");
            Thread.Sleep(40);
            Xdo("mouseup", "1");
        }

        private void KeyTap(string key)
        {
            Xdo("keydown", key);
            Thread.Sleep(40);
            Xdo("keyup", key);
            Thread.Sleep(60);
        }

        private void Move(Vector2 p) => Xdo("mousemove", "--window", _window, ((int)p.X).ToString(), ((int)p.Y).ToString());

        /// <summary>
        /// Counts over the whole log so far, so lines from before the call are included. A game
        /// that has exited ends the wait early, with the same exception and the log in its message.
        /// </summary>
        public void WaitForCount(string text, int count, int timeoutSeconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < timeoutSeconds)
            {
                if (Occurrences(_game.LogText, text) >= count) return;
                if (_game.HasExited) break;
                Thread.Sleep(50);
            }
            throw new TimeoutException($"'{text}' not logged {count} times in {timeoutSeconds} s. Log:\n{_game.LogText}");
        }

        private static int Occurrences(string log, string text)
        {
            int n = 0;
            for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>A screenshot of the window as it is now, kept in screens/ beside the tests.</summary>
        public string Shot(string name)
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screens");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, name);
            var psi = new ProcessStartInfo("import", $"-window {_window} {path}") { RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            // The tool's exit code is not looked at; the file's existence decides.
            Assert.True(File.Exists(path), "no screenshot " + path);
            return path;
        }

        private static void Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + p.StandardError.ReadToEnd());
        }
    }

    /// <summary>
    /// Where the screws show on the tools camera, where the parts show on the rebuild camera, and
    /// where their places show on the close-up once a part is picked (it stays still while the
    /// part is carried), read from the real scene run headless at the window's size. Window points,
    /// top-left origin.
    /// </summary>
    private sealed record PartScreen(Vector2[] Screws, (Vector2 At, Vector2 Right, Vector2 Wrong)[] Parts, Vector2 TowardHull, float HullSeconds)
    {
        public static PartScreen Measure()
        {
            var input = new ScriptedInputSource(W, H);
            using var world = new World(new WorldOptions { InputSource = input, Registry = GameScenes.CreateRegistry(), MultithreadedPhysics = false });
            world.Scenes.LoadSceneNow(world.Registry.Find(DroneScene.Name)!.BuildIndex);
            world.RunFrames(60, 1 / 60f);
            Vector2[] screws = [.. ToolManager.instance.screwsTR.Select(s => Window(s.Position))];
            input.TapKey(Key.Space);
            world.RunFrames(180, 1 / 60f);
            MovableManager m = MovableManager.instance;
            MovingObject[] parts = [m.droneParts[0], m.droneParts[1], m.connectors[0], m.connectors[1]];
            Vector2[] at = [.. parts.Select(p => Window(p.objectTR!.Position))];
            Vector3[] right =
            [
                m.droneParts[0].targetTR!.Position, m.droneParts[1].targetTR!.Position,
                m.connectors[0].correctSnapElement!.Position, m.connectors[1].correctSnapElement!.Position,
            ];
            Vector3[] wrong = [right[0], right[1], right[3], right[2]];
            var onScreen = new (Vector2, Vector2, Vector2)[4];
            Vector2 toward = default;
            float hullSeconds = 0;
            for (int i = 0; i < 4; i++)
            {
                // Picked and held still: the close-up settles on the spot it was picked at.
                Vector2 p = at[i];
                input.MovePointer(p.X, H - p.Y).PressPointer();
                world.RunFrames(1, 1 / 60f);
                input.MovePointer(W / 2, H / 2);
                world.RunFrames(60, 1 / 60f);
                onScreen[i] = (p, Window(right[i] with { Y = DroneScene.PlaceHeight }), Window(wrong[i] with { Y = DroneScene.PlaceHeight }));
                if (i == 0)
                {
                    // A point 200 pixels out toward a spot over the hull, and how long the battery takes to get there.
                    Vector3 hull = DroneScene.DroneAt + new Vector3(0.8f, DroneScene.PlaceHeight, 1f);
                    Vector2 d = Window(hull) - new Vector2(W / 2, H / 2);
                    toward = new Vector2(W / 2, H / 2) + d / d.Length() * 200f;
                    input.MovePointer(toward.X, H - toward.Y);
                    Transform battery = parts[0].objectTR!;
                    while (Vector2.Distance(new Vector2(battery.Position.X, battery.Position.Z), new Vector2(hull.X, hull.Z)) > 0.3f && hullSeconds < 10)
                    {
                        world.RunFrames(1, 1 / 60f);
                        hullSeconds += 1 / 60f;
                    }
                }
                input.ReleasePointer();
                world.RunFrames(90, 1 / 60f);
            }
            return new PartScreen(screws, onScreen, toward, hullSeconds);
        }

        private static Vector2 Window(Vector3 world)
        {
            Vector3 s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, H - s.Y);
        }
    }
}
