using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

[Collection(ConfigurationStateCollection.Name)]
public sealed class WitnessSceneTests : IDisposable
{
    private readonly WitnessRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_scene_starts_on_the_statement_with_the_card_controller_active_and_no_errors()
    {
        _rig.Seconds(1f);
        Assert.Empty(_rig.Log.Errors);
        Assert.Equal(PanelNameID.Menu, GUISystem.instance!.currentPanel);
        Assert.Same(_rig.Notepad, StageManager.instance.currentStage!.currentController);
        Assert.Contains("Controllers on current stage: 4", _rig.Log.Lines(LogLevel.Info));
    }
}
