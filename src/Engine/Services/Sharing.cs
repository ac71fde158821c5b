namespace Tubeshift.Engine.Services;

/// <summary>The system's share sheet: attach files, set a subject and a text, then show it.</summary>
public interface IShareSheet
{
    /// <summary>Attaches a file to the next share.</summary>
    IShareSheet AddFile(string path);

    IShareSheet SetSubject(string subject);

    IShareSheet SetText(string text);

    /// <summary>Shows the sheet with what was set, then starts a fresh share.</summary>
    void Show();
}

/// <summary>The system clipboard, provided by the host.</summary>
public interface IClipboard
{
    /// <summary>Puts text on the clipboard; false when it could not.</summary>
    bool SetText(string text);
}

/// <summary>PNG encoding and decoding of engine textures.</summary>
public interface IPngCodec
{
    byte[] Encode(Texture texture);

    /// <summary>The picture in <paramref name="png"/>, or null with the reason in <paramref name="error"/>.</summary>
    Texture? Decode(ReadOnlySpan<byte> png, string name, out string? error);
}
