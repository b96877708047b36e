using Engine;

namespace Game.Tests.Scenes;

/// <summary>Back on the title, the scene just left is the one highlighted (Home loads the title like any load).</summary>
public sealed class TitleReturnTests
{
    [Fact]
    public void The_title_highlights_the_scene_just_left_and_scrolls_it_into_view()
    {
        SceneRegistry registry = new();
        registry.Add("Title", "the list", TitleScene.Build);
        for (int i = 1; i <= 14; i++) registry.Add($"Scene{i}", "one of many", _ => SceneObject.Create("content"));
        using var world = new World(new WorldOptions { InputSource = new ScriptedInputSource(1280, 720), Registry = registry, MultithreadedPhysics = false });

        world.Scenes.LoadSceneNow(0);
        world.Step(1 / 60f);
        Assert.Equal(1, world.FindFirst<TitleMenu>()!.Selected); // a fresh start offers the first scene

        foreach (int left in new[] { 3, 14, 1 })
        {
            world.Scenes.LoadSceneNow(left);
            world.Step(1 / 60f);
            world.Scenes.LoadSceneNow(0);
            world.Step(1 / 60f);
            TitleMenu menu = world.FindFirst<TitleMenu>()!;
            Assert.Equal(left, menu.Selected);
            Assert.InRange(left, menu.FirstVisible, menu.FirstVisible + menu.VisibleRows - 1);
        }
    }
}
