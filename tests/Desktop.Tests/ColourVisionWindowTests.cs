using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Upcycling;

namespace Desktop.Tests;

/// <summary>
/// The colour cues the player must tell apart, looked at through a simulated deuteranopia (the
/// commonest colour blindness: no green cones) over real screenshots: the paint swatches of the
/// witness scene and the drone's red and black leads and sockets stay distinct in lightness and
/// hue. The filtered pictures are kept in screens/ for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ColourVisionWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>Colour difference (CIE76) below which two flat patches read as one colour.</summary>
    private const float Distinct = 12f;

    [Fact]
    public void Under_deuteranopia_the_paint_swatches_stay_apart_and_each_names_itself_on_hover()
    {
        using var game = GameProcess.Start("--scene", "Witness");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        Thread.Sleep(1500);
        XInput.Click(window, 220, 605); // START on the statement panel
        Thread.Sleep(1500);
        string[] names = ["Black", "Grey", "Brown", "Red", "Blue", "Skin"];
        var swatches = names.Select((n, i) => (n, new Vector2(48 + i * 64, H - 46))).ToArray();
        XInput.Click(window, 600, 300); // nothing under the pointer: no name shows
        string shot = XGestures.Screenshot(window, "colour-witness.png");
        PngImage png = PngImage.Load(shot);
        AssertDistinct(png, swatches);
        Filtered(shot, "colour-witness-deuteranopia.png");

        // Hovering a swatch names it above it, in white on a dark tag.
        foreach ((string name, Vector2 at) in swatches.Where(s => s.n is "Brown" or "Red"))
        {
            XInput.MoveTo(window, (int)at.X, (int)at.Y);
            Thread.Sleep(500);
            PngImage hovered = PngImage.Load(XGestures.Screenshot(window, $"colour-witness-hover-{name}.png"));
            double white = hovered.Fraction((int)at.X - 40, (int)at.Y - 70, 80, 26, p => p.R > 200 && p.G > 200 && p.B > 200);
            double whiteBefore = png.Fraction((int)at.X - 40, (int)at.Y - 70, 80, 26, p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(white > 0.04 && whiteBefore < 0.01, $"no name over the {name} swatch on hover ({white:P1} white letters, {whiteBefore:P1} before)");
        }
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Under_deuteranopia_the_drones_red_and_black_leads_and_sockets_stay_apart()
    {
        (Vector2 redSocket, Vector2 blackSocket, Vector2 redLead, Vector2 blackLead) = LeadsOnScreen();
        using var game = GameProcess.Start("--scene", "Drone");
        game.WaitForLog("Window ready");
        string window = XInput.FindWindow("Tinkerbox", game);
        game.WaitForLog("Hint: Hold the mouse");
        XInput.Key(window, "space"); // straight to the rebuild, as the measure did
        game.WaitForLog("Hint: Drag the new parts into the drone (0/2)", 30);
        Thread.Sleep(3000); // the overview camera has come in
        string shot = XGestures.Screenshot(window, "colour-drone.png");
        PngImage png = PngImage.Load(shot);
        AssertDistinct(png, [("red socket", redSocket), ("black socket", blackSocket)]);
        AssertDistinct(png, [("red lead", redLead), ("black lead", blackLead)]);
        Filtered(shot, "colour-drone-deuteranopia.png");
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>Where the sockets and the plugs show on the rebuild's overview camera, from the real scene run headless at the window's size.</summary>
    private static (Vector2 RedSocket, Vector2 BlackSocket, Vector2 RedLead, Vector2 BlackLead) LeadsOnScreen()
    {
        var input = new ScriptedInputSource(W, H);
        using var world = new World(new WorldOptions { InputSource = input, Registry = GameScenes.CreateRegistry(), MultithreadedPhysics = false });
        world.Scenes.LoadSceneNow(world.Registry.Find(DroneScene.Name)!.BuildIndex);
        world.RunFrames(60, 1 / 60f);
        input.TapKey(Key.Space);
        world.RunFrames(180, 1 / 60f);
        MovableManager m = MovableManager.instance;
        static Vector2 Window(Vector3 p)
        {
            Vector3 s = Camera.Main!.WorldToScreenPoint(p);
            return new Vector2(s.X, H - s.Y);
        }
        return (Window(m.connectors[0].correctSnapElement!.Position), Window(m.connectors[1].correctSnapElement!.Position),
            Window(m.connectors[0].objectTR!.Position), Window(m.connectors[1].objectTR!.Position));
    }

    private static void AssertDistinct(PngImage png, (string Name, Vector2 At)[] cues)
    {
        var seen = cues.Select(c => (c.Name, Lab: Lab(Deuteranopia(Patch(png, c.At))), Plain: Lab(Patch(png, c.At)))).ToArray();
        for (int i = 0; i < seen.Length; i++)
        {
            for (int j = i + 1; j < seen.Length; j++)
            {
                float plain = Vector3.Distance(seen[i].Plain, seen[j].Plain), simulated = Vector3.Distance(seen[i].Lab, seen[j].Lab);
                Assert.True(plain >= Distinct, $"{seen[i].Name} and {seen[j].Name} look alike even in full colour (ΔE {plain:0.0}): the sample missed them");
                Assert.True(simulated >= Distinct, $"{seen[i].Name} and {seen[j].Name} become one colour under deuteranopia (ΔE {simulated:0.0}, {plain:0.0} in full colour)");
            }
        }
    }

    /// <summary>The mean linear RGB of a 7 x 7 patch.</summary>
    private static Vector3 Patch(PngImage png, Vector2 at)
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)at.Y - 3; y <= (int)at.Y + 3; y++)
        {
            for (int x = (int)at.X - 3; x <= (int)at.X + 3; x++)
            {
                var (r, g, b) = png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
                sum += new Vector3(Linear(r), Linear(g), Linear(b));
                n++;
            }
        }
        return sum / n;
    }

    private static float Linear(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    // Machado, Oliveira and Fernandes (2009), deuteranopia at full severity, on linear RGB.
    private static readonly float[] DeuteranopiaMatrix = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f];

    private static Vector3 Deuteranopia(Vector3 c)
    {
        float[] m = DeuteranopiaMatrix;
        return Vector3.Clamp(new Vector3(m[0] * c.X + m[1] * c.Y + m[2] * c.Z, m[3] * c.X + m[4] * c.Y + m[5] * c.Z, m[6] * c.X + m[7] * c.Y + m[8] * c.Z), Vector3.Zero, Vector3.One);
    }

    /// <summary>CIE L*a*b* (D65) of a linear RGB colour, as (L, a, b).</summary>
    private static Vector3 Lab(Vector3 c)
    {
        float x = (0.4124f * c.X + 0.3576f * c.Y + 0.1805f * c.Z) / 0.95047f;
        float y = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        float z = (0.0193f * c.X + 0.1192f * c.Y + 0.9505f * c.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    /// <summary>The screenshot as a deuteranope sees it, kept beside it (ImageMagick, on linear RGB).</summary>
    private static void Filtered(string shot, string name)
    {
        string matrix = string.Join(' ', DeuteranopiaMatrix.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        string output = Path.Combine(Path.GetDirectoryName(shot)!, name);
        var psi = new ProcessStartInfo("convert") { RedirectStandardError = true };
        foreach (string a in (string[])[shot, "-colorspace", "RGB", "-color-matrix", matrix, "-colorspace", "sRGB", output]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(output), "the filtered picture was not written: " + p.StandardError.ReadToEnd());
    }
}
