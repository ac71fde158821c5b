namespace Tubeshift.Runtime;

/// <summary>
/// One action per intent: a press that starts something that takes time (a scene change, a video, a grant) holds
/// the gate until that is over, and presses meanwhile are ignored, so a burst of clicks acts once.
/// </summary>
public sealed class ActionGate
{
    private Func<bool>? _holdWhile;

    public bool Busy { get; private set; }

    /// <summary>Takes the gate; false while it is held, and the press should then do nothing.</summary>
    public bool TryBegin()
    {
        if (Busy) return false;
        Busy = true;
        _holdWhile = null;
        return true;
    }

    /// <summary>
    /// Keeps the gate while <paramref name="condition"/> holds (a video on screen), and lets it go once it
    /// no longer does, as seen by <see cref="Poll"/>.
    /// </summary>
    public void HoldWhile(Func<bool> condition)
    {
        Busy = true;
        _holdWhile = condition;
    }

    /// <summary>Called every frame by the owner: ends a hold whose condition has passed.</summary>
    public void Poll()
    {
        if (!Busy || _holdWhile == null) return;
        bool holding;
        try { holding = _holdWhile(); }
        catch (Exception) { holding = false; }
        if (!holding) End();
    }

    /// <summary>The action is over (or never started): presses count again.</summary>
    public void End()
    {
        Busy = false;
        _holdWhile = null;
    }
}
