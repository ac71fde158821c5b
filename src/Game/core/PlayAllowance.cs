using System.Collections;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Core;

/// <summary>
/// What the player may take on the level in play without paying: free undos and free hints, and the short lock
/// on undo after a paid allowance, so the tap that closed the video takes nothing back. The play screen holds
/// one; a level start fills it again.
/// </summary>
public sealed class PlayAllowance
{
    public const int FreeUndos = 5;
    public const int FreeHints = 1;
    public const float RelockSeconds = 0.2f;

    private static readonly WaitSeconds RelockWait = new(RelockSeconds);

    // The component whose object the lock's timer runs on; the allowance goes with it.
    private readonly Component _host;

    public PlayAllowance(Component host) => _host = host;

    /// <summary>The allowance of the play screen standing now, if one does.</summary>
    public static PlayAllowance? Current
    {
        get
        {
            var a = Managers.Get<PlayAllowance>();
            return a != null && a._host.Alive() ? a : null;
        }
    }

    /// <summary>Makes this the allowance the level start and the hints find.</summary>
    public void MakeCurrent() => Managers.Take(this);

    /// <summary>Free undos left on this level.</summary>
    public int Undos { get; set; } = FreeUndos;

    /// <summary>Free (or paid, not yet shown) hints left on this level.</summary>
    public int Hints { get; set; } = FreeHints;

    /// <summary>False for a moment after a paid allowance: undo does nothing meanwhile.</summary>
    public bool CanUndo { get; set; } = true;

    /// <summary>A new level: the free undos and hints again.</summary>
    public void StartLevel()
    {
        Undos = FreeUndos;
        Hints = FreeHints;
    }

    /// <summary>Takes one free undo; false when none is left.</summary>
    public bool TrySpendUndo()
    {
        if (Undos < 1) return false;
        Undos--;
        return true;
    }

    /// <summary>A video has paid: the free undos again (not added to what is left), and undo locked for a moment.</summary>
    public void GrantUndos()
    {
        Undos = FreeUndos;
        // An inactive screen runs no timer: rather not locked at all than locked for good.
        if (!_host.Alive() || !_host.SceneObject.ActiveInHierarchy) return;
        CanUndo = false;
        _host.StartSequence(Relock());
    }

    /// <summary>Waits out the lock, then lets undo work again.</summary>
    public IEnumerator Relock()
    {
        yield return RelockWait;
        CanUndo = true;
    }

    public void SpendHint()
    {
        if (Hints > 0) Hints--;
    }

    /// <summary>A video has paid for one more hint.</summary>
    public void GrantHint() => Hints = Math.Max(Hints, 0) + 1;
}
