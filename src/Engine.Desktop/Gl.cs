using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The few raw OpenGL calls rlgl does not cover: 32-bit indexed draws, stencil and face order.
/// rlgl batches its own geometry, so every helper that changes GL state flushes that batch
/// first; otherwise queued quads would be drawn later under the new state.
/// </summary>
internal static unsafe partial class Gl
{
    private const string Lib = "libGL.so.1";

    public const int Triangles = 0x0004;
    public const int Lines = 0x0001;
    public const int UnsignedInt = 0x1405;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;
    public const int StencilTestCap = 0x0B90;
    public const int CullFaceCap = 0x0B44;
    public const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203;
    public const int Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;
    public const int Keep = 0x1E00, Replace = 0x1E01;
    public const int Cw = 0x0900, Ccw = 0x0901;

    [LibraryImport(Lib, EntryPoint = "glDrawElements")]
    private static partial void DrawElementsNative(int mode, int count, int type, void* indices);

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    private static partial void EnableNative(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    private static partial void DisableNative(int cap);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    private static partial void StencilFuncNative(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    private static partial void StencilOpNative(int fail, int zfail, int zpass);

    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    private static partial void StencilMaskNative(uint mask);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    private static partial void ClearStencilNative(int s);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    private static partial void ClearNative(int mask);

    [LibraryImport(Lib, EntryPoint = "glFrontFace")]
    private static partial void FrontFaceNative(int mode);

    [LibraryImport(Lib, EntryPoint = "glDepthFunc")]
    private static partial void DepthFuncNative(int func);

    [LibraryImport(Lib, EntryPoint = "glGetError")]
    public static partial int GetError();

    /// <summary>Draws the bound vertex array's 32-bit element buffer (rlgl only draws 16-bit).</summary>
    public static void DrawTrianglesUInt32(int indexCount) => DrawElementsNative(Triangles, indexCount, UnsignedInt, null);

    public static void Clear(int mask)
    {
        Rlgl.DrawRenderBatchActive();
        ClearNative(mask);
    }

    /// <summary>Sets which winding is the front face; the world-to-GL mirror reverses it.</summary>
    public static void FrontFace(int mode)
    {
        Rlgl.DrawRenderBatchActive();
        FrontFaceNative(mode);
    }

    public static void DepthFunc(int func)
    {
        Rlgl.DrawRenderBatchActive();
        DepthFuncNative(func);
    }

    /// <summary>Starts writing <paramref name="value"/> into the stencil where anything is drawn; colour writes stay off.</summary>
    public static void StencilWrite(int value, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        EnableNative(StencilTestCap);
        StencilMaskNative(0xFF);
        if (clear)
        {
            ClearStencilNative(0);
            ClearNative(StencilBufferBit);
        }
        StencilFuncNative(Always, value, 0xFF);
        StencilOpNative(Keep, Keep, Replace);
        Rlgl.ColorMask(false, false, false, false);
    }

    /// <summary>Draws only where the stencil equals (or, with <paramref name="inside"/> false, differs from) the value.</summary>
    public static void StencilTest(int value, bool inside = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        StencilMaskNative(0x00);
        StencilFuncNative(inside ? Equal : NotEqual, value, 0xFF);
        StencilOpNative(Keep, Keep, Keep);
    }

    public static void StencilEnd()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        StencilMaskNative(0xFF);
        DisableNative(StencilTestCap);
    }
}
