using Engine;
using Engine.UI;

namespace Player;

/// <summary>
/// Points the UI toolkit's clipboard at the window's, so text cut or copied in an input field reaches other
/// programs and theirs can be pasted. What was copied here stays readable in-process when the system clipboard
/// has no text (a windowing system without one, or the window closed). Disposing puts the previous clipboard back.
/// </summary>
internal sealed class WindowClipboard : IDisposable
{
    private readonly Func<string> _previousGet;
    private readonly Action<string> _previousSet;

    public WindowClipboard(RaylibBackend window)
    {
        ArgumentNullException.ThrowIfNull(window);
        _previousGet = UiClipboard.Get;
        _previousSet = UiClipboard.Set;
        UiClipboard.Get = () => window.ClipboardText ?? _previousGet();
        UiClipboard.Set = text =>
        {
            _previousSet(text);
            window.ClipboardText = text;
        };
    }

    public void Dispose()
    {
        UiClipboard.Get = _previousGet;
        UiClipboard.Set = _previousSet;
    }
}
