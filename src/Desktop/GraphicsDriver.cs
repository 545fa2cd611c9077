using System.Runtime.InteropServices;

namespace PillHunt.Desktop;

/// <summary>
/// What draws the window's pixels, read from the OpenGL context once it exists. A software renderer (Mesa's llvmpipe,
/// softpipe, SwiftShader, Windows' basic render driver) runs the pixel shader on the CPU for every sample of a
/// multisampled pixel, so High's shadow lookup under 4× multisampling costs several whole Low frames there.
/// </summary>
internal static class GraphicsDriver
{
    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetStringFn(uint name);

    /// <summary>The context's renderer name, or "" when the GL library cannot be asked (then nothing is assumed).</summary>
    public static string RendererName()
    {
        foreach (var lib in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var ptr = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GlRenderer);
            return ptr == 0 ? "" : Marshal.PtrToStringAnsi(ptr) ?? "";
        }
        return "";
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>Whether the renderer's name is one of the CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase);
}
