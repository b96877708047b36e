using Engine.Desktop;

// The window, the frame loop and the options live in the desktop host; the game supplies its scenes.
return DesktopHost.Run(args, GameScenes.GameName, GameScenes.CreateRegistry());
