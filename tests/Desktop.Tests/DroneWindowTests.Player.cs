using System.Diagnostics;
using Engine;
using Upcycling;

namespace Desktop.Tests;

public sealed partial class DroneWindowTests
{
    /// <summary>Plays the scene through xdotool, reading the game's progress from its log.</summary>
    internal sealed class DronePlayer
    {
        private readonly GameProcess _game;
        private readonly string _window;
        private readonly PartScreen _screen = PartScreen.Measure();

        public DronePlayer(GameProcess game)
        {
            _game = game;
            game.WaitForLog("Window ready");
            _window = XInput.FindWindow("Tinkerbox", game);
            Xdo("windowfocus", _window);
            game.WaitForLog("Hint: Hold the mouse");
        }

        public void TakeOutAllScrews()
        {
            for (int i = 0; i < 4; i++)
            {
                // Back at the working spot first, so the direction to the screw is known.
                KeyTap("w");
                Thread.Sleep(1500);
                Vector3 from = DroneScene.WorkingSpot, to = _screen.Screws[i];
                HoldSteering(ToolJoystick(to - from), () =>
                {
                    WaitForCount("Hint: Keep holding: the screw turns out", i + 1, 40);
                    if (i == 3) WaitForCount("Release to drop the last screw", 1, 40);
                    else WaitForCount("Hint: Screw out!", i + 1, 40);
                });
            }
            _game.WaitForLog("Hint: Drag the new parts into the drone (0/2)", 30);
            Thread.Sleep(1500); // the overview camera blends in
        }

        public void UseTheHammer()
        {
            KeyTap("q");
            _game.WaitForLog("Hint: Hammer:");
            Thread.Sleep(1200);
            Shot("drone-hammer-rest.png");
            HoldSteering(ToolJoystick(new Vector3(0, 0, -0.2f)), () =>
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
            (Vector2 at, Vector3 part) = _screen.Parts[0];
            Vector3 hull = DroneScene.DroneAt + new Vector3(0, 0, 1f);
            Press(at);
            Steer(PartJoystick(hull - part));
            // About 5 of the 5.7 units there: over the hull, clear of the battery's own bay.
            Thread.Sleep(3500);
            Up();
            Thread.Sleep(2500);
            Shot("drone-part-back-on-tray.png");
        }

        public void Rebuild(bool crossed, bool screenshots)
        {
            for (int i = 0; i < 4; i++)
            {
                (Vector2 at, Vector3 part) = _screen.Parts[i];
                Vector3 place = _screen.Places[crossed && i >= 2 ? 5 - i : i];
                Press(at);
                Steer(PartJoystick(place - part));
                if (screenshots && i == 0)
                {
                    Thread.Sleep(600);
                    Shot("drone-steer-ring.png");
                }
                string done = i < 2 ? $"into the drone ({i + 1}/2)" : $"socket of its colour ({i - 1}/2)";
                if (i < 3) _game.WaitForLog(done, 40);
                else _game.WaitForLog("Hint: Cap on", 40);
                Up();
                Thread.Sleep(2200); // the snap ends and the overview camera is back
            }
        }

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

        /// <summary>A window point (top-left origin) that steers a tool along <paramref name="d"/> at about 2.5 units a second.</summary>
        private static Vector2 ToolJoystick(Vector3 d)
        {
            var flat = new Vector2(d.X, d.Z);
            Vector2 v = flat / Math.Max(flat.Length(), 1e-3f) * 2.5f;
            return new Vector2(W / 2 - v.X * W / 10f, H / 2 + v.Y * H / 20f);
        }

        /// <summary>A window point that slides a held part along <paramref name="d"/> at about 1.5 units a second.</summary>
        private static Vector2 PartJoystick(Vector3 d)
        {
            var flat = new Vector2(d.X, d.Z);
            Vector2 v = flat / Math.Max(flat.Length(), 1e-3f) * 1.5f;
            return new Vector2(W / 2 - v.X * W / 6f, H / 2 + v.Y * H / 6f);
        }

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
    /// Where the screws, parts and places are, and where the parts show on the rebuild camera, read
    /// from the real scene run headless at the window's size.
    /// </summary>
    internal sealed record PartScreen(Vector3[] Screws, (Vector2 Screen, Vector3 World)[] Parts, Vector3[] Places, Vector2[] PlacesOnScreen)
    {
        public static PartScreen Measure()
        {
            var input = new ScriptedInputSource(W, H);
            using var world = new World(new WorldOptions { InputSource = input, Registry = GameScenes.CreateRegistry(), MultithreadedPhysics = false });
            world.Scenes.LoadSceneNow(world.Registry.Find(DroneScene.Name)!.BuildIndex);
            world.RunFrames(5, 1 / 60f);
            Vector3[] screws = [.. ToolManager.instance.screwsTR.Select(s => s.Position)];
            input.TapKey(Key.Space);
            world.RunFrames(180, 1 / 60f);
            MovableManager m = MovableManager.instance;
            MovingObject[] parts = [m.droneParts[0], m.droneParts[1], m.connectors[0], m.connectors[1]];
            var onScreen = parts.Select(p =>
            {
                Vector3 s = Camera.Main!.WorldToScreenPoint(p.objectTR!.Position);
                return (new Vector2(s.X, H - s.Y), p.objectTR!.Position);
            }).ToArray();
            Vector3[] places =
            [
                m.droneParts[0].targetTR!.Position, m.droneParts[1].targetTR!.Position,
                m.connectors[0].correctSnapElement!.Position, m.connectors[1].correctSnapElement!.Position,
            ];
            Vector2[] placesOnScreen = [.. places.Select(p =>
            {
                Vector3 s = Camera.Main!.WorldToScreenPoint(p);
                return new Vector2(s.X, H - s.Y);
            })];
            return new PartScreen(screws, onScreen, places, placesOnScreen);
        }
    }
}
