using Tubeshift.Engine.Services;

namespace Tubeshift.Desktop;

/// <summary>The system clipboard, through SDL (the window must exist: SDL's video side owns the clipboard).</summary>
internal sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text) => SdlCalls.SetClipboardText(text);
}
