/// <summary>Event keys of the bus that have a named field; each text equals its field's name.</summary>
public static class Message
{
    public static readonly string OnColorPicked = nameof(OnColorPicked);
    public static readonly string SetCurrentLabel = nameof(SetCurrentLabel);
    public static readonly string ActivateKeyboard = nameof(ActivateKeyboard);
    public static readonly string ActivateDrawingPanel = nameof(ActivateDrawingPanel);
    public static readonly string ActivateTaskPanel = nameof(ActivateTaskPanel);
}
