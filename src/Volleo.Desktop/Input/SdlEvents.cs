using System.Runtime.InteropServices;

namespace Volleo.Desktop.Input;

/// <summary>What a window event is about.</summary>
public enum WindowEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    /// <summary>A character typed (after the keyboard layout and input method): <see cref="WindowEvent.Key"/> holds it.</summary>
    Text,
}

/// <summary>One input event of the window, in the order the system delivered it. Positions are window pixels;
/// <see cref="Key"/> is the SDL key code of a key event (the UTF-16 character of a text event), <see cref="Mods"/>
/// the SDL modifier state held with it, <see cref="Repeat"/> set for the repeats of a held key.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, float X, float Y, int Key = 0, int Mods = 0, bool Repeat = false);

/// <summary>
/// Watches SDL's event queue (the one MonoGame's DesktopGL window pumps) and keeps every mouse button, mouse
/// motion, first-finger and key event of one window, in order, until the host takes them. Nothing is lost
/// between two frames: a click shorter than a frame is a press and a release, a quick key tap a down and an up.
/// The watch runs wherever SDL adds an event to its queue, so the events are handed over under a lock.
/// </summary>
public sealed class SdlEventWatch : IDisposable
{
    public const int KeyEscape = 27; // SDLK_ESCAPE

    private const uint SdlKeyDown = 0x300, SdlKeyUp = 0x301, SdlTextInput = 0x303;
    private const uint SdlMouseMotion = 0x400, SdlMouseButtonDown = 0x401, SdlMouseButtonUp = 0x402;
    private const uint SdlFingerDown = 0x700, SdlFingerUp = 0x701, SdlFingerMotion = 0x702;
    private const uint TouchMouseId = 0xFFFFFFFF; // mouse events SDL makes up from touches
    private const int EventSize = 56;

    private readonly Queue<WindowEvent> _events = new();
    private readonly EventFilter _callback;
    private readonly IntPtr _callbackPtr;
    private GCHandle _rooted; // the native side holds the callback: it must not move or go while registered
    private readonly Func<(int W, int H)> _windowSize;
    private uint _windowId;
    private long _finger = -1;
    private bool _leftDown;
    private bool _disposed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    /// <param name="sdlWindow">The SDL window (MonoGame's <c>Window.Handle</c>); events of other windows are ignored.</param>
    /// <param name="windowSize">The window's client size in pixels (finger positions come as fractions of it).</param>
    public SdlEventWatch(IntPtr sdlWindow, Func<(int W, int H)> windowSize)
    {
        _windowSize = windowSize;
        _windowId = sdlWindow == IntPtr.Zero ? 0 : Native.SDL_GetWindowID(sdlWindow);
        _callback = OnEvent;
        _callbackPtr = Marshal.GetFunctionPointerForDelegate(_callback);
        _rooted = GCHandle.Alloc(_callback);
        Native.SDL_AddEventWatch(_callbackPtr, IntPtr.Zero);
    }

    /// <summary>Events waiting to be taken.</summary>
    public int Pending { get { lock (_events) return _events.Count; } }

    /// <summary>Hands every waiting event, oldest first, to <paramref name="handle"/>.</summary>
    public void Drain(Action<WindowEvent> handle)
    {
        while (true)
        {
            WindowEvent e;
            lock (_events)
            {
                if (!_events.TryDequeue(out e)) return;
            }
            handle(e);
        }
    }

    private void Add(WindowEvent e)
    {
        lock (_events) _events.Enqueue(e);
    }

    private int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            Decode(ev);
        }
        catch
        {
            // An event that cannot be read is dropped; the watch must never throw into native code.
        }
        return 1;
    }

    private void Decode(IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case SdlMouseMotion or SdlMouseButtonDown or SdlMouseButtonUp:
            {
                if (!OurWindow((uint)Marshal.ReadInt32(ev, 8))) return;
                if ((uint)Marshal.ReadInt32(ev, 12) == TouchMouseId) return; // fingers are read as fingers
                var x = Marshal.ReadInt32(ev, 20);
                var y = Marshal.ReadInt32(ev, 24);
                if (type == SdlMouseMotion) { Add(new WindowEvent(WindowEventKind.PointerMove, x, y)); return; }
                if (Marshal.ReadByte(ev, 16) != 1) return; // the left button only
                var down = type == SdlMouseButtonDown;
                if (down == _leftDown) return;
                _leftDown = down;
                Add(new WindowEvent(down ? WindowEventKind.PointerDown : WindowEventKind.PointerUp, x, y));
                return;
            }
            case SdlFingerDown or SdlFingerUp or SdlFingerMotion:
            {
                var finger = Marshal.ReadInt64(ev, 16);
                var fx = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, 24));
                var fy = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, 28));
                var (w, h) = _windowSize();
                var px = fx * w;
                var py = fy * h;
                if (type == SdlFingerDown)
                {
                    if (_finger >= 0) return;
                    _finger = finger;
                    Add(new WindowEvent(WindowEventKind.PointerDown, px, py));
                }
                else if (finger == _finger)
                {
                    if (type == SdlFingerUp) { _finger = -1; Add(new WindowEvent(WindowEventKind.PointerUp, px, py)); }
                    else Add(new WindowEvent(WindowEventKind.PointerMove, px, py));
                }
                return;
            }
            case SdlKeyDown or SdlKeyUp:
            {
                if (!OurWindow((uint)Marshal.ReadInt32(ev, 8))) return;
                var repeat = type == SdlKeyDown && Marshal.ReadByte(ev, 13) != 0; // a held key repeating
                var sym = Marshal.ReadInt32(ev, 20);
                var mods = (ushort)Marshal.ReadInt16(ev, 24);
                Add(new WindowEvent(type == SdlKeyDown ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, 0, 0, sym, mods, repeat));
                return;
            }
            case SdlTextInput:
            {
                if (!OurWindow((uint)Marshal.ReadInt32(ev, 8))) return;
                // Up to 32 bytes of UTF-8, ended by a zero byte.
                Span<byte> utf8 = stackalloc byte[32];
                var n = 0;
                while (n < 32 && (utf8[n] = Marshal.ReadByte(ev, 12 + n)) != 0) n++;
                foreach (var c in System.Text.Encoding.UTF8.GetString(utf8[..n]))
                    Add(new WindowEvent(WindowEventKind.Text, 0, 0, c));
                return;
            }
        }
    }

    private bool OurWindow(uint id) => _windowId == 0 || id == 0 || id == _windowId;

    // ---------- events made here (tests drive the real queue with them) ----------

    /// <summary>Puts a left-button event for this window on SDL's queue, as the system would.</summary>
    public void PushMouseButton(bool down, int x, int y)
    {
        var buf = new byte[EventSize];
        Write(buf, 0, down ? SdlMouseButtonDown : SdlMouseButtonUp);
        Write(buf, 8, _windowId);
        buf[16] = 1; // left button
        buf[17] = (byte)(down ? 1 : 0);
        buf[18] = 1;
        Write(buf, 20, (uint)x);
        Write(buf, 24, (uint)y);
        Push(buf);
    }

    /// <summary>Puts a mouse motion for this window on SDL's queue.</summary>
    public void PushMouseMotion(int x, int y)
    {
        var buf = new byte[EventSize];
        Write(buf, 0, SdlMouseMotion);
        Write(buf, 8, _windowId);
        Write(buf, 20, (uint)x);
        Write(buf, 24, (uint)y);
        Push(buf);
    }

    /// <summary>Puts a key press or release for this window on SDL's queue (<paramref name="mods"/>: SDL's KMOD bits).</summary>
    public void PushKey(bool down, int sym, int mods = 0, bool repeat = false)
    {
        var buf = new byte[EventSize];
        Write(buf, 0, down ? SdlKeyDown : SdlKeyUp);
        Write(buf, 8, _windowId);
        buf[12] = (byte)(down ? 1 : 0);
        buf[13] = (byte)(repeat ? 1 : 0);
        Write(buf, 20, (uint)sym);
        BitConverter.TryWriteBytes(buf.AsSpan(24, 2), (ushort)mods);
        Push(buf);
    }

    /// <summary>Puts typed text for this window on SDL's queue (at most 31 bytes of UTF-8).</summary>
    public void PushText(string text)
    {
        var buf = new byte[EventSize];
        Write(buf, 0, SdlTextInput);
        Write(buf, 8, _windowId);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (bytes.Length > 31) throw new ArgumentException("At most 31 bytes of text fit one event", nameof(text));
        bytes.CopyTo(buf, 12);
        Push(buf);
    }

    private static void Write(byte[] buf, int offset, uint value) => BitConverter.TryWriteBytes(buf.AsSpan(offset, 4), value);

    private static void Push(byte[] buf)
    {
        var handle = GCHandle.Alloc(buf, GCHandleType.Pinned);
        try { Native.SDL_PushEvent(handle.AddrOfPinnedObject()); }
        finally { handle.Free(); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Native.SDL_DelEventWatch(_callbackPtr, IntPtr.Zero);
        if (_rooted.IsAllocated) _rooted.Free();
    }

    /// <summary>The SDL library MonoGame ships and has already loaded, reached through its exports (no import
    /// resolver of our own, so nothing else in the process is affected).</summary>
    private static class Native
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void WatchFn(IntPtr filter, IntPtr userdata);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint WindowIdFn(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int PushFn(IntPtr sdlEvent);

        private static readonly IntPtr Handle = Load();
        private static readonly WatchFn Add = Fn<WatchFn>("SDL_AddEventWatch");
        private static readonly WatchFn Del = Fn<WatchFn>("SDL_DelEventWatch");
        private static readonly WindowIdFn WindowId = Fn<WindowIdFn>("SDL_GetWindowID");
        private static readonly PushFn PushEv = Fn<PushFn>("SDL_PushEvent");

        public static void SDL_AddEventWatch(IntPtr filter, IntPtr userdata) => Add(filter, userdata);
        public static void SDL_DelEventWatch(IntPtr filter, IntPtr userdata) => Del(filter, userdata);
        public static uint SDL_GetWindowID(IntPtr window) => WindowId(window);
        public static int SDL_PushEvent(IntPtr sdlEvent) => PushEv(sdlEvent);

        private static T Fn<T>(string name) where T : Delegate =>
            Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(Handle, name));

        private static IntPtr Load()
        {
            foreach (var candidate in Candidates())
                if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
            throw new DllNotFoundException("SDL2 (shipped with MonoGame) was not found");
        }

        private static IEnumerable<string> Candidates()
        {
            var baseDir = AppContext.BaseDirectory;
            var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
            if (OperatingSystem.IsLinux())
            {
                yield return Path.Combine(baseDir, "runtimes", "linux-" + rid, "native", "libSDL2-2.0.so.0");
                yield return Path.Combine(baseDir, "libSDL2-2.0.so.0");
                yield return "libSDL2-2.0.so.0";
            }
            else if (OperatingSystem.IsMacOS())
            {
                yield return Path.Combine(baseDir, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib");
                yield return "libSDL2-2.0.0.dylib";
            }
            else
            {
                yield return Path.Combine(baseDir, "runtimes", "win-" + rid, "native", "SDL2.dll");
                yield return "SDL2.dll";
            }
        }
    }
}
