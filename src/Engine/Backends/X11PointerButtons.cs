using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// The main (left) button's presses and releases as the X server saw them, in order. raylib
/// keeps only the button's state at each poll, so a press and a release between two polls are lost
/// there; X Input 2 raw button events, read on a connection of our own, reach every client that
/// selects them on the root window and take nothing from raylib's own connection (an XI2 selection
/// on the window itself would: the server gives a window's pointer events to XI2 clients first).
/// Steps per poll: drain the connection (no round trip when nothing is pending) -> keep each main
/// button press or release, in order -> where the pointer is, once, if any was kept.
internal sealed unsafe class X11PointerButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int MappingNotify = 34, GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1, LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    // The leading fields of XGenericEventCookie (64-bit layout).
    [StructLayout(LayoutKind.Explicit)]
    struct Cookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    // The leading fields of XIRawEvent.
    [StructLayout(LayoutKind.Explicit)]
    struct RawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XInitThreads();
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, void* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, void* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    readonly IntPtr display, root;
    readonly int opcode;
    // Raw events carry the device's own button numbers; the pointer mapping (a left-handed
    // setting) says which of them acts as the main button.
    readonly byte[] mapping = new byte[256];
    int mapped;

    X11PointerButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        ReadMapping();
    }

    void ReadMapping()
    {
        fixed (byte* m = mapping) mapped = XGetPointerMapping(display, m, mapping.Length);
    }

    bool IsMain(int button) => button >= 1 && button <= mapped ? mapping[button - 1] == LeftButton : button == LeftButton;

    /// Lets Xlib serve connections opened on several threads. It must come before any other Xlib
    /// call of the process, so the window backend calls it before it opens anything.
    public static void AllowThreads()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { XInitThreads(); }
        catch (DllNotFoundException) { }
    }

    /// A reader on the display raylib's window is on, or null (with the reason) where X or its
    /// input extension is missing.
    public static X11PointerButtons TryOpen(out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display"; return null; }
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { reason = "libX11 is not installed"; return null; }
        if (display == IntPtr.Zero) { reason = "the X display cannot be opened"; return null; }
        try
        {
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int op, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major * 10 + minor < 21)
            {
                reason = "the X server has no X Input 2.1";
                XCloseDisplay(display);
                return null;
            }
            var reader = new X11PointerButtons(display, op);
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress / 8] |= (byte)(1 << (XI_RawButtonPress % 8));
            bits[XI_RawButtonRelease / 8] |= (byte)(1 << (XI_RawButtonRelease % 8));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            XISelectEvents(display, reader.root, &mask, 1);
            XFlush(display);
            return reader;
        }
        catch (DllNotFoundException)
        {
            XCloseDisplay(display);
            reason = "libXi is not installed";
            return null;
        }
    }

    /// Adds each left press and release since the last call, oldest first, in root coordinates.
    public void Drain(List<RootButton> into)
    {
        // An XEvent is 24 longs.
        long* ev = stackalloc long[24];
        bool queried = false;
        int x = 0, y = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type == MappingNotify) { ReadMapping(); continue; }
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (cookie->EvType != XI_RawButtonPress && cookie->EvType != XI_RawButtonRelease) continue;
            if (XGetEventData(display, ev) == 0) continue;
            var raw = (RawEvent*)cookie->Data;
            bool left = IsMain(raw->Detail), pressed = cookie->EvType == XI_RawButtonPress;
            XFreeEventData(display, ev);
            if (!left) continue;
            // Where the pointer is now: the server's motion history is not kept by every server
            // (Xvfb's holds next to nothing), so a press and a move inside one frame share the later place.
            if (!queried)
            {
                XQueryPointer(display, root, out _, out _, out x, out y, out _, out _, out _);
                queried = true;
            }
            into.Add(new RootButton(pressed, x, y));
        }
    }

    public void Dispose() => XCloseDisplay(display);
}

/// A press or release of the left button where it happened on the screen.
internal readonly record struct RootButton(bool Pressed, int X, int Y);
