/*
 * Feeds the configuration loader missing, malformed and out-of-range files and checks both the
 * logged errors and the values that readers then get. Each test opens a sandbox, which clears the
 * cached instances and captures the log, and writes its files before the first read, since reading
 * an instance is what loads it. The last test plays a whole scene on default values to show that
 * the fallback is good enough for the game itself.
 */
using Engine;
using Game.Tests.Framework;
using Game.Tests.Gui;
using System.Numerics;
using Game.Tests.Upcycling;
using Upcycling;

namespace Game.Tests.ConfigurationAssets;

/// <summary>Missing, malformed and out-of-range configuration: one clear error each, and the game goes on with defaults.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ConfigurationFaultTests
{
    /// <summary>
    /// The asset file name is the type name without "Configuration": GameplayConfiguration is read
    /// from Gameplay.json.
    /// </summary>
    private static readonly string[] TypeNames =
        ["AssetsConfiguration", "AudioConfiguration", "EditorConfiguration", "GUIConfiguration", "GameplayConfiguration", "LevelsConfiguration"];

    [Fact]
    public void Each_missing_asset_is_one_error_naming_it_however_often_it_is_read()
    {
        using var sandbox = new ConfigurationSandbox();
        // Writing a file and deleting it again leaves an empty _Configuration folder, so the
        // assets are missing but their folder is not.
        sandbox.WriteConfiguration("Notes.json", """{ "type": "LevelsConfiguration" }""");
        File.Delete(Path.Combine(sandbox.ResourceRoot, "_Configuration", "Notes.json"));

        // Three rounds of reading everything must still give six errors in total, one per type, so
        // a missing asset has to be remembered once it is reported.
        for (int read = 0; read < 3; read++)
        {
            Configuration.CheckAll();
            _ = GameplayConfiguration.Current;
        }

        string[] errors = [.. sandbox.Capture.Errors];
        Assert.Equal(TypeNames.Length, errors.Length);
        foreach (string type in TypeNames)
        {
            // Assert.Single fails on none as well as on two; with the total already checked, each
            // type has exactly one line.
            string line = Assert.Single(errors, e => e.StartsWith($"Configuration asset {type} is missing", StringComparison.Ordinal));
            Assert.Contains($"expected _Configuration/{type.Replace("Configuration", "", StringComparison.Ordinal)}.json", line);
        }
    }

    [Fact]
    public void A_refused_file_is_reported_once_by_the_loader_and_readers_get_the_documented_defaults()
    {
        using var sandbox = new ConfigurationSandbox();
        // A string where a number belongs makes the loader refuse the whole file, unlike an
        // out-of-range number, which costs just that field.
        string file = sandbox.WriteConfiguration("Gameplay.json", """{ "type": "GameplayConfiguration", "data": { "itemMoveSpeed": "fast" } }""");

        GameplayConfiguration current = GameplayConfiguration.Current;
        _ = GameplayConfiguration.Current;

        // The instance stays null after a refused file, while Current still hands out an object
        // with the defaults. Callers that need a value even then have to go through Current.
        Assert.Null(GameplayConfiguration.instance);
        Assert.Equal((540f, 0.6f, 6f), (current.screwDriverAngleVel, current.screwDriverVertVel, current.itemMoveSpeed));
        string error = Assert.Single(sandbox.Capture.Errors);
        Assert.StartsWith($"Asset file '{file}' is malformed", error);
    }

    /// <summary>
    /// The values are spliced into the JSON unquoted, as numbers. 1e39 is beyond the largest float,
    /// about 3.4e38, yet the message must show it as written and not as infinity.
    /// </summary>
    [Theory]
    [InlineData("GUI.json", "GUIConfiguration", "showScreenTime", "1e39", "0.7", "1e39, outside its range 0 to 10")]
    [InlineData("GUI.json", "GUIConfiguration", "hidePopusTime", "-5", "0.7", "-5, outside its range 0 to 10")]
    [InlineData("Gameplay.json", "GameplayConfiguration", "itemMoveSpeed", "1e39", "6", "1e39, outside its range 0.1 to 100")]
    [InlineData("Gameplay.json", "GameplayConfiguration", "itemMoveSpeed", "-1000", "6", "-1000, outside its range 0.1 to 100")]
    [InlineData("Gameplay.json", "GameplayConfiguration", "screwDriverVertVel", "0", "0.6", "0, outside its range 0.01 to 50")]
    public void A_value_outside_its_range_is_refused_naming_file_line_field_and_range_and_the_default_is_kept(
        string fileName, string type, string field, string value, string kept, string fault)
    {
        using var sandbox = new ConfigurationSandbox();
        string file = sandbox.WriteConfiguration(fileName, $$"""
            {
              "type": "{{type}}",
              "data": {
                "physicalBackButtonEnable": false,
                "{{field}}": {{value}}
              }
            }
            """.Replace("\"physicalBackButtonEnable\": false,", type == "GUIConfiguration" ? "\"physicalBackButtonEnable\": false," : "", StringComparison.Ordinal));

        // Reading the instance triggers the load; it is not null here because the rest of the file
        // was accepted.
        Configuration asset = type == "GUIConfiguration" ? GUIConfiguration.instance! : GameplayConfiguration.instance!;

        // The field is looked up by name, so a renamed configuration field breaks this test at run
        // time and not at compile time.
        object actual = asset.GetType().GetField(field)!.GetValue(asset)!;
        Assert.Equal(float.Parse(kept, System.Globalization.CultureInfo.InvariantCulture), (float)actual);
        if (asset is GUIConfiguration gui)
        {
            Assert.False(gui.physicalBackButtonEnable); // the rest of the file still counts
        }
        // Written with Assert.True so that a failure prints the captured lines.
        Assert.True(sandbox.Capture.Errors.Count() == 1, string.Join("\n", sandbox.Capture.Errors));
        string error = sandbox.Capture.Errors.Single();
        Assert.Equal($"Asset file '{file}': field '{field}' (line 5) is {fault}; kept {kept}", error);
    }

    /// <summary>
    /// Both ends of a range belong to it: 0.1 is the low end of itemMoveSpeed's 0.1 to 100, and 50
    /// the high end of screwDriverVertVel's 0.01 to 50.
    /// </summary>
    [Theory]
    [InlineData("GUI.json", "GUIConfiguration", "hideScreenTime", "10")]
    [InlineData("GUI.json", "GUIConfiguration", "showPopupTime", "0")]
    [InlineData("Gameplay.json", "GameplayConfiguration", "itemMoveSpeed", "0.1")]
    [InlineData("Gameplay.json", "GameplayConfiguration", "screwDriverVertVel", "50")]
    public void A_value_exactly_at_a_bound_of_its_range_is_accepted(string fileName, string type, string field, string value)
    {
        using var sandbox = new ConfigurationSandbox();
        sandbox.WriteConfiguration(fileName, $$"""
            { "type": "{{type}}", "data": { "{{field}}": {{value}} } }
            """);
        Configuration asset = type == "GUIConfiguration" ? GUIConfiguration.instance! : GameplayConfiguration.instance!;
        Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), (float)asset.GetType().GetField(field)!.GetValue(asset)!);
        Assert.Empty(sandbox.Capture.Errors);
    }

    [Fact]
    public void A_file_without_its_type_names_the_file_and_the_line()
    {
        using var sandbox = new ConfigurationSandbox();
        string file = sandbox.WriteConfiguration("GUI.json", "// GUI settings\n\n{ \"data\": { \"showScreenTime\": 0.2 } }\n");

        Assert.Null(GUIConfiguration.instance);

        string error = Assert.Single(sandbox.Capture.Errors);
        Assert.Equal($"Asset file '{file}' is malformed: missing \"type\" in the object starting at line 3, column 1; skipped", error);
    }

    /// <summary>
    /// With true, Gameplay.json breaks off in the middle and Assets.json has an array where an
    /// object belongs; with false, neither file exists. Both cases must end in two errors.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drone_scene_plays_without_its_gameplay_and_assets_configuration(bool malformed)
    {
        using var sandbox = new ConfigurationSandbox();
        if (malformed)
        {
            sandbox.WriteConfiguration("Gameplay.json", "{ \"type\": \"GameplayConfiguration\", \"data\": { ");
            sandbox.WriteConfiguration("Assets.json", "{ \"type\": \"AssetsConfiguration\", \"data\": [] }");
        }
        GuiRig.ResetStatics();
        // Set by hand because the sandbox has no GUI.json; the two errors counted at the end
        // belong to the gameplay and assets files.
        GUIConfiguration.instance = new GUIConfiguration();
        var input = new ScriptedInputSource(1280, 720);
        var registry = new SceneRegistry();
        // Registered first, so the drone scene gets index 1, the one loaded below.
        registry.Add("Title", "blank", _ => SceneObject.Create("Title marker"));
        registry.Add(DroneScene.Name, DroneScene.Description, DroneScene.Build);
        using var world = new World(new WorldOptions { InputSource = input, Registry = registry, MultithreadedPhysics = false });
        try
        {
            world.Scenes.LoadSceneNow(1);
            void Run(float seconds) => world.RunSeconds(seconds, 1 / 60f);
            Run(0.6f);
            // The screwdriver takes a screw and spins it out (the gameplay speeds)...
            ToolManager tools = ToolManager.instance;
            var driver = (Screw)tools.toolsList[1];
            Vector3 seat = tools.screwsTR[0].Position;
            // The joystick is given the offset from tool to screw in the horizontal plane, so the
            // pointer, held down from here on, steers the tool to the seat.
            var (x, y) = DroneRig.ToolJoystick(seat.X - driver.toolTransform.Position.X, seat.Z - driver.toolTransform.Position.Z);
            input.MovePointer(x, y).PressPointer();
            world.RunUntil(() => driver.HasScrew, 240, 1 / 60f);
            Run(1.1f); // approaches begun on the way finish first
            float taken = driver.toolTransform.Position.Y;
            // A vertical speed of 0 would leave the tool where it is; the default 0.6 over half a
            // second comes to 0.3, above the 0.2 asked for.
            Run(0.5f);
            Assert.True(driver.toolTransform.Position.Y > taken + 0.2f, "the screw did not come out");
            input.ReleasePointer().TapKey(Key.Q);
            Run(0.5f);
            // ...the hammer's aim marker shows (the marker colours)...
            input.MovePointer(640, 300).PressPointer();
            Run(0.8f);
            Assert.True(tools.aimTR!.SceneObject.GetComponentInChildren<SpriteRenderer>(true)!.Color.a > 0.5f, "the aim marker is invisible");
            input.ReleasePointer().TapKey(Key.Space);
            Run(1f);
            // ...and a dragged part moves (the drag speed).
            DronePart battery = MovableManager.instance.droneParts[0];
            // The start position is kept for the distance check and projected to the screen, so
            // that the press lands on the battery.
            Vector3 from = battery.objectTR!.Position;
            Vector3 s = Camera.Main!.WorldToScreenPoint(from);
            input.MovePointer(s.X, s.Y).PressPointer();
            // One frame passes between press and move, so the part is grabbed where it lies before
            // the pointer leaves it.
            world.Step(1 / 60f);
            input.MovePointer(100, 100);
            Run(0.5f);

            Assert.Equal(UpcyclingState.DragPart, MoveObjectsManager.instance.currentState);
            Assert.True(Vector3.Distance(from, battery.objectTR.Position) > 0.2f, "the part did not move");
            Assert.True(sandbox.Capture.Errors.Count() == 2, string.Join("\n", sandbox.Capture.Errors)); // one per asset
            Assert.DoesNotContain(sandbox.Capture.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, and before the world and the sandbox are
            // disposed, so no statics leak into the next test.
            GuiRig.ResetStatics();
        }
    }
}
