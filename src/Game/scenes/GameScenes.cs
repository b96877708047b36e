/*
 * Builds the table of scenes a player can start. CreateRegistry connects the player settings, adds
 * one entry per scene to a new SceneRegistry and returns it. An entry pairs a name and a
 * description with a builder, passed as a method to call later, and with pairs of key and action
 * text. Some scenes supply these from their own members, the others have them written out here.
 */
using Engine;

/// <summary>
/// The build list. The title scene must stay at build index 0 (scenes return to it); every other
/// scene adds one line here with its name, a short description, its builder and its controls.
/// The playable scenes come first, then the showcases of the engine's pieces.
/// </summary>
public static class GameScenes
{
    public const string GameName = "Tinkerbox";

    public static SceneRegistry CreateRegistry()
    {
        // Asking for the registry has this side effect, so a second call to CreateRegistry
        // connects the settings again.
        PlayerSettings.Connect();
        var r = new SceneRegistry();
        // Entries take their place from the order of these calls, so nothing may be added above
        // this one.
        r.Add("Title", "Pick a scene to play", TitleScene.Build,
            ("Up / Down", "choose a scene"), ("Enter or click", "start the chosen scene"), ("Wheel", "scroll the list"),
            ("Escape", "close Settings"));
        r.Add(WitnessScene.SceneName, WitnessScene.Description, WitnessScene.Build, WitnessScene.Controls);
        r.Add(DroneScene.Name, DroneScene.Description, DroneScene.Build, DroneScene.Controls);
        // The control pairs are plain text for the reader: changing one here does not rebind the
        // key, which the scene's own code reads.
        r.Add("Dungeon", "A metaball cave walked in first person; Space adds a lump of rock", DungeonScene.Build,
            ("Mouse", "look (Esc frees the pointer, a click takes it back)"), ("W A S D / arrows", "walk"),
            ("Space", "add a lump where the crosshair points"));
        r.Add("SculptingDungeon", "Sculpt a cave with a lump gun and a tunnel gun, then walk into your tunnels", SculptingDungeonScene.Build,
            ("Mouse", "look (Esc frees the pointer, a click takes it back)"), ("W A S D / arrows", "walk"),
            ("Space", "fire the gun in hand"), ("Shift", "switch between the sphere gun and the tunnel gun"),
            ("F5", "save the sculpt (also on leaving)"), ("F9", "load the saved sculpt"), ("F6", "export the cave as .glb and .obj"));
        r.Add("Tentacle", "A skinned metaball tentacle on a jointed physics chain, swaying under a circling moon", TentacleScene.Build,
            ("Mouse", "aim the cross"), ("Click or Space", "push the tentacle where the cross points"));
        r.Add("Showcase", "Ragdoll dolls, the component copier, scene helpers and the five outline modes", ShowcaseScene.Build, ShowcaseScene.Controls);
        r.Add("GuiGallery", "Screen panels and popups, the panel history, proportional layouts, the settings popup and the tutorial hand", GuiGalleryScene.Build,
            ("Mouse", "press the buttons"), ("Escape", "back through the panel history"), ("H", "show or hide the hand"));
        r.Add("CameraRig", "Four virtual cameras blending under the camera manager; 1 to 5 switch and zoom", CameraRigScene.Build,
            ("1 / 2 / 3 / 5", "wide, close, top or low camera"), ("4", "zoom the current camera"));
        r.Add("Demo", "Lit shapes, a bending skinned arm, particles, sprites and world text", DemoScene.Build,
            ("F2", "show the glass sphere's wire box"));
        r.Add("Stress", "300 lit meshes and one 300,000-vertex mesh, for frame timing", StressScene.Build,
            ("F3", "frame time, draw calls, triangles"));
        return r;
    }
}
