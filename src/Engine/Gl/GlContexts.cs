using Silk.NET.OpenGL;

namespace Ravo360.Engine.Gl;

/// <summary>
/// The window's GL context and per-thread worker contexts that share its objects (textures,
/// buffers, sync objects), so worker threads can upload while the window thread keeps drawing.
/// </summary>
/// <remarks>
/// Worker contexts use the window's own X connection (Display*). That is safe because Xlib locks
/// every request once XInitThreads has run, which libX11 1.8+ does when it loads and the windowing
/// layer does before opening its display; capture checks it. A second connection per worker was
/// tried and rejected: Mesa then gives each connection its own driver screen, and textures shared
/// across the two crash the process once the worker's connection closes.
/// </remarks>
public static unsafe class GlContexts
{
    private static readonly Lock Gate = new();
    private static volatile MainContext? main;

    [ThreadStatic] private static WorkerContext? worker;

    private static readonly object CreationGate = new();
    private static bool closing;

    /// <summary>GL version requested for worker contexts; changeable so tests can force a failure.</summary>
    internal static (int Major, int Minor) WorkerVersion { get; set; } = (3, 3);

    /// <summary>The window thread's GL. Throws until <see cref="CaptureMainContext"/> has run.</summary>
    public static GL Main => (main ?? throw NotCaptured()).Gl;

    public static bool IsCaptured => main is not null;

    public static bool IsMainThread => main is { } m && m.ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>The calling thread's GL (the window's or this thread's worker context), or null.</summary>
    public static GL? Current
    {
        get
        {
            MainContext? m = main;
            if (m is null)
            {
                return null;
            }

            if (m.ThreadId == Environment.CurrentManagedThreadId)
            {
                return m.Gl;
            }

            return worker is { } w && ReferenceEquals(w.Owner, m) ? w.Gl : null;
        }
    }

    /// <summary>
    /// Records the GLX context current on the calling thread as the window's context. Call once on
    /// the window thread right after the window is created; calling again there is harmless, and a
    /// different current context (a recreated window) replaces the old one.
    /// </summary>
    public static GL CaptureMainContext()
    {
        lock (Gate)
        {
            nint display = Glx.GetCurrentDisplay();
            nint context = Glx.GetCurrentContext();
            if (display == 0 || context == 0)
            {
                throw new InvalidOperationException(
                    "No GLX context is current on this thread: call GlContexts.CaptureMainContext on the window thread after the window has been created.");
            }

            int thread = Environment.CurrentManagedThreadId;
            if (main is { } existing && existing.Context == context && existing.ThreadId == thread)
            {
                return existing.Gl;
            }

            int screen;
            if (Glx.QueryContext(display, context, Glx.Screen, &screen) != 0)
            {
                throw new InvalidOperationException("glXQueryContext could not report the screen of the window's GL context.");
            }

            string? unavailable = Glx.XlibThreadsInitialised() ? null
                : "Xlib was not initialised for threads (XInitThreads), so worker GL contexts cannot share the window's X connection.";
            string extensions = Glx.ExtensionsString(display, screen) ?? "";
            var createContext = Glx.LoadCreateContextAttribs();
            if (unavailable is null && (!HasExtension(extensions, "GLX_ARB_create_context") || !HasExtension(extensions, "GLX_ARB_create_context_profile") || createContext == null))
            {
                unavailable = "The X server's GLX lacks GLX_ARB_create_context_profile, so worker GL contexts cannot be created.";
            }

            XErrorTrap.Install();
            var gl = GL.GetApi(Glx.GetProcAddress);
            Rendering.GlState.ApplyContextDefaults(gl);
            main = new MainContext(display, context, screen, Glx.IsDirect(display, context) != 0, thread, gl, (nint)createContext, unavailable);
            GpuTextures.ReadLimits();
            return gl;
        }
    }

    /// <summary>
    /// Makes a context that shares objects with the window's current on the calling thread (created
    /// once per thread with a 1x1 pbuffer) and returns its GL. On the window thread returns <see cref="Main"/>.
    /// Threads that exit should call <see cref="ReleaseWorkerContext"/> first, or the context leaks.
    /// </summary>
    public static GL MakeWorkerContextCurrent()
    {
        MainContext m = main ?? throw NotCaptured();
        if (m.ThreadId == Environment.CurrentManagedThreadId)
        {
            return m.Gl;
        }

        if (worker is { } w)
        {
            if (ReferenceEquals(w.Owner, m))
            {
                // Something else on this thread may have switched contexts since.
                if (Glx.GetCurrentContext() != w.Context && Glx.MakeContextCurrent(w.Display, w.Pbuffer, w.Pbuffer, w.Context) == 0)
                {
                    throw new InvalidOperationException("glXMakeContextCurrent failed to rebind this thread's worker GL context.");
                }

                return w.Gl;
            }

            // The window was recreated: the old share group is gone.
            worker = null;
            w.Destroy();
        }

        if (m.Unavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        // Creation talks to the window's X connection, which closing the window tears down.
        lock (CreationGate)
        {
            if (closing)
            {
                throw new InvalidOperationException("The window is closing: no new worker GL contexts.");
            }

            worker = WorkerContext.Create(m, WorkerVersion);
        }

        return worker.Gl;
    }

    /// <summary>
    /// Call before the window closes: waits for worker contexts being created right now, and refuses
    /// new ones, so no worker is inside GLX while the window's connection goes away.
    /// </summary>
    public static void BeginShutdown()
    {
        lock (CreationGate)
        {
            closing = true;
        }
    }

    /// <summary>Unbinds and destroys the calling thread's worker context, if it has one. Objects it created stay alive in the share group.</summary>
    public static void ReleaseWorkerContext()
    {
        if (worker is { } w)
        {
            worker = null;
            w.Destroy();
        }
    }

    /// <summary>Forgets the captured window context so tests can observe the uncaptured state; pass the result to <see cref="RestoreForTests"/>.</summary>
    internal static object? DetachForTests()
    {
        lock (Gate)
        {
            MainContext? m = main;
            main = null;
            return m;
        }
    }

    internal static void RestoreForTests(object? detached)
    {
        lock (Gate)
        {
            main = (MainContext?)detached;
        }
    }

    private static InvalidOperationException NotCaptured() => new(
        "GlContexts.CaptureMainContext has not been called: call it on the window thread right after the window is created, before using worker GL contexts.");

    private static bool HasExtension(string extensions, string name)
        => extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name);

    private sealed record MainContext(
        nint Display,
        nint Context,
        int Screen,
        bool Direct,
        int ThreadId,
        GL Gl,
        nint CreateContext,
        string? Unavailable);

    private sealed class WorkerContext
    {
        private WorkerContext(MainContext owner, nint display, nint context, nuint pbuffer, GL gl)
        {
            Owner = owner;
            Display = display;
            Context = context;
            Pbuffer = pbuffer;
            Gl = gl;
        }

        public MainContext Owner { get; }

        public nint Display { get; }

        public nint Context { get; }

        public nuint Pbuffer { get; }

        public GL Gl { get; }

        public static WorkerContext Create(MainContext m, (int Major, int Minor) version)
        {
            nint display = m.Display;
            nint context = 0;
            nuint pbuffer = 0;
            XErrorTrap.Begin();
            try
            {
                nint config = ChooseConfig(display, m.Screen);

                int* contextAttributes = stackalloc int[]
                {
                    Glx.ContextMajorVersionArb, version.Major,
                    Glx.ContextMinorVersionArb, version.Minor,
                    Glx.ContextProfileMaskArb, Glx.ContextCoreProfileBitArb,
                    Glx.None,
                };
                var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)m.CreateContext;
                context = createContext(display, config, m.Context, m.Direct ? 1 : 0, contextAttributes);
                Check(display, context != 0, $"glXCreateContextAttribsARB could not create a GL {version.Major}.{version.Minor} core context sharing the window's objects");

                int* pbufferAttributes = stackalloc int[] { Glx.PbufferWidth, 1, Glx.PbufferHeight, 1, Glx.None };
                pbuffer = Glx.CreatePbuffer(display, config, pbufferAttributes);
                Check(display, pbuffer != 0, "glXCreatePbuffer could not create the worker's 1x1 pbuffer");

                Check(display, Glx.MakeContextCurrent(display, pbuffer, pbuffer, context) != 0, "glXMakeContextCurrent could not bind the worker GL context");

                var gl = GL.GetApi(Glx.GetProcAddress);
                return new WorkerContext(m, display, context, pbuffer, gl);
            }
            catch
            {
                if (context != 0)
                {
                    if (Glx.GetCurrentContext() == context)
                    {
                        Glx.MakeContextCurrent(display, 0, 0, 0);
                    }

                    Glx.DestroyContext(display, context);
                }

                if (pbuffer != 0)
                {
                    Glx.DestroyPbuffer(display, pbuffer);
                }

                XErrorTrap.Sync(display);
                throw;
            }
            finally
            {
                XErrorTrap.End();
            }
        }

        public void Destroy()
        {
            XErrorTrap.Begin();
            try
            {
                if (Glx.GetCurrentContext() == Context)
                {
                    Glx.MakeContextCurrent(Display, 0, 0, 0);
                }

                Glx.DestroyContext(Display, Context);
                Glx.DestroyPbuffer(Display, Pbuffer);
                XErrorTrap.Sync(Display);
            }
            finally
            {
                XErrorTrap.End();
            }
        }

        private static nint ChooseConfig(nint display, int screen)
        {
            int* attributes = stackalloc int[]
            {
                Glx.DrawableType, Glx.PbufferBit,
                Glx.RenderType, Glx.RgbaBit,
                Glx.RedSize, 8,
                Glx.GreenSize, 8,
                Glx.BlueSize, 8,
                Glx.AlphaSize, 8,
                Glx.None,
            };
            int count = 0;
            nint* configs = Glx.ChooseFBConfig(display, screen, attributes, &count);
            if (configs == null || count == 0)
            {
                if (configs != null)
                {
                    Glx.XFree(configs);
                }

                throw new InvalidOperationException($"glXChooseFBConfig found no pbuffer-capable RGBA8 framebuffer configuration on screen {screen}.");
            }

            nint config = configs[0];
            Glx.XFree(configs);
            return config;
        }

        /// <summary>Throws with the X error, if one arrived, when a GLX call failed or raised an error.</summary>
        private static void Check(nint display, bool succeeded, string what)
        {
            Glx.XErrorEvent error = XErrorTrap.Sync(display);
            if (succeeded && error.ErrorCode == 0)
            {
                return;
            }

            string detail = error.ErrorCode != 0
                ? $" (X error {error.ErrorCode}, request {error.RequestCode}.{error.MinorCode})"
                : "";
            throw new InvalidOperationException(what + detail + ".");
        }
    }
}
