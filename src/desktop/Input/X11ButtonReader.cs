using System.Numerics;
using System.Runtime.InteropServices;
using MallowDash.Platform;

namespace MallowDash.Desktop.Input;

/// <summary>
/// Reads the game window's mouse button presses straight from the X server, on a display
/// connection of its own. Raylib keeps only the buttons' state at each of its polls, so a click
/// pressed and released between two polls (a quick tap on a touchpad, a scripted click) never
/// reaches it; the X server's XInput2 raw button events keep every press. Raw events are asked for
/// on the root window, since asking for the button events of the game's window itself would take
/// them (and the motion of a drag) away from raylib; a raw press counts for the game when the
/// pointer is over the game's window as it is read. Where X11 or XInput2 is missing
/// (Windows, a Wayland session without X, a library not installed) <see cref="Open"/> returns null
/// and raylib's own reading stays.
/// </summary>
public sealed unsafe class X11ButtonReader : IDisposable
{
    /// <summary>Buttons 1 to 3: left, middle, right.</summary>
    public const int Buttons = 3;

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private const int EventSize = 192;   // sizeof(XEvent) on 64-bit Linux

    // XIRawEvent's button number on 64-bit Linux.
    private const int DetailOffset = 56;

    private nint display;
    private readonly nint window, topLevel, rootWindow;
    private readonly int xiOpcode;
    private readonly int[] presses = new int[Buttons];
    private readonly bool[] down = new bool[Buttons];
    private byte* xEvent = (byte*)NativeMemory.AllocZeroed(EventSize);

    private X11ButtonReader(nint display, nint window, nint topLevel, int xiOpcode)
    {
        this.display = display;
        this.window = window;
        this.topLevel = topLevel;
        rootWindow = XDefaultRootWindow(display);
        this.xiOpcode = xiOpcode;
    }

    /// <summary>Presses of button 1..3 that the last <see cref="Drain"/> found.</summary>
    public int Presses(int button) => presses[button - 1];

    /// <summary>Whether button 1..3 was down after the last event drained.</summary>
    public bool IsDown(int button) => down[button - 1];

    /// <summary>Whether the last drain found a press of the left button, and where (window pixels, y down).</summary>
    public bool LeftPressed => presses[0] > 0;

    public Vector2 LeftPressPosition { get; private set; }

    /// <summary>
    /// Opens a connection and asks for the button events of this process's window (the one raylib
    /// opened); null, with one debug line, where that cannot be had.
    /// </summary>
    public static X11ButtonReader? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Off("no X display");
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Off(e.Message);
        }
        if (display == 0) return Off("the X display did not open");
        string why;
        try
        {
            if (Connect(display, out why) is { } reader) return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;   // libXi missing
        }
        XCloseDisplay(display);
        return Off(why);
    }

    private static X11ButtonReader? Off(string why)
    {
        Log.Debug($"Mouse buttons read by raylib only ({why}).");
        return null;
    }

    private static X11ButtonReader? Connect(nint display, out string why)
    {
        // 2.1 or later delivers raw events also while a client holds a grab (a drag in progress).
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) { why = "no XInput extension"; return null; }
        }
        if (XIQueryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1)) { why = "no XInput 2.1"; return null; }

        var trap = XSetErrorHandler(&IgnoreError);
        try
        {
            errors = 0;
            nint root = XDefaultRootWindow(display);
            nint window = FindOwnWindow(display, root);
            if (window == 0) { why = "the game window was not found"; return null; }
            nint topLevel = TopLevel(display, window, root);
            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (XI_RawButtonPress - 8);
            mask[2] = 1 << (XI_RawButtonRelease - 16);
            var selection = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(display, root, &selection, 1);
            XSync(display, 0);
            if (errors > 0 || topLevel == 0) { why = "the X server refused the button events"; return null; }
            why = "";
            return new X11ButtonReader(display, window, topLevel, opcode);
        }
        finally
        {
            XSetErrorHandler(trap);
        }
    }

    /// <summary>
    /// Reads every button event that arrived since the last call, without waiting: the presses it
    /// counted and the buttons' state after them. Once a frame, before raylib's state is read.
    /// </summary>
    public void Drain()
    {
        Array.Clear(presses);
        if (display == 0) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, xEvent);
            var cookie = (XGenericEventCookie*)xEvent;
            if (cookie->type != GenericEvent || cookie->extension != xiOpcode) continue;
            if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease) || XGetEventData(display, cookie) == 0) continue;
            int button = *(int*)((byte*)cookie->data + DetailOffset);
            XFreeEventData(display, cookie);
            if (button is < 1 or > Buttons) continue;
            if (cookie->evtype == XI_RawButtonRelease)
            {
                down[button - 1] = false;   // wherever the pointer is: a drag may end outside the window
            }
            else if (PointerOverWindow(out var at))
            {
                down[button - 1] = true;
                presses[button - 1]++;
                if (button == 1) LeftPressPosition = at;
            }
        }
    }

    /// <summary>
    /// Whether the pointer is over the game's window (not another window in front of it, not its
    /// frame), and where in it. Asked per press only: two round trips to the server.
    /// </summary>
    private bool PointerOverWindow(out Vector2 at)
    {
        at = default;
        nint root, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (XQueryPointer(display, rootWindow, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0 || child != topLevel) return false;
        if (XQueryPointer(display, window, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
        XWindowAttributes size;
        if (XGetWindowAttributes(display, window, &size) == 0 || x < 0 || y < 0 || x >= size.width || y >= size.height) return false;
        at = new Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
        if (xEvent != null)
        {
            NativeMemory.Free(xEvent);
            xEvent = null;
        }
    }

    /// <summary>
    /// Raylib hands out its windowing library's handle, not the X window, so the window is found as
    /// the one that carries this process's id (the windowing library sets _NET_WM_PID on it).
    /// Searched two levels deep, for window managers that wrap each window in a frame.
    /// </summary>
    private static nint FindOwnWindow(nint display, nint root)
    {
        nint pidAtom, cardinal;
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = XInternAtom(display, name, 1);
        fixed (byte* name = "CARDINAL\0"u8) cardinal = XInternAtom(display, name, 1);
        if (pidAtom == 0) return 0;
        return Search(display, root, pidAtom, cardinal, Environment.ProcessId, 2);
    }

    /// <summary>The window's ancestor just below the root: itself, or the frame a window manager put round it.</summary>
    private static nint TopLevel(nint display, nint window, nint root)
    {
        for (int depth = 0; depth < 8; depth++)
        {
            nint rootOut, parent, children;
            uint count;
            if (XQueryTree(display, window, &rootOut, &parent, &children, &count) == 0) return 0;
            if (children != 0) XFree(children);
            if (parent == root) return window;
            window = parent;
        }
        return 0;
    }

    private static nint Search(nint display, nint parent, nint pidAtom, nint cardinal, int pid, int depth)
    {
        nint root, parentOut, children;
        uint count;
        if (XQueryTree(display, parent, &root, &parentOut, &children, &count) == 0) return 0;
        try
        {
            var list = (nint*)children;
            for (uint i = 0; i < count; i++)
                if (HasPid(display, list[i], pidAtom, cardinal, pid)) return list[i];
            if (depth > 1)
            {
                for (uint i = 0; i < count; i++)
                {
                    nint found = Search(display, list[i], pidAtom, cardinal, pid, depth - 1);
                    if (found != 0) return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private static bool HasPid(nint display, nint window, nint pidAtom, nint cardinal, int pid)
    {
        nint actualType, items, after, data;
        int format;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, &actualType, &format, &items, &after, &data) != 0) return false;
        if (data == 0) return false;
        bool match = format == 32 && items == 1 && *(long*)data == pid;   // 32-bit items come as longs
        XFree(data);
        return match;
    }

    [ThreadStatic] private static int errors;

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>The head of XWindowAttributes: position, size (the rest is never read).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 136)]
    private struct XWindowAttributes
    {
        public int x, y, width, height;
    }

    [DllImport(X11)] private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nint window, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(X11)] private static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(X11)] private static extern nint XSetErrorHandler(nint handler);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* xEvent);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, nint* root, nint* parent, nint* children, uint* count);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type, nint* actualType, int* actualFormat, nint* items, nint* bytesAfter, nint* data);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
