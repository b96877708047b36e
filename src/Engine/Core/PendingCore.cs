namespace Engine;

// Placeholder until the scene-object core lands; removed when it is merged.
public abstract class Component
{
}

public abstract class Behaviour : Component
{
}
