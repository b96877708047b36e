using Engine;

public static class DemoScene
{
    public static void Build(Scene scene) { }
}
