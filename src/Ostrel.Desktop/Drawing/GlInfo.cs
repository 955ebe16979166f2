using System.Runtime.InteropServices;

namespace Ostrel.Desktop.Drawing;

/// <summary>What the OpenGL driver says of itself, asked of the system's GL library with the window's context current.</summary>
internal static class GlInfo
{
    private const int GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name ...), or null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr text = glGetString(GL_RENDERER);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1")] private static extern IntPtr glGetString(int name);
}
