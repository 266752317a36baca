using System.Runtime.InteropServices;

namespace YuraneDiary.Desktop;

/// <summary>
/// Counts presses and releases of the left mouse button (and presses of the right one) straight from the
/// X server's raw input events.
/// raylib keeps only the button's state at each poll, so a click whose press and release arrive within
/// one frame (a touchpad tap, a quick click) leaves no trace there; these counts let the window add it.
/// On a system without X11 and its input extension this does nothing.
/// </summary>
public sealed class QuickClicks : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(24 * sizeof(long));

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The counter, or null (with the reason) where raw input cannot be read.</summary>
    public static QuickClicks? Open(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X11 display";
            return null;
        }
        try
        {
            var display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { why = "the X display cannot be opened"; return null; }
            if (!X.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                X.XCloseDisplay(display);
                why = "the X server has no input extension";
                return null;
            }
            // 2.2: raw events keep coming while a button press holds the pointer grabbed (the release included).
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(display);
                why = "the X input extension is older than 2.2";
                return null;
            }
            // Raw events are only delivered to the root window; they come whatever window the pointer is over.
            var mask = new byte[3];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                Xi.XISelectEvents(display, X.XDefaultRootWindow(display), ref em, 1);
            }
            finally { handle.Free(); }
            X.XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the X libraries cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>The server's left-button count held against what raylib saw, across frames (see <see cref="ClickLedger"/>).</summary>
    public ClickLedger Ledger;

    /// <summary>Left-button presses and releases, and right-button presses, the server reported since the last call.</summary>
    public (int Presses, int Releases, int RightPresses) Take()
    {
        int presses = 0, releases = 0, right = 0;
        if (_display == IntPtr.Zero) return (0, 0, 0);
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (Marshal.ReadInt32(_event, 32) != _opcode || !X.XGetEventData(_display, _event)) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: ..., time at 40, deviceid 48, sourceid 52, detail (the button) 56.
                int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
                if (button == 3 && type == RawButtonPress) right++;
                if (button != 1) continue;
                if (type == RawButtonPress) presses++;
                else if (type == RawButtonRelease) releases++;
            }
            finally { X.XFreeEventData(_display, _event); }
        }
        return (presses, releases, right);
    }

    /// <summary>Where the pointer is on the X screen now; raylib's own position can lag a move that came with the click.</summary>
    public (int X, int Y)? PointerOnScreen()
    {
        if (_display == IntPtr.Zero) return null;
        var root = X.XDefaultRootWindow(_display);
        return X.XQueryPointer(_display, root, out _, out _, out int x, out int y, out _, out _, out _) ? (x, y) : null;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) X.XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Lib)] [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child,
            out int rootX, out int rootY, out int winX, out int winY, out uint mask);
        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
    }
}

/// <summary>
/// Whole clicks that raylib did not see: the server's presses and releases less the edges raylib saw, kept
/// from frame to frame. The two connections read their events at slightly different moments, so a click's
/// press can reach this count in one frame and its release in the next, while raylib saw both in one poll
/// and so neither edge: the click is counted when its release comes in, not lost.
/// </summary>
public struct ClickLedger
{
    private int _presses, _releases;

    /// <summary>Takes one frame's counts; gives the clicks to add for it.</summary>
    public int Settle(int serverPresses, int serverReleases, bool sawPress, bool sawRelease)
    {
        _presses += serverPresses - (sawPress ? 1 : 0);
        _releases += serverReleases - (sawRelease ? 1 : 0);
        int whole = Math.Min(_presses, _releases);
        if (whole <= 0) return 0;
        _presses -= whole;
        _releases -= whole;
        return whole;
    }
}
