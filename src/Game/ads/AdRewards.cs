using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Screens;
using Tubeshift.Services;

namespace Tubeshift.Ads;

/// <summary>What an earned rewarded video pays for: five undos, a skipped level, an unlocked skin or a hint.</summary>
public partial class AdScript
{
    public const int UndosPerVideo = 5;
    public const float SkinRefreshDelay = 0.25f;

    /// <summary>Grants the reward that <see cref="videoReward"/> selects; a missing target skips only its own steps.</summary>
    public void RecompensaDeVideo()
    {
        switch (videoReward)
        {
            case TIPO_REWARDVIDEO.SKIN:
                PrefManager.SetInt(PrefKeys.SpriteDesbloqueado(arrayIndex), 1);
                // The skin screen is refreshed once the video has gone.
                Invoke(nameof(UnlockSkin), SkinRefreshDelay);
                break;
            case TIPO_REWARDVIDEO.UNDO:
                GrantUndos();
                break;
            case TIPO_REWARDVIDEO.SKIP:
                GrantSkip();
                break;
            case TIPO_REWARDVIDEO.HINT:
                GrantHint();
                break;
        }
    }

    private static void GrantUndos()
    {
        var panel = GamePlayPanel.instance;
        if (panel == null) return;
        // A fresh allowance, not an addition: two videos in a row still leave five.
        panel.undoIndex = UndosPerVideo;
        FirebaseEvents.instance?.AdView("Undo_Purchase");
        // The tap that closed the video must not also take a move back. An inactive panel runs no sequence, so
        // it is not locked at all rather than locked for good.
        if (!panel.SceneObject.ActiveInHierarchy) return;
        panel.canPressAgain = false;
        panel.StartSequence(panel.Reuse());
    }

    /// <summary>One more hint, shown at once for the board as it stands.</summary>
    private static void GrantHint()
    {
        FirebaseEvents.instance?.AdView("Hint_Purchase");
        var panel = GamePlayPanel.instance;
        if (panel == null) return;
        panel.hintIndex = Math.Max(panel.hintIndex, 0) + 1;
        HintGuide.instance?.Ask();
    }

    private static void GrantSkip()
    {
        FirebaseEvents.instance?.AdView("SkipLevel");
        var board = LevelManager.Instance;
        var screen = global::Game.UIManager.Instance;
        // A daily puzzle offers no skip; one granted anyway must not count as a level of the mode.
        if (!board.Alive() || screen == null || board.Daily != null) return;
        ResourceManager.CompleteLevel(board.GameMode, board.Level.no);
        screen.LoadNextLevel();
    }

    /// <summary>Refreshes the skin button that asked for the video: lock gone, selection mark, and the skin chosen.</summary>
    public void UnlockSkin()
    {
        var button = botonSkin.Alive() ? botonSkin.GetComponent<SkinButton>() : null;
        if (button == null) return;
        button.CompruebaSkin();
        var selected = button.selectedImage;
        if (selected.Alive()) selected.SetActive(PrefManager.GetInt(PrefKeys.SpriteActivo, 0) == arrayIndex);
        // Unlocked now, so this selects the skin just as the player's own tap would.
        button.OnGranted();
    }
}
