/*
 * Looks up OpenGL functions by name at run time and wraps them as static calls on raw GL ids and
 * enum values. Static initialisation opens the library once, then Find fills the function
 * pointers, which stay null off Linux or where a lookup fails. Some wrappers check their pointers
 * and give a neutral answer or throw; the others call straight through and need the matching
 * availability property to be true. Calls act on the GL context current on the calling thread, so
 * what is bound beforehand decides what they affect.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Pinecone.Desktop.Rendering;

/// <summary>
/// GL entry points that the binding does not pass through with their arguments, found in the GL library of the window's
/// context (Linux), else absent, and then the callers do without them: framebuffer blits, texture parameters beyond
/// wrap and filter, multisampled storage.
/// </summary>
internal static unsafe class GlExtras
{
    public const uint Texture2D = 0x0DE1, Texture2DMultisample = 0x9100, Renderbuffer = 0x8D41, Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    /// <summary>
    /// Bits of a blit mask, combined with OR: 0x4000 | 0x100 = 0x4100 copies colour and depth
    /// together. GL accepts the depth bit only with the Nearest filter.
    /// </summary>
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100;
    /// <summary>
    /// Signed to suit TextureParameter, whose value is an int; BlitRect casts its filter to uint.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    public const int MaxSamples = 0x8D57;
    private const uint ActiveUniforms = 0x8B86, Sampler2D = 0x8B5E;

    /// <summary>
    /// Must stay above the function pointers: static initialisers run in textual order, and Find
    /// returns 0 for each name while this field is still 0.
    /// </summary>
    private static readonly nint Library = Open();
    /// <summary>
    /// Neither compiler nor runtime checks these signatures against the GL functions, so a wrong
    /// parameter list corrupts the call. A 0 from Find becomes a null pointer.
    /// </summary>
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
    private static readonly delegate* unmanaged<uint, int, int, void> TexParameteri = (delegate* unmanaged<uint, int, int, void>)Find("glTexParameteri");
    private static readonly delegate* unmanaged<uint, uint, void> BindTextureFn = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, void> BindFramebufferFn = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffersFn = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Find("glGetProgramiv");
    private static readonly delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Find("glGetActiveUniform");
    private static readonly delegate* unmanaged<int, uint*, void> GenQueriesFn = (delegate* unmanaged<int, uint*, void>)Find("glGenQueries");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteQueriesFn = (delegate* unmanaged<int, uint*, void>)Find("glDeleteQueries");
    private static readonly delegate* unmanaged<uint, uint, void> BeginQueryFn = (delegate* unmanaged<uint, uint, void>)Find("glBeginQuery");
    private static readonly delegate* unmanaged<uint, void> EndQueryFn = (delegate* unmanaged<uint, void>)Find("glEndQuery");
    private static readonly delegate* unmanaged<uint, uint, ulong*, void> GetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Find("glGetQueryObjectui64v");
    private static readonly delegate* unmanaged<uint, void> DepthFuncFn = (delegate* unmanaged<uint, void>)Find("glDepthFunc");

    public const uint SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const uint DepthLess = 0x0201, DepthLequal = 0x0203;

    /// <summary>
    /// Leaves out the delete function, which DeleteQuery checks for itself.
    /// </summary>
    public static bool QueriesAvailable => GenQueriesFn != null && BeginQueryFn != null && EndQueryFn != null && GetQueryObjectui64v != null;

    /// <summary>A new query object (occlusion counts).</summary>
    public static uint NewQuery()
    {
        // Requires QueriesAvailable, as the pointer is not checked here. The caller owns the id
        // and gives it back through DeleteQuery.
        uint id;
        GenQueriesFn(1, &id);
        return id;
    }

    public static void DeleteQuery(uint id)
    {
        if (id != 0 && DeleteQueriesFn != null) DeleteQueriesFn(1, &id);
    }

    /// <summary>
    /// GL allows one active query per target, which is why EndQuery takes the target and not the
    /// id.
    /// </summary>
    public static void BeginQuery(uint target, uint id) => BeginQueryFn(target, id);

    public static void EndQuery(uint target) => EndQueryFn(target);

    /// <summary>A query's result, waiting for it.</summary>
    public static ulong QueryResultOf(uint id)
    {
        ulong n;
        // Blocks until the GPU has finished the query, which must have been ended first.
        GetQueryObjectui64v(id, QueryResult, &n);
        return n;
    }

    /// <summary>A query's result if it is in (without waiting for it).</summary>
    public static bool TryQueryResult(uint id, out ulong n)
    {
        // Asking for availability does not block, and the result is read only once it is there. A
        // count of 0 with true means that no samples passed; 0 with false means that the answer is
        // still pending.
        ulong ready, value = 0;
        GetQueryObjectui64v(id, QueryResultAvailable, &ready);
        if (ready != 0) GetQueryObjectui64v(id, QueryResult, &value);
        n = value;
        return ready != 0;
    }

    public static bool DepthFuncAvailable => DepthFuncFn != null;

    /// <summary>
    /// Stays in force for later draws until set again. At equal depths, say 0.5 against a stored
    /// 0.5, DepthLequal passes and DepthLess fails.
    /// </summary>
    public static void DepthFunc(uint func) => DepthFuncFn(func);

    public static bool BlitAvailable => Blit != null;

    /// <summary>
    /// Covers the whole path: creating the storage, attaching it, binding framebuffers and the blit
    /// that resolves the samples.
    /// </summary>
    public static bool MultisampleAvailable => Blit != null && GenRenderbuffers != null && BindRenderbuffer != null
        && RenderbufferStorageMultisample != null && FramebufferRenderbuffer != null && BindFramebufferFn != null;

    /// <summary>Copies a rectangle from the framebuffer bound for reading to the same place of the one bound for drawing (nearest).</summary>
    public static void Copy(int x0, int y0, int x1, int y1, uint mask) => BlitRect(x0, y0, x1, y1, x0, y0, x1, y1, mask, Nearest);

    /// <summary>glBlitFramebuffer: a multisampled read framebuffer is resolved into the draw framebuffer.</summary>
    public static void BlitRect(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter)
    {
        // Calling through a null function pointer would bring the process down, so this turns it
        // into an exception.
        if (Blit == null) throw new InvalidOperationException("glBlitFramebuffer is not available.");
        // Rectangles are given as two corners, not as a corner and a size. When samples are
        // resolved, GL requires source and destination to have equal dimensions.
        Blit(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, (uint)filter);
    }

    /// <summary>Sets an integer parameter of a 2D texture; false when the entry point is missing.</summary>
    public static bool TextureParameter(uint texture, int name, int value)
    {
        if (TexParameteri == null || BindTextureFn == null) return false;
        // glTexParameteri changes whichever texture is bound on the active unit, so the texture
        // has to be bound first.
        BindTextureFn(Texture2D, texture);
        TexParameteri(Texture2D, name, value);
        // Leaves the active unit with no 2D texture; an earlier binding is not put back.
        BindTextureFn(Texture2D, 0);
        return true;
    }

    /// <summary>The names of the program's active single 2D samplers, in GL's order; null when GL cannot list them.</summary>
    public static List<string>? Samplers2D(uint program)
    {
        if (GetProgramiv == null || GetActiveUniform == null) return null;
        var count = 0;
        GetProgramiv(program, ActiveUniforms, &count);
        var names = new List<string>();
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns. With the terminator included, a name can fill at most 255 of the 256 bytes.
        var buffer = stackalloc byte[256];
        for (var i = 0u; i < (uint)count; i++)
        {
            int length = 0, size = 0;
            uint type = 0;
            GetActiveUniform(program, i, 256, &length, &size, &type, buffer);
            // For an array, size is its element count, so a sampler2D[4] reports 4 and is skipped,
            // as are samplers of other types.
            if (type == Sampler2D && size == 1 && length > 0) names.Add(Encoding.ASCII.GetString(buffer, length));
        }
        return names;
    }

    /// <summary>
    /// Framebuffer as target binds for both reading and drawing; ReadFramebuffer and
    /// DrawFramebuffer set one side, as a blit between two framebuffers needs.
    /// </summary>
    public static void BindFramebuffer(uint target, uint fbo) => BindFramebufferFn(target, fbo);

    /// <summary>The program in use now (0 for none, or where it cannot be asked).</summary>
    public static uint CurrentProgram()
    {
        if (GetIntegerv == null) return 0;
        var id = 0;
        GetIntegerv(0x8B8D, &id); // GL_CURRENT_PROGRAM
        return (uint)id;
    }

    /// <summary>The most samples a multisampled buffer may have here (1 without multisampling).</summary>
    public static int SampleLimit()
    {
        if (GetIntegerv == null || !MultisampleAvailable) return 1;
        var n = 0;
        GetIntegerv(MaxSamples, &n);
        // Keeps the limit at 1 or more even if the query leaves n at 0.
        return Math.Max(1, n);
    }

    /// <summary>A multisampled renderbuffer of <paramref name="format"/>, attached to the framebuffer bound now.</summary>
    public static uint AttachMultisampleBuffer(uint attachment, uint format, int samples, int w, int h)
    {
        // Requires MultisampleAvailable and a bound framebuffer. The caller owns the returned id
        // and releases it with DeleteRenderbuffer.
        uint id;
        GenRenderbuffers(1, &id);
        BindRenderbuffer(Renderbuffer, id);
        RenderbufferStorageMultisample(Renderbuffer, samples, format, w, h);
        FramebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        // The attachment belongs to the framebuffer, so it survives this unbinding.
        BindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && DeleteRenderbuffersFn != null) DeleteRenderbuffersFn(1, &id);
    }

    private static nint Open()
    {
        try
        {
            // The handle is never freed, which keeps the function pointers valid for the life of
            // the process.
            return OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var lib) ? lib : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }

    private static nint Find(string name)
    {
        if (Library == 0) return 0;
        try
        {
            if (NativeLibrary.TryGetExport(Library, "glXGetProcAddressARB", out var getProc))
            {
                // GL expects a C string, hence the added zero byte; fixed keeps the array from
                // moving during the call.
                var bytes = Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* n = bytes)
                {
                    var fn = ((delegate* unmanaged<byte*, nint>)getProc)(n);
                    if (fn != 0) return fn;
                }
            }
            // Reached when the loader function is missing or returned 0: the name is then tried as
            // a plain export.
            return NativeLibrary.TryGetExport(Library, name, out var direct) ? direct : 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
