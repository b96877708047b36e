using Engine;

public static class StressScene
{
    public static void Build(Scene scene) { }
}
