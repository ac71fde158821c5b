/*
 * Connects the play scene's buttons and the solved-level event to LevelManager, the ads and scene
 * loading. GamePlayPanel polls LevelManager each frame for its undo button, and its handlers act
 * at once, ask first, or call an ad and load a scene a fixed moment later. When LevelManager
 * raises LevelCompleted, Game.UIManager waits briefly and shows LevelCompletePanel, whose continue
 * handler leads back to UIManager.LoadNextLevel. GamePlayPanel and UIManager register themselves
 * in Awake, so their static instances must be read after that.
 */
using System.Collections;
using MyGame;
using Tubeshift;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Screens
{
    /// <summary>Cached decimal texts for small counters, so per-frame labels allocate nothing.</summary>
    public static class NumberText
    {
        /// <summary>
        /// Entry i holds the text of i, from "0" to "999", filled once when the type is
        /// initialised.
        /// </summary>
        private static readonly string[] Cache = BuildCache();

        private static string[] BuildCache()
        {
            var a = new string[1000];
            for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return a;
        }

        /// <summary>
        /// The unsigned cast checks both bounds in one comparison: -1 becomes 4294967295, far past
        /// the end, so it is formatted afresh as 1000 is, while 999 comes from the table.
        /// </summary>
        public static string Of(int value) =>
            (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The play screen's heads-up panel: level number, undo with its free allowance, restart, skip and menu.</summary>
    public class GamePlayPanel : ShowHidable
    {
        public static GamePlayPanel? instance
        {
            get => SceneInstance<GamePlayPanel>.Get();
            private set => SceneInstance<GamePlayPanel>.Set(value);
        }

        public UiButton? _undoBtn;
        public UiText? _lvlTxt;
        public UiText? undo;
        /// <summary>
        /// Free undos left. Starting from 5 with no other change, five presses undo directly and
        /// the sixth asks for a rewarded video.
        /// </summary>
        public int undoIndex = 5;
        public SceneObject? conAcciones;
        public SceneObject? sinAcciones;
        public string nombreEscenaMainMenu = "03 MainMenu";
        public bool canPressAgain = true;

        private static readonly WaitSeconds ReuseWait = new(0.2f);

        protected override void Awake() => instance = this;

        protected override void Start()
        {
            var manager = LevelManager.Instance;
            // Written once per scene load, which is enough because restart and next level both
            // load the play scene again.
            if (_lvlTxt != null && manager != null)
                _lvlTxt.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level {0}", manager.Level.no);
            if (!Platform.Info.IsOnline) Log.Info("NotInternet");
        }

        protected override void Update()
        {
            var manager = LevelManager.Instance;
            if (_undoBtn != null) _undoBtn.Interactable = manager != null && manager.HaveUndo;
            if (undo != null) undo.Text = NumberText.Of(undoIndex);
            bool left = undoIndex >= 1;
            // Exactly one of the two objects is meant to be on: conAcciones from 1 undo upwards,
            // sinAcciones at 0. Comparing with ActiveSelf first limits SetActive to the frame in
            // which the allowance crosses that line.
            if (conAcciones != null && conAcciones.ActiveSelf != left) conAcciones.SetActive(left);
            if (sinAcciones != null && sinAcciones.ActiveSelf == left) sinAcciones.SetActive(!left);
        }

        public void OnClickUndo()
        {
            if (!canPressAgain) return;
            if (undoIndex >= 1)
            {
                LevelManager.Instance?.OnClickUndo();
                undoIndex--;
                return;
            }
            if (Platform.Info.IsOnline)
                AdHooks.ShowRewardedVideo(AdHooks.Reward.Undo);
            else
                SharedUIManager.PopUpPanel.ShowAsInfo("Connection?", "Sorry no video ads available. Check your internet connection!", null);
        }

        /// <summary>
        /// An iterator, so calling it runs nothing by itself; it has to be started as a sequence,
        /// and then lifts the canPressAgain block after 0.2 s.
        /// </summary>
        public IEnumerator Reuse()
        {
            yield return ReuseWait;
            canPressAgain = true;
        }

        public void OnClickRestart()
        {
            if (Platform.Info.IsOnline)
            {
                AdHooks.ShowInterstitial();
                // The delay is a fixed time counted from the ad call, not a signal that the ad has
                // closed.
                Invoke(nameof(RestartLevel), 0.3f);
                return;
            }
            Log.Info("Sin internet");
            SharedUIManager.PopUpPanel.ShowAsInfo("Connection?", "Sorry this option is not available without internet", null);
        }

        public void RestartLevel()
        {
            var manager = LevelManager.Instance;
            if (manager == null) return;
            // Passing the current level again replays it. With showLoading false the scene loads
            // directly, and the speed argument goes unused.
            GameManager.LoadGame(new LoadGameData(manager.GameMode, manager.Level), false, 1);
        }

        public void OnClickSkip()
        {
            // Only a Yes reaches the ad; No just closes the dialog. The PopUpPanel getter throws
            // when the shared dialog is not in the scene.
            SharedUIManager.PopUpPanel.ShowAsConfirmation("Skip", "Watch Video to skip this level", yes =>
            {
                if (yes) AdHooks.ShowRewardedVideo(AdHooks.Reward.Skip);
            });
        }

        public void OnClickMenu()
        {
            AdHooks.MarkBackingToLevels();
            AdHooks.ShowInterstitial();
            Invoke(nameof(IrMenu), 0.3f);
        }

        /// <summary>
        /// Goes behind the loading screen, so the request is dropped if that screen is still up
        /// from another change.
        /// </summary>
        public void IrMenu() => GameManager.LoadScene(nombreEscenaMainMenu, true, 5);
    }

    /// <summary>The panel shown once a level is solved: a praise line and the way to the next level.</summary>
    public class LevelCompletePanel : ShowHidable
    {
        public UiText? _toastTxt;
        public List<string> _toasts = new();

        /// <summary>
        /// Show calls this once its animation has ended, so the praise line is switched on only
        /// then. The base call must stay: it requests a banner when there is none.
        /// </summary>
        protected override void OnShowCompleted()
        {
            base.OnShowCompleted();
            if (_toasts.Count == 0 || _toastTxt == null) return;
            _toastTxt.Text = _toasts.GetRandom();
            _toastTxt.SceneObject.SetActive(true);
        }

        public void OnClickContinue()
        {
            Log.Info("pasa al nivel: " + (LevelManager.Instance?.level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            AdHooks.ShowInterstitial();
            Invoke(nameof(PasaNivel), 0.6f);
        }

        public void PasaNivel()
        {
            global::Game.UIManager.Instance?.LoadNextLevel();
            // Counted after the move is requested, also when there was no next level and the
            // closing dialog came up instead.
            AdHooks.CountContinue();
        }
    }

    /// <summary>The one-time "how to play" panel of a fresh installation.</summary>
    public class TutorialPanel : ShowHidable
    {
    }
}

namespace Game
{
    /// <summary>The play scene's reaction to a solved level, the move to the next level and the one-time tutorial panel.</summary>
    public class UIManager : Component
    {
        public static UIManager? Instance
        {
            get => SceneInstance<UIManager>.Get();
            private set => SceneInstance<UIManager>.Set(value);
        }

        public Tubeshift.Screens.LevelCompletePanel? _levelCompletePanel;
        public Tubeshift.Screens.TutorialPanel? _tutorialPanel;
        public string nombreEscenaMainMenu = "03 MainMenu";
        /// <summary>
        /// Created on first enable and kept, so that OnEnable and OnDisable add and remove the same
        /// delegate. LevelCompleted is static: a handler left on it would keep this component
        /// reachable after its scene is gone.
        /// </summary>
        private Action? _onCompleted;
        private static readonly WaitSeconds StepWait = new(0.2f);

        public static bool IsFirstTime
        {
            get => PrefManager.GetBool("IsFirstTime", true);
            set => PrefManager.SetBool("IsFirstTime", value);
        }

        protected override void Awake()
        {
            Instance = this;
            // The stored flag defaults to true, so an installation with no saved value enters
            // here, and clearing it keeps later loads out.
            if (IsFirstTime)
            {
                _tutorialPanel?.Show(true, null);
                IsFirstTime = false;
            }
        }

        protected override void OnEnable()
        {
            _onCompleted ??= OnLevelCompleted;
            LevelManager.LevelCompleted += _onCompleted;
        }

        protected override void OnDisable()
        {
            if (_onCompleted != null) LevelManager.LevelCompleted -= _onCompleted;
        }

        private void OnLevelCompleted() => StartSequence(LevelCompletedEnumerator());

        private IEnumerator LevelCompletedEnumerator()
        {
            // Two steps of 0.2 s leave the solved board in view for about 0.4 s before the panel
            // covers it.
            yield return StepWait;
            yield return StepWait;
            _levelCompletePanel?.Show(true, null);
        }

        public void LoadNextLevel()
        {
            var manager = LevelManager.Instance;
            if (manager == null) return;
            var mode = manager.GameMode;
            int next = manager.Level.no + 1;
            // Level numbers are consecutive within a mode: after level 7 this looks for 8, and a
            // missing number means the mode is finished.
            if (ResourceManager.HasLevel(mode, next))
            {
                GameManager.LoadGame(new LoadGameData(mode, ResourceManager.GetLevel(mode, next)), true, 1);
                return;
            }
            // Copied to a local so the dialog's callback captures only the scene name, not this
            // component, while it waits for the player's answer.
            var menu = nombreEscenaMainMenu;
            Tubeshift.Screens.SharedUIManager.PopUpPanel.ShowAsInfo("Congratulations!",
                "You have successfully Completed this Game Mode, stay tuned for futher updates",
                () => GameManager.LoadScene(menu, true, 5));
        }
    }
}
