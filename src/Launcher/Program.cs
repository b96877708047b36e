using Engine.Desktop;

// The window, the frame loop and the options live in the desktop host; the game supplies its
// scenes, and checks its configuration once the log is open so a missing asset is said at start.
return DesktopHost.Run(args, GameScenes.GameName, GameScenes.CreateRegistry(), Configuration.CheckAll);
