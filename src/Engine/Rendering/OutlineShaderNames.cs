namespace Engine;

/// <summary>
/// Shaders of the outline effect. The mask pass marks the object's own silhouette; the fill pass
/// extrudes each vertex along the smoothed normal in uv channel 3 by "_OutlineLineWidth" pixels,
/// colours it "_OutlineColor", and compares depth by "_ZTest" (4 less-or-equal, 5 greater, 8 always).
/// </summary>
public static class OutlineShaderNames
{
    public const string Mask = "OutlineMask";
    public const string Fill = "OutlineFill";
}
