/*
 * Checks that text passes both ways between UiClipboard and a real window's clipboard, and that
 * the last copy survives the window.
 */
using Engine;
using Engine.UI;
using Player;

namespace Integration.Tests;

public sealed class WindowClipboardTests
{
    [WindowFact]
    public void Input_fields_copy_into_and_paste_from_the_window_clipboard_and_keep_their_copy_once_it_closes()
    {
        VirtualDisplay.Ensure();
        var backend = new RaylibBackend();
        try
        {
            backend.Open(new WindowSettings("clipboard test", 320, 200, Resizable: false, TargetFrameRate: 0));
            using var clipboard = new WindowClipboard(backend);

            UiClipboard.Set("Жизнь 物品");
            Assert.Equal("Жизнь 物品", backend.ClipboardText);
            backend.ClipboardText = "set through the window";
            Assert.Equal("set through the window", UiClipboard.Get());

            UiClipboard.Set("copied last");
            // Closing the window makes the backend's text null, so the last read must come from a
            // copy held outside it.
            backend.Dispose();
            Assert.Null(backend.ClipboardText);
            Assert.Equal("copied last", UiClipboard.Get());
        }
        finally
        {
            backend.Dispose();
            // The clipboard text is static state, so it is emptied before other tests run.
            UiClipboard.Set("");
        }
    }
}
