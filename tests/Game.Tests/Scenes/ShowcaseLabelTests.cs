using Engine;

namespace Game.Tests.Scenes;

/// <summary>The showcase's world labels on windows narrower than 16:9, where the view widens to keep its width.</summary>
public sealed class ShowcaseLabelTests
{
    /// <summary>The height on screen, in pixels, of each label's letters after a few frames at that window size.</summary>
    private static Dictionary<string, float> LabelHeights(int width, int height)
    {
        ShaderOutline.ResetRegisteredMeshes();
        using var world = new World(new WorldOptions { InputSource = new ScriptedInputSource(width, height), MultithreadedPhysics = false });
        try
        {
            world.Scenes.LoadAdHoc("Showcase", ShowcaseScene.Build);
            world.RunFrames(3, 1f / 60f);
            Camera camera = Camera.Main!;
            return world.FindAll<WorldText>().ToDictionary(t => t.Text, t =>
            {
                Vector3 foot = camera.WorldToScreenPoint(t.Transform.Position);
                Vector3 head = camera.WorldToScreenPoint(t.Transform.Position + camera.Transform.Up * (t.CharacterSize * t.Transform.LossyScale.Y));
                return MathF.Abs(head.Y - foot.Y);
            });
        }
        finally
        {
            ShaderOutline.ResetRegisteredMeshes();
        }
    }

    [Theory]
    [InlineData(1000, 800, 1.0f)]
    [InlineData(800, 600, 0.8f)]
    [InlineData(800, 800, 0.8f)]
    public void Narrow_windows_keep_the_labels_nearly_as_tall_as_at_16_by_9(int width, int height, float least)
    {
        Dictionary<string, float> wide = LabelHeights(1280, 720), narrow = LabelHeights(width, height);
        Assert.NotEmpty(wide);
        foreach ((string text, float px) in wide)
            Assert.True(narrow[text] >= least * px, $"'{text}': {narrow[text]:0.0} px at {width} x {height}, {px:0.0} px at 1280 x 720");
    }
}
