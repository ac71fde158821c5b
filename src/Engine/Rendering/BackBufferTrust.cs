namespace Tubeshift.Engine.Rendering;

/// <summary>The back buffer as the painter of one frame sees it; the host's is the GPU's, tests simulate one.</summary>
public interface IFrameTarget
{
    /// <summary>The mark's pixels as the back buffer holds them now, before anything of this frame is painted.</summary>
    void ReadMark(Span<byte> mark);

    /// <summary>Paints the frame: all of it when <paramref name="damage"/> is whole, else only its rectangles.</summary>
    void Paint(FrameDamage damage);

    /// <summary>Leaves <paramref name="mark"/> in the mark's pixels, on top of the painted frame, for the next frame to read.</summary>
    void WriteMark(ReadOnlySpan<byte> mark);
}

/// <summary>
/// Decides, frame by frame, whether a frame may be painted only where it changed. That is right only where the
/// back buffer still holds the frame presented last, which OpenGL does not promise: a display may swap two or
/// three buffers, hand back garbage, or change its way while the game runs (full screen, a compositor, another
/// monitor). So every presented frame carries a mark of its own in a few pixels (a frame counter in their alpha,
/// which the window does not show), and a frame is painted in places only when the mark it finds, read back
/// before painting, is the one the last frame left. At the start and after anything that may change how the
/// display swaps, a run of whole frames whose marks all came back is wanted before partial ones are trusted.
/// </summary>
public sealed class BackBufferTrust
{
    /// <summary>Pixels of the mark: four alpha bytes of seven bits each, so a stale buffer or garbage is told apart.</summary>
    public const int MarkPixels = 4;

    /// <summary>Marks found in a row before partial frames are trusted.</summary>
    private const int ProofFrames = 3;

    /// <summary>Whole frames read back before giving up until the next doubt; the host paints the first 30 whole anyway.</summary>
    private const int GiveUpAfter = 24;

    private readonly Action<string> _tell;
    private readonly bool _enabled;
    private uint _counter;
    private uint _left;
    private int _hits;
    private int _tries;
    private bool? _told;

    /// <param name="tell">Where a change of verdict is told.</param>
    /// <param name="enabled">False paints every frame whole and reads nothing back.</param>
    public BackBufferTrust(Action<string> tell, bool enabled = true)
    {
        _tell = tell;
        _enabled = enabled;
        if (!enabled) Keeps = false;
    }

    /// <summary>Whether the display keeps the back buffer through a present: null while that is being found out.</summary>
    public bool? Keeps { get; private set; }

    /// <summary>Marks read back so far.</summary>
    public long MarksRead { get; private set; }

    /// <summary>
    /// Something happened that may change how the display swaps (a resize, full screen, an expose, focus, another
    /// display): frames are painted whole until marks come back again.
    /// </summary>
    public void Doubt()
    {
        if (!_enabled) return;
        Keeps = null;
        _hits = 0;
        _tries = 0;
    }

    /// <summary>
    /// Paints one frame through <paramref name="target"/>: only the rectangles of <paramref name="damage"/> when it
    /// asks for that, <paramref name="mayPaintInPlaces"/> allows it and the mark proves the back buffer holds the
    /// last frame; whole otherwise (then <paramref name="damage"/> is made whole). Returns whether it was painted in places.
    /// </summary>
    public bool Paint(FrameDamage damage, IFrameTarget target, bool mayPaintInPlaces = true)
    {
        bool wants = mayPaintInPlaces && !damage.Whole;
        bool inPlaces = false;
        if (_enabled && _left != 0 && (Keeps == null || (Keeps == true && wants)))
        {
            Span<byte> seen = stackalloc byte[MarkPixels];
            target.ReadMark(seen);
            MarksRead++;
            inPlaces = Judge(Holds(seen, _left)) && wants;
        }
        if (!inPlaces) damage.SetWhole();
        target.Paint(damage);
        if (_enabled)
        {
            Span<byte> mark = stackalloc byte[MarkPixels];
            _left = NextMark();
            Encode(_left, mark);
            target.WriteMark(mark);
        }
        return inPlaces;
    }

    /// <summary>Takes in one mark read back; returns whether the back buffer is trusted for this frame.</summary>
    private bool Judge(bool held)
    {
        switch (Keeps)
        {
            case true:
                if (held) return true;
                // The display changed its way unannounced: prove it again before the next frame in places.
                Keeps = null;
                _hits = 0;
                _tries = 0;
                Tell(null, "Drawing: the back buffer no longer held the last frame, so frames are painted whole until it does again.");
                return false;
            case null:
                _hits = held ? _hits + 1 : 0;
                _tries++;
                if (_hits >= ProofFrames)
                {
                    Keeps = true;
                    Tell(true, "Drawing: the display keeps the last frame, so a frame paints only where it changed.");
                }
                else if (_tries >= GiveUpAfter)
                {
                    Keeps = false;
                    Tell(false, "Drawing: the display does not keep the last frame, so every frame is painted whole.");
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Tells a verdict once: proving the same thing again after a doubt says nothing new.</summary>
    private void Tell(bool? verdict, string line)
    {
        if (verdict != null && _told == verdict) return;
        _told = verdict;
        _tell(line);
    }

    private uint NextMark()
    {
        _counter = (_counter + 1) & ((1u << (7 * MarkPixels)) - 1);
        if (_counter == 0) _counter = 1;
        return _counter;
    }

    /// <summary>Seven bits a pixel, each byte in 1..128: never the 0 or 255 of a cleared or fully painted pixel.</summary>
    public static void Encode(uint mark, Span<byte> bytes)
    {
        for (int i = 0; i < MarkPixels; i++) bytes[i] = (byte)(1 + ((mark >> (7 * i)) & 0x7F));
    }

    private static bool Holds(ReadOnlySpan<byte> seen, uint mark)
    {
        for (int i = 0; i < MarkPixels; i++)
            if (seen[i] != (byte)(1 + ((mark >> (7 * i)) & 0x7F))) return false;
        return true;
    }
}
