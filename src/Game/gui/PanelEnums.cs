/// <summary>Panel identities; several panels may share one. Menu is the root of the history.</summary>
public enum PanelNameID
{
    Menu = 0,
    Settings = 1,
    Gameplay = 2,
    GameoverWin = 3,
    GameoverLose = 4,
    DrawPanel = 5,
    KeyboardPanel = 6,
}

/// <summary>Selects which pair of show/hide times a panel uses.</summary>
public enum PanelType
{
    Screen = 0,
    Popup = 1,
}

/// <summary>How a panel hides; every panel shows with a fade.</summary>
public enum GUIPanelAnimType
{
    Fade = 0,
    Pop = 1,
}
