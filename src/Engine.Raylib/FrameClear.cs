using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Clears of the frame that also clear the stencil bits. Nothing draws with the stencil, but the
/// window's depth buffer shares its words with it: a clear of depth alone has to keep the
/// stencil byte of every pixel, which under software GL is a read-modify-write of the whole
/// buffer each frame, where depth and stencil together are one plain fill.
/// </summary>
internal static unsafe class FrameClear
{
    const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    static delegate* unmanaged<uint, void> _clear;
    static bool _looked;

    /// <summary>Colour, depth and stencil, to <paramref name="c"/>.</summary>
    public static void All(Raylib_cs.Color c)
    {
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (Clear() is var gl && gl != null) gl(ColorBit | DepthBit | StencilBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>Depth (and stencil) only: the colour stays.</summary>
    public static void Depth()
    {
        if (Clear() is var gl && gl != null) { gl(DepthBit | StencilBit); return; }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    static delegate* unmanaged<uint, void> Clear()
    {
        if (_looked) return _clear;
        _looked = true;
        // Without the GL's own entry point the window library's clear is used.
        _clear = (delegate* unmanaged<uint, void>)GlEntry.Find("glClear");
        return _clear;
    }
}
