using System.Collections;
using MyGame;
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.UI;

namespace Tubeshift.UI
{
    /// <summary>Cached decimal texts for small counters, so per-frame labels allocate nothing.</summary>
    public static class NumberText
    {
        private static readonly string[] Cache = BuildCache();

        private static string[] BuildCache()
        {
            var a = new string[1000];
            for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return a;
        }

        public static string Of(int value) =>
            (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The play screen's heads-up panel: level number, undo with its free allowance, restart, skip and menu.</summary>
    public class GamePlayPanel : ShowHidable
    {
        public static GamePlayPanel? instance
        {
            get => Managers.Get<GamePlayPanel>();
            private set => Managers.Take(value);
        }

        public UiButton? _undoBtn;
        public UiText? _lvlTxt;
        public UiText? undo;
        public SceneObject? conAcciones;
        public SceneObject? sinAcciones;
        public string nombreEscenaMainMenu = "03 MainMenu";

        private PlayAllowance? _allowance;

        // The scene's own parts, handed over by its builder; a panel built without them finds the scene's through the registry.
        internal LevelManager? board;
        internal HintGuide? hint;
        internal BoardAnalyst? analyst;
        internal Game.UIManager? uiManager;

        private LevelManager? Board => board ?? LevelManager.Instance;

        /// <summary>The free undos and hints of this level and the lock after a paid undo; the panel only shows them.</summary>
        public PlayAllowance Allowance => _allowance ??= new PlayAllowance(this);

        /// <summary>Free undos left on this level.</summary>
        public int undoIndex
        {
            get => Allowance.Undos;
            set => Allowance.Undos = value;
        }

        /// <summary>When false, the undo button does nothing.</summary>
        public bool canPressAgain
        {
            get => Allowance.CanUndo;
            set => Allowance.CanUndo = value;
        }

        public const int FreeHints = PlayAllowance.FreeHints;
        internal UiButton? _hintBtn;
        internal SceneObject? hintFree;
        internal SceneObject? hintVideo;

        public int hintIndex
        {
            get => Allowance.Hints;
            set => Allowance.Hints = value;
        }

        /// <summary>The skip button: a daily puzzle cannot be skipped, it is the day's challenge.</summary>
        internal SceneObject? skipButton;

        // Restart, skip, menu and a paid undo each start something that takes time; until it is over the
        // panel's buttons ignore presses, so a burst of clicks acts once.
        private readonly ActionGate _gate = new();
        private Func<bool>? _videoUnderWay;
        private Action? _grantUndos, _grantHint, _grantSkip;

        /// <summary>A scene change or a video started from this panel is under way.</summary>
        public bool Busy => _gate.Busy;

        protected override void Awake()
        {
            instance = this;
            Allowance.MakeCurrent();
        }

        // While the panel stands, a video started by a scene control, with no grant of its own, pays here.
        protected override void OnEnable()
        {
            base.OnEnable();
            AdScript.OfferGrant(TIPO_REWARDVIDEO.UNDO, _grantUndos ??= Allowance.GrantUndos);
            AdScript.OfferGrant(TIPO_REWARDVIDEO.HINT, _grantHint ??= GrantHint);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (_grantUndos != null) AdScript.WithdrawGrant(TIPO_REWARDVIDEO.UNDO, _grantUndos);
            if (_grantHint != null) AdScript.WithdrawGrant(TIPO_REWARDVIDEO.HINT, _grantHint);
        }

        protected override void Start()
        {
            var manager = Board;
            if (_lvlTxt != null && manager != null)
                _lvlTxt.Text = manager.Daily is { } day
                    ? PuzzleLevels.DailyTitle(day)
                    : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level {0}", manager.Level.no);
            if (manager?.Daily != null) skipButton?.SetActive(false);
            // The level after this one is made while this one is played, when it is an endless one.
            else if (manager != null && Managers.Get<ResourceManager>() != null && manager.Level.no >= ResourceManager.GetLevels(manager.GameMode).Count
                     && manager.Level.no < int.MaxValue)
                PuzzleLevels.AskEndless(manager.GameMode, manager.Level.no + 1);
            if (!Platform.Info.IsOnline) Log.Info("NotInternet");
        }

        protected override void Update()
        {
            _gate.Poll();
            var manager = Board;
            if (_undoBtn != null) _undoBtn.Interactable = manager != null && manager.HaveUndo;
            if (undo != null) undo.Text = NumberText.Of(undoIndex);
            bool left = undoIndex >= 1;
            if (conAcciones != null && conAcciones.ActiveSelf != left) conAcciones.SetActive(left);
            if (sinAcciones != null && sinAcciones.ActiveSelf == left) sinAcciones.SetActive(!left);
            bool freeHint = hintIndex >= 1;
            if (hintFree != null && hintFree.ActiveSelf != freeHint) hintFree.SetActive(freeHint);
            if (hintVideo != null && hintVideo.ActiveSelf == freeHint) hintVideo.SetActive(!freeHint);
            // A proven dead end has no hint to give, and a video for one would buy nothing.
            if (_hintBtn != null)
                _hintBtn.Interactable = manager != null && manager.CurrentState == LevelManager.State.Playing && (analyst ?? Managers.Get<BoardAnalyst>()) is not { IsDeadEnd: true };
        }

        /// <summary>A hint from the board as it stands: the free one of the level first, then one per rewarded video.</summary>
        public void OnClickHint()
        {
            var guide = hint ?? Managers.Get<HintGuide>();
            var manager = Board;
            if (_gate.Busy || guide == null || guide.Busy || manager == null || manager.CurrentState != LevelManager.State.Playing) return;
            if (hintIndex >= 1)
            {
                guide.Ask();
                return;
            }
            if (Platform.Info.IsOnline)
                ShowVideo(TIPO_REWARDVIDEO.HINT, _grantHint ??= GrantHint);
            else
                SharedUIManager.PopUpPanel.ShowAsInfo("Connection?", "Sorry no video ads available. Check your internet connection!", null);
        }

        public void OnClickUndo()
        {
            if (!canPressAgain || _gate.Busy) return;
            if (undoIndex >= 1)
            {
                Board?.OnClickUndo();
                Allowance.TrySpendUndo();
                return;
            }
            if (Platform.Info.IsOnline)
                ShowVideo(TIPO_REWARDVIDEO.UNDO, _grantUndos ??= Allowance.GrantUndos);
            else
                SharedUIManager.PopUpPanel.ShowAsInfo("Connection?", "Sorry no video ads available. Check your internet connection!", null);
        }

        /// <summary>Re-arms the undo button 0.2 s after a paid allowance.</summary>
        public IEnumerator Reuse() => Allowance.Relock();

        /// <summary>One more hint, shown at once for the board as it stands.</summary>
        private void GrantHint()
        {
            Allowance.GrantHint();
            (hint ?? Managers.Get<HintGuide>())?.Ask();
        }

        private void GrantSkip() => (uiManager ?? Managers.Get<Game.UIManager>())?.SkipLevel();

        private void ShowVideo(TIPO_REWARDVIDEO reward, Action grant)
        {
            _gate.HoldWhile(_videoUnderWay ??= AdHooks.RewardedVideoUnderWay);
            AdHooks.ShowRewardedVideo(reward, grant);
        }

        public void OnClickRestart()
        {
            if (Platform.Info.IsOnline)
            {
                if (!_gate.TryBegin()) return;
                AdHooks.ShowInterstitial();
                Invoke(nameof(RestartLevel), 0.3f);
                return;
            }
            Log.Info("Sin internet");
            SharedUIManager.PopUpPanel.ShowAsInfo("Connection?", "Sorry this option is not available without internet", null);
        }

        public void RestartLevel()
        {
            var manager = Board;
            if (manager == null || !GameManager.LoadGame(new LoadGameData(manager.GameMode, manager.Level) { Daily = manager.Daily }, false, 1)) _gate.End();
        }

        public void OnClickSkip()
        {
            if (_gate.Busy) return;
            SharedUIManager.PopUpPanel.ShowAsConfirmation("Skip", "Watch Video to skip this level", yes =>
            {
                if (yes && !_gate.Busy) ShowVideo(TIPO_REWARDVIDEO.SKIP, _grantSkip ??= GrantSkip);
            });
        }

        internal PausePanel? pausePanel;

        /// <summary>
        /// Esc in play: a lifted ball goes back first; with nothing lifted the pause panel opens. The menu
        /// button's click itself still leaves for the level grid at once.
        /// </summary>
        public void OnBack()
        {
            if (Board?.PutBackLiftedBall() == true) return;
            if (_gate.Busy || pausePanel == null || pausePanel.Showing) return;
            pausePanel.Show(true, null);
        }

        public void OnClickMenu()
        {
            if (!_gate.TryBegin()) return;
            // Back from a daily puzzle is back to its calendar, from a level to its grid.
            if (Board?.Daily != null) MenuReturn.Current.ToDaily = true;
            else AdHooks.MarkBackingToLevels();
            AdHooks.ShowInterstitial();
            Invoke(nameof(IrMenu), 0.3f);
        }

        public void IrMenu()
        {
            if (!GameManager.LoadScene(nombreEscenaMainMenu, true, 5)) _gate.End();
        }
    }

    /// <summary>The pause panel Esc opens in play: resume, restart, the level grid, sound, in one column.</summary>
    public class PausePanel : ShowHidable
    {
        /// <summary>The play panel whose restart and menu it offers, handed over by the play scene's builder.</summary>
        internal GamePlayPanel? play;

        public void OnClickResume()
        {
            if (CurrentShowState is ShowState.Show or ShowState.ShowAnimation) Hide(true, null);
        }

        /// <summary>As the restart button: the same ad request, and the same message when offline.</summary>
        public void OnClickRestart() => (play ?? Managers.Get<GamePlayPanel>())?.OnClickRestart();

        /// <summary>As the menu button: to the level grid of this mode.</summary>
        public void OnClickLevels() => (play ?? Managers.Get<GamePlayPanel>())?.OnClickMenu();
    }

    /// <summary>The panel shown once a level is solved: a praise line and the way to the next level.</summary>
    public class LevelCompletePanel : ShowHidable
    {
        public UiText? _toastTxt;
        public List<string> _toasts = new();

        /// <summary>Lines for a solve of 1, 2 and 3 stars (entry 0 unused); a tier left empty takes from <see cref="_toasts"/>.</summary>
        public List<string>[] toastsByStars = { new(), new(), new(), new() };

        /// <summary>How long the line waits for the rating before it takes a plain one, in game seconds.</summary>
        internal float ratingPatience = 2f;

        // Handed over by the play scene's builder; built without them, the panel finds the scene's own.
        internal LevelManager? board;
        internal BoardAnalyst? analyst;
        internal Game.UIManager? uiManager;

        private readonly ActionGate _gate = new();
        private bool _praisePending;
        private float _praiseWait;

        protected override void OnShowCompleted()
        {
            base.OnShowCompleted();
            if (_toasts.Count == 0 || _toastTxt == null) return;
            _praisePending = true;
            _praiseWait = 0;
            TryPraise();
        }

        protected override void Update()
        {
            if (!_praisePending) return;
            _praiseWait += Time.Delta;
            TryPraise();
        }

        /// <summary>The praise line matches the stars, so it waits for the rating (a plain line if it is long coming).</summary>
        private void TryPraise()
        {
            var analyst = this.analyst ?? Managers.Get<BoardAnalyst>();
            List<string> lines;
            if (analyst?.Result is { } r) lines = Tier(r.Stars);
            else if (analyst == null) lines = _toasts;
            else if (_praiseWait >= ratingPatience) lines = Tier(1);
            else return;
            _praisePending = false;
            _toastTxt!.Text = lines.GetRandom();
            _toastTxt.SceneObject.SetActive(true);
        }

        private List<string> Tier(int stars)
        {
            var tier = stars is >= 1 and <= 3 && stars < toastsByStars.Length ? toastsByStars[stars] : null;
            return tier is { Count: > 0 } ? tier : _toasts;
        }

        public void OnClickContinue()
        {
            if (!_gate.TryBegin()) return;
            Log.Info("pasa al nivel: " + ((board ?? LevelManager.Instance)?.level ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            AdHooks.ShowInterstitial();
            Invoke(nameof(PasaNivel), 0.6f);
        }

        public void PasaNivel()
        {
            // After the last level of a mode no scene opens: the message shows, and continue counts again.
            if ((uiManager ?? Managers.Get<Game.UIManager>())?.LoadNextLevel() != true) _gate.End();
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
            get => Managers.Get<UIManager>();
            private set => Managers.Take(value);
        }

        public Tubeshift.UI.LevelCompletePanel? _levelCompletePanel;
        public Tubeshift.UI.TutorialPanel? _tutorialPanel;
        public string nombreEscenaMainMenu = "03 MainMenu";
        /// <summary>The board it moves on from, handed over by the play scene's builder; without one, the last level manager made.</summary>
        internal LevelManager? board;

        private LevelManager? Board => board ?? LevelManager.Instance;
        private Action? _onCompleted;
        private Action? _skip;
        private static readonly WaitSeconds StepWait = new(0.2f);

        public static bool IsFirstTime
        {
            get => PrefManager.GetBool(PrefKeys.IsFirstTime, true);
            set => PrefManager.SetBool(PrefKeys.IsFirstTime, value);
        }

        protected override void Awake()
        {
            Instance = this;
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
            AdScript.OfferGrant(TIPO_REWARDVIDEO.SKIP, _skip ??= SkipLevel);
        }

        protected override void OnDisable()
        {
            if (_onCompleted != null) LevelManager.LevelCompleted -= _onCompleted;
            if (_skip != null) AdScript.WithdrawGrant(TIPO_REWARDVIDEO.SKIP, _skip);
        }

        /// <summary>A video has paid for a skip: the level counts as completed and the next one opens.</summary>
        public void SkipLevel()
        {
            var board = Board;
            // A daily puzzle offers no skip; one granted anyway must not count as a level of the mode.
            if (!board.Alive() || board.Daily != null) return;
            ResourceManager.CompleteLevel(board.GameMode, board.Level.no);
            LoadNextLevel();
        }

        private void OnLevelCompleted() => StartSequence(LevelCompletedEnumerator());

        /// <summary>
        /// Waits for an endless level still being made (it is asked for when the level before it opens, so this is
        /// rare and short), then opens it; one that cannot be made says so and goes back to the menu.
        /// </summary>
        private IEnumerator LoadWhenMade(GameMode mode, int no)
        {
            while (true)
            {
                // A loading screen still up from another change refuses the request; it is asked again next frame.
                if (PuzzleLevels.TryEndless(mode, no, out var data) && GameManager.LoadGame(data, true, 1)) yield break;
                if (PuzzleLevels.FailedEndless(mode, no))
                {
                    Log.Error($"Endless level {no} of {mode} could not be made.");
                    var menu = nombreEscenaMainMenu;
                    Tubeshift.UI.SharedUIManager.PopUpPanel.ShowAsInfo("Sorry", "The next level could not be made. Please try again later.",
                        () => GameManager.LoadScene(menu, true, 5));
                    yield break;
                }
                yield return null;
            }
        }

        private IEnumerator LevelCompletedEnumerator()
        {
            yield return StepWait;
            yield return StepWait;
            _levelCompletePanel?.Show(true, null);
        }

        /// <summary>
        /// Opens the next level of the mode, an endless one past the last shipped level; after a daily puzzle,
        /// its calendar. True when a scene change is under way (or waits for the next level to be made).
        /// </summary>
        public bool LoadNextLevel()
        {
            var manager = Board;
            if (manager == null) return false;
            if (manager.Daily != null)
            {
                MenuReturn.Current.ToDaily = true;
                return GameManager.LoadScene(nombreEscenaMainMenu, true, 5);
            }
            var mode = manager.GameMode;
            int next = manager.Level.no + 1;
            if (ResourceManager.HasLevel(mode, next))
                return GameManager.LoadGame(new LoadGameData(mode, ResourceManager.GetLevel(mode, next)), true, 1);
            if (manager.Level.no < int.MaxValue && ResourceManager.IsEndless(mode, next) && next <= ResourceManager.NextEndlessLevel(mode))
            {
                if (PuzzleLevels.TryEndless(mode, next, out var endless)) return GameManager.LoadGame(endless, true, 1);
                StartSequence(LoadWhenMade(mode, next));
                return true;
            }
            var menu = nombreEscenaMainMenu;
            Tubeshift.UI.SharedUIManager.PopUpPanel.ShowAsInfo("Congratulations!",
                "You have successfully Completed this Game Mode, stay tuned for futher updates",
                () => GameManager.LoadScene(menu, true, 5));
            return false;
        }
    }
}
