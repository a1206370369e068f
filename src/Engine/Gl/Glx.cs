using System.Runtime.InteropServices;
using System.Text;

namespace Ravo360.Engine.Gl;

/// <summary>
/// Minimal GLX and Xlib entry points needed to create worker contexts that share objects
/// with the window's context. Handles are raw pointers (Display*, GLXContext, GLXFBConfig)
/// and XIDs (GLXPbuffer, GLXDrawable are unsigned long).
/// </summary>
internal static unsafe partial class Glx
{
    private const string LibGL = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";

    public const int None = 0;
    public const int RedSize = 8;
    public const int GreenSize = 9;
    public const int BlueSize = 10;
    public const int AlphaSize = 11;
    public const int Screen = 0x800C;
    public const int DrawableType = 0x8010;
    public const int RenderType = 0x8011;
    public const int PbufferHeight = 0x8040;
    public const int PbufferWidth = 0x8041;
    public const int PbufferBit = 0x0004;
    public const int RgbaBit = 0x0001;
    public const int ContextMajorVersionArb = 0x2091;
    public const int ContextMinorVersionArb = 0x2092;
    public const int ContextProfileMaskArb = 0x9126;
    public const int ContextCoreProfileBitArb = 0x0001;

    [LibraryImport(LibGL, EntryPoint = "glXGetCurrentDisplay")]
    public static partial nint GetCurrentDisplay();

    [LibraryImport(LibGL, EntryPoint = "glXGetCurrentContext")]
    public static partial nint GetCurrentContext();

    [LibraryImport(LibGL, EntryPoint = "glXQueryContext")]
    public static partial int QueryContext(nint display, nint context, int attribute, int* value);

    [LibraryImport(LibGL, EntryPoint = "glXIsDirect")]
    public static partial int IsDirect(nint display, nint context);

    [LibraryImport(LibGL, EntryPoint = "glXQueryExtensionsString")]
    public static partial byte* QueryExtensionsString(nint display, int screen);

    [LibraryImport(LibGL, EntryPoint = "glXChooseFBConfig")]
    public static partial nint* ChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport(LibGL, EntryPoint = "glXCreatePbuffer")]
    public static partial nuint CreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport(LibGL, EntryPoint = "glXDestroyPbuffer")]
    public static partial void DestroyPbuffer(nint display, nuint pbuffer);

    [LibraryImport(LibGL, EntryPoint = "glXMakeContextCurrent")]
    public static partial int MakeContextCurrent(nint display, nuint draw, nuint read, nint context);

    [LibraryImport(LibGL, EntryPoint = "glXDestroyContext")]
    public static partial void DestroyContext(nint display, nint context);

    [LibraryImport(LibGL, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddressArb(byte* name);

    [LibraryImport(LibX11, EntryPoint = "XFree")]
    public static partial int XFree(void* data);

    [LibraryImport(LibX11, EntryPoint = "XSync")]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11, EntryPoint = "XSetErrorHandler")]
    public static partial nint XSetErrorHandler(nint handler);

    /// <summary>glXCreateContextAttribsARB(Display*, GLXFBConfig, GLXContext share, Bool direct, const int* attribs).</summary>
    public static delegate* unmanaged<nint, nint, nint, int, int*, nint> LoadCreateContextAttribs()
        => (delegate* unmanaged<nint, nint, nint, int, int*, nint>)GetProcAddress("glXCreateContextAttribsARB");

    public static nint GetProcAddress(string name)
    {
        int max = Encoding.UTF8.GetMaxByteCount(name.Length) + 1;
        Span<byte> buffer = max <= 256 ? stackalloc byte[max] : new byte[max];
        int length = Encoding.UTF8.GetBytes(name, buffer);
        buffer[length] = 0;
        fixed (byte* p = buffer)
        {
            return GetProcAddressArb(p);
        }
    }

    /// <summary>
    /// True once XInitThreads has run in this process (libX11 sets its global lock pointer then).
    /// Displays opened afterwards lock around every request, so threads may share them.
    /// </summary>
    public static bool XlibThreadsInitialised()
    {
        if (!NativeLibrary.TryLoad(LibX11, out nint lib) || !NativeLibrary.TryGetExport(lib, "_Xglobal_lock", out nint slot))
        {
            return false;
        }

        return *(nint*)slot != 0;
    }

    public static string? ExtensionsString(nint display, int screen)
        => Marshal.PtrToStringUTF8((nint)QueryExtensionsString(display, screen));

    /// <summary>Layout of XErrorEvent on LP64: int type; Display*; XID resourceid; unsigned long serial; then three bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}

/// <summary>
/// Turns X errors raised by this thread's GLX calls into return values. Xlib's default handler
/// exits the process, so a failed context or pbuffer creation would otherwise kill the app.
/// The handler is process-wide and chains to whatever handler was there before for errors that
/// arrive while no trap is open on the receiving thread. Errors GLX raises client-side (the usual
/// way context creation fails) always reach the calling thread; an asynchronous server error on a
/// connection shared with the window thread can, rarely, be read there instead and go to the old handler.
/// </summary>
internal static unsafe class XErrorTrap
{
    private static readonly Lock Gate = new();
    private static nint previous;
    private static bool installed;

    [ThreadStatic] private static int depth;
    [ThreadStatic] private static Glx.XErrorEvent first;

    /// <summary>
    /// Must run on the window thread: windowing code swaps the handler temporarily on that thread
    /// and restores what it found, so installing there keeps ours underneath its swaps.
    /// </summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            previous = Glx.XSetErrorHandler((nint)(delegate* unmanaged<nint, Glx.XErrorEvent*, int>)&OnError);
            installed = true;
        }
    }

    public static void Begin()
    {
        if (depth++ == 0)
        {
            first = default;
        }
    }

    /// <summary>Flushes the connection so asynchronous errors arrive and returns the first trapped error (ErrorCode 0 = none).</summary>
    public static Glx.XErrorEvent Sync(nint display)
    {
        Glx.XSync(display, 0);
        return first;
    }

    public static void End() => depth--;

    [UnmanagedCallersOnly]
    private static int OnError(nint display, Glx.XErrorEvent* error)
    {
        if (depth > 0)
        {
            if (first.ErrorCode == 0)
            {
                first = *error;
            }

            return 0;
        }

        nint next = previous;
        return next != 0 ? ((delegate* unmanaged<nint, Glx.XErrorEvent*, int>)next)(display, error) : 0;
    }
}
