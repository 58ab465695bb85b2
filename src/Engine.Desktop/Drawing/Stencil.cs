using System.Runtime.InteropServices;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The few stencil calls of OpenGL that the window library does not wrap, taken from the system's
/// GL library (the context the window made is current on the drawing thread). Without the
/// library the calls do nothing and masks clip to their rectangles only.
/// </summary>
internal static unsafe class Stencil
{
    public const uint Test = 0x0B90;
    public const uint BufferBit = 0x00000400;
    public const uint Keep = 0x1E00;
    public const uint Incr = 0x1E02;
    public const uint Equal = 0x0202;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<uint, void> GlEnable = (delegate* unmanaged<uint, void>)Get("glEnable");
    private static readonly delegate* unmanaged<uint, void> GlDisable = (delegate* unmanaged<uint, void>)Get("glDisable");
    private static readonly delegate* unmanaged<uint, int, uint, void> GlStencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> GlStencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get("glStencilOp");
    private static readonly delegate* unmanaged<uint, void> GlStencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
    private static readonly delegate* unmanaged<int, void> GlClearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)Get("glClear");
    private static readonly delegate* unmanaged<byte, byte, byte, byte, void> GlColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask");

    public static bool Available => GlEnable != null && GlDisable != null && GlStencilFunc != null && GlStencilOp != null && GlStencilMask != null
        && GlClearStencil != null && GlClear != null && GlColorMask != null;

    private static nint Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var handle))
                return handle;
        return 0;
    }

    private static nint Get(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;

    /// <summary>Clears the stencil and starts writing shapes: colour off, each shape raising the level where it passes.</summary>
    public static void BeginShapes()
    {
        GlStencilMask(0xFF);
        GlClearStencil(0);
        GlClear(BufferBit);
        GlEnable(Test);
        GlColorMask(0, 0, 0, 0);
        GlStencilOp(Keep, Keep, Incr);
    }

    /// <summary>The next shape raises the level where it lies inside the shapes before it.</summary>
    public static void Shape(int level) => GlStencilFunc(Equal, level, 0xFF);

    /// <summary>Colour on again; only pixels inside all <paramref name="levels"/> shapes are drawn.</summary>
    public static void EndShapes(int levels)
    {
        GlColorMask(1, 1, 1, 1);
        GlStencilOp(Keep, Keep, Keep);
        GlStencilFunc(Equal, levels, 0xFF);
    }

    public static void Off() => GlDisable(Test);
}
