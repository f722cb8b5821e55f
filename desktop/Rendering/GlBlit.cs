using System.Runtime.InteropServices;
using System.Text;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// glBlitFramebuffer, which the binding does not pass through with its arguments: found in the GL library of the
/// window's context (Linux), else absent, and then the callers do without it.
/// </summary>
internal static unsafe class GlBlit
{
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit = Find();

    public static bool Available => Blit != null;

    /// <summary>Copies a rectangle from the framebuffer bound for reading to the one bound for drawing (nearest).</summary>
    public static void Copy(int x0, int y0, int x1, int y1, uint mask)
    {
        if (Blit == null) throw new InvalidOperationException("glBlitFramebuffer is not available.");
        Blit(x0, y0, x1, y1, x0, y0, x1, y1, mask, 0x2600);
    }

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Find()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib)) return null;
            if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc))
            {
                var name = Encoding.ASCII.GetBytes("glBlitFramebuffer\0");
                fixed (byte* n = name)
                {
                    var fn = ((delegate* unmanaged<byte*, nint>)getProc)(n);
                    if (fn != 0) return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)fn;
                }
            }
            return NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var direct)
                ? (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)direct
                : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
