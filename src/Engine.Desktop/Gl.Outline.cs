using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Raw GL state the outline passes need beyond the shared helpers; each call flushes rlgl's batch first.</summary>
internal static unsafe partial class Gl
{
    public const int PolygonOffsetFillCap = 0x8037;
    public const int DepthFuncQuery = 0x0B74;
    public const int Invert = 0x150A;

    [LibraryImport(Lib, EntryPoint = "glPolygonOffset")]
    private static partial void PolygonOffsetNative(float factor, float units);

    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegervNative(int name, int* data);

    public static int GetInteger(int name)
    {
        int value = 0;
        GetIntegervNative(name, &value);
        return value;
    }

    /// <summary>Pulls the following draws toward the eye (or back with 0, 0), so a pass can match its own depth.</summary>
    public static void PolygonOffset(float factor, float units)
    {
        Rlgl.DrawRenderBatchActive();
        if (factor == 0f && units == 0f)
        {
            DisableNative(PolygonOffsetFillCap);
            return;
        }
        EnableNative(PolygonOffsetFillCap);
        PolygonOffsetNative(factor, units);
    }

    /// <summary>
    /// Stencil set-up for one draw: pass where (stencil compared by <paramref name="func"/> with
    /// <paramref name="reference"/>), and replace the stencil with the reference where drawn.
    /// </summary>
    public static void StencilStamp(int func, int reference)
    {
        Rlgl.DrawRenderBatchActive();
        EnableNative(StencilTestCap);
        StencilMaskNative(0xFF);
        StencilFuncNative(func, reference, 0xFF);
        StencilOpNative(Keep, Keep, Replace);
    }

    public static void ClearStencil()
    {
        Rlgl.DrawRenderBatchActive();
        StencilMaskNative(0xFF);
        ClearStencilNative(0);
        ClearNative(StencilBufferBit);
    }
}
