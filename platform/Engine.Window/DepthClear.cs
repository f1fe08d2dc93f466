using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>Clears only the depth buffer (for a camera that draws over earlier ones), through the GL library the window uses.</summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_looked;

    public static void Run()
    {
        if (!s_looked)
        {
            s_looked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    s_clear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            if (s_clear == null) ConsoleLogger.Warning("The GL library was not found: a depth-only camera draws without clearing depth.");
        }
        if (s_clear != null) s_clear(DepthBufferBit);
    }
}
