using Engine.Desktop;

// The hash seed first, before anything is hashed: replays in a new process must meet the physics
// in the order the recording did. The window, the frame loop and the options live in the desktop
// host; the game supplies its scenes, and checks its configuration once the log is open so a
// missing asset is said at start.
StableHashing.Pin();
return DesktopHost.Run(args, GameScenes.GameName, GameScenes.CreateRegistry(), Configuration.CheckAll);
