using System.Runtime.InteropServices;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>
/// The GL driver under the open window, reached through the GL entry points Raylib loaded: the renderer's name,
/// and a flush that starts the driver on what was drawn so far without waiting for it. Where an entry point is
/// not exported, the name is empty and the flush does nothing.
/// </summary>
internal static unsafe class GraphicsDriver
{
    private const uint GlRenderer = 0x1F01;
    private static delegate* unmanaged<void> s_flush;

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", say); empty when it could not be read.</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>Whether the CPU draws the picture (Mesa's llvmpipe or softpipe, or another software rasterizer).</summary>
    public static bool IsSoftware =>
        Renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || Renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || Renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the entry points; call once the window is open (GL is loaded then).</summary>
    public static void Load()
    {
        s_flush = (delegate* unmanaged<void>)Entry("glad_glFlush");
        var getString = (delegate* unmanaged<uint, byte*>)Entry("glad_glGetString");
        Renderer = getString is null ? "" : Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
    }

    /// <summary>Hands what was drawn to the driver, which may start drawing it on its own threads; returns at once.</summary>
    public static void Flush()
    {
        if (s_flush is not null)
            s_flush();
    }

    // Raylib keeps each GL function in an exported pointer variable named after it.
    private static void* Entry(string name) =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library) && NativeLibrary.TryGetExport(library, name, out var slot)
            ? *(void**)slot
            : null;
}
