using System.Runtime.InteropServices;

namespace Integration.Tests;

/// <summary>Sends keyboard and mouse events to the test display through its XTEST extension, as a user would.</summary>
public sealed partial class FakeInput
{
    private readonly nint _display = VirtualDisplay.Ensure();

    public void MoveMouse(int screenX, int screenY) => XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);

    public void Button(int button, bool down) => XTestFakeButtonEvent(_display, (uint)button, down ? 1 : 0, 0);

    public void Key(uint keysym, bool down) => XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);

    /// <summary>Pushes the events to the server and gives the window's client time to receive them.</summary>
    public void Flush()
    {
        XSync(_display, 0);
        Thread.Sleep(150);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
