using System.Collections;
using Tubeshift;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.Screens;

namespace MainMenu
{
    /// <summary>The menu scene's directory of panels.</summary>
    public class UIManager : Component
    {
        public static UIManager? Instance
        {
            get => SceneInstance<UIManager>.Get();
            private set => SceneInstance<UIManager>.Set(value);
        }

        public LevelsPanel? _levelsPanel;
        public GameModePanel? _gameModePanel;

        public LevelsPanel LevelsPanel => _levelsPanel!;
        public GameModePanel GameModePanel => _gameModePanel!;

        protected override void Awake() => Instance = this;

        protected override void Update()
        {
            // Returning from the play screen's menu button reopens the grid of the mode just played, over the
            // mode list, so going back from the grid reaches the list as it does after a pick.
            var promo = Tubeshift.Services.CrossPromoMAnager.instance;
            if (promo == null || !promo.isBacking) return;
            var played = MyGame.GameManager.LoadGameData.GameMode;
            if (!Enum.IsDefined(played)) played = GameMode.Easy;
            _gameModePanel?.Show(false, null);
            _gameModePanel?.OnClickButton((int)played);
            _levelsPanel?.SceneObject.SetActive(true);
            promo.isBacking = false;
        }
    }
}

namespace Tubeshift.Screens
{
    /// <summary>The first menu screen: play and exit.</summary>
    public class MenuPanel : Component
    {
        public void OnClickPlay() => MainMenu.UIManager.Instance!.GameModePanel.Show(true, null);

        /// <summary>On a desktop the exit button closes the game.</summary>
        public void OnClickExit() => Platform.Quit(0);
    }

    /// <summary>The mode list: one button per difficulty set.</summary>
    public class GameModePanel : ShowHidable
    {
        public void OnClickButton(int mode)
        {
            var panel = MainMenu.UIManager.Instance!.LevelsPanel;
            // Set before Show, so the tiles and lastLevel already belong to the chosen mode when
            // the panel appears. The cast is unchecked: a button must pass the number of a defined
            // mode.
            panel.GameMode = (GameMode)mode;
            panel.Show(true, null);
        }
    }

    /// <summary>The scrollable level grid of one mode, four tiles to a row, scrolled to the next level.</summary>
    public partial class LevelsPanel : ShowHidable
    {
        public Template<LevelTileUI>? _levelTileUITemplate;
        public UiGridLayout? _content;
        public UiScrollbar? scroll;
        public UiText? titleText;
        public bool test;
        public List<LevelTileUI> _tiles = new();
        private GameMode _gameMode;
        public int lastLevel;
        public float percent;
        public float maximPercent;

        public GameMode GameMode
        {
            get => _gameMode;
            set
            {
                _gameMode = value;
                if (titleText != null) titleText.Text = value.ToString();
                var levels = new List<Level>(ResourceManager.GetLevels(value));
                for (int i = 0; i < levels.Count; i++)
                {
                    var level = levels[i];
                    if (i >= _tiles.Count)
                    {
                        var tile = _levelTileUITemplate!.Instantiate(_content!.SceneObject);
                        tile.Clicked += OnTileClicked;
                        _tiles.Add(tile);
                    }
                    int completed = ResourceManager.GetCompletedLevel(value);
                    _tiles[i].SceneObject.SetActive(true);
                    _tiles[i].MViewModel = new LevelTileUI.ViewModel
                    {
                        Level = level,
                        Locked = completed + 1 < level.no,
                        Completed = completed >= level.no,
                        Stars = BestResults.Stars(value, level.no),
                    };
                    if (completed >= level.no) lastLevel = level.no + 1;
                    // The next level to play, or the last one once all are done.
                    if (_tiles[i].focus is { } focus) focus.Primary = level.no == completed + 1 || (i == levels.Count - 1 && completed >= level.no);
                }
                int shown = levels.Count + EndlessTile(value, levels.Count);
                // Tiles left over from a mode with more levels must not start a level of that mode.
                for (int i = shown; i < _tiles.Count; i++) _tiles[i].SceneObject.SetActive(false);
            }
        }

        /// <summary>
        /// Once every shipped level of the mode is solved, one tile more after them leads on to the endless levels;
        /// the next one is made now, so it is ready when the tile is tapped. Returns the tiles it added.
        /// </summary>
        private int EndlessTile(GameMode mode, int index)
        {
            int next = index == 0 ? 0 : ResourceManager.NextEndlessLevel(mode);
            if (next == 0) return 0;
            PuzzleLevels.AskEndless(mode, next);
            if (index >= _tiles.Count)
            {
                var tile = _levelTileUITemplate!.Instantiate(_content!.SceneObject);
                tile.Clicked += OnTileClicked;
                _tiles.Add(tile);
            }
            _tiles[index].SceneObject.SetActive(true);
            _tiles[index].MViewModel = new LevelTileUI.ViewModel { Level = new Level(next, new List<LevelColumn>()), Endless = true };
            return 1;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            StartSequence(ScrollSetUp());
        }

        public IEnumerator ScrollSetUp()
        {
            // lastLevel is read after this wait, so a mode set in the same frame still counts,
            // whether the panel was enabled before or after it.
            yield return null;
            int l = lastLevel;
            int r = l % 4;
            // The zero-based row of level l, at four to a row. Level 5 gives r = 1 and trunc(6 /
            // 4) + 1 - 1 = 1; level 8 gives r = 0 and trunc(8 / 4) - 1 = 1. The extra 1 for r == 1
            // is needed because l + r then falls short of the next multiple of four.
            percent = (float)Math.Truncate((l + r) / 4.0) + (r == 1 ? 1 : 0) - 1;
            int n = ResourceManager.GetLevels(GameMode.Easy).Count;
            maximPercent = (float)Math.Truncate((n + n % 4) / 4.0);
            if (maximPercent % 4 == 1) maximPercent += 1;
            // The first row gives 1 and lower rows give less: with maximPercent at 10, row 1 gives
            // 0.9.
            if (scroll.Alive()) scroll.Value = (maximPercent - percent) / maximPercent;
        }

        private void OnTileClicked(LevelTileUI tile)
        {
            if (!tile.SceneObject.ActiveSelf) return;
            if (tile.MViewModel.Locked)
            {
                tile.Refuse();
                int open = ResourceManager.GetCompletedLevel(_gameMode) + 1;
                Toast.Show($"Level {tile.MViewModel.Level.no} is locked: finish level {open} first.");
                return;
            }
            if (tile.MViewModel.Endless)
            {
                PlayEndless(tile.MViewModel.Level.no);
                return;
            }
            MyGame.GameManager.LoadGame(new LoadGameData(_gameMode, tile.MViewModel.Level), true, 1);
        }
    }

    /// <summary>The level grid's way into the endless levels: the next one opens as soon as it is made.</summary>
    public partial class LevelsPanel
    {
        private int _endlessWanted;

        private void PlayEndless(int no)
        {
            _endlessWanted = no;
            TryPlayEndless();
        }

        protected override void Update()
        {
            base.Update();
            if (_endlessWanted > 0) TryPlayEndless();
        }

        private void TryPlayEndless()
        {
            if (PuzzleLevels.TryEndless(_gameMode, _endlessWanted, out var data))
            {
                _endlessWanted = 0;
                MyGame.GameManager.LoadGame(data, true, 1);
            }
            else if (PuzzleLevels.FailedEndless(_gameMode, _endlessWanted))
            {
                Log.Error($"Endless level {_endlessWanted} of {_gameMode} could not be made.");
                _endlessWanted = 0;
                Toast.Show("The next level could not be made. Please try again later.");
            }
        }
    }

    /// <summary>One tile of the level grid: number, completion mark, locked look.</summary>
    public class LevelTileUI : Component, IPointerClickHandler
    {
        /// <summary>What a tile shows.</summary>
        public struct ViewModel
        {
            public Level Level;
            public bool Locked;
            public bool Completed;

            /// <summary>Best stars earned, 0 to 3; none are drawn for 0.</summary>
            public int Stars;

            /// <summary>The tile after the last shipped level: the way on to endless level <see cref="Level"/>.</summary>
            public bool Endless;
        }

        public event Action<LevelTileUI>? Clicked;
        public UiText? _txt;
        public SceneObject? _completeMark;
        public SceneObject? _lockMark;
        public UiImage? _fillImg;
        public UiImage? image;
        public Sprite? dos;
        public List<UiImage> _stars = new();
        public Color starLit = new(1f, 0.78f, 0.2f);
        public Color starUnlit = new(0.2f, 0.24f, 0.36f, 0.55f);
        private ViewModel _mViewModel;
        private float _numberSize;
        private Color? _fillColour;
        public Color endlessFill = new(1f, 0.69f, 0.13f);
        public AudioSource? source;

        /// <summary>The tile's place in the keyboard focus; the next level to play is the grid's first focus.</summary>
        public UiFocusable? focus;

        public ViewModel MViewModel
        {
            get => _mViewModel;
            set
            {
                if (_txt != null)
                {
                    if (_numberSize == 0) _numberSize = _txt.FontSize;
                    string no = value.Level.no.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    _txt.Text = value.Endless ? "Endless\n" + no : no;
                    _txt.FontSize = value.Endless ? _numberSize * 0.5f : _numberSize;
                }
                if (_fillImg != null)
                {
                    _fillColour ??= _fillImg.Color;
                    _fillImg.Color = (value.Endless ? endlessFill : _fillColour.Value).WithAlpha(value.Locked ? 0f : 1f);
                }
                _completeMark?.SetActive(false);
                _lockMark?.SetActive(false);
                if (value.Completed) _completeMark?.SetActive(true);
                if (value.Locked && image != null && dos != null) image.Sprite = dos;
                for (int i = 0; i < _stars.Count; i++)
                {
                    _stars[i].Enabled = value.Stars > 0;
                    _stars[i].Color = i < value.Stars ? starLit : starUnlit;
                }
                _mViewModel = value;
            }
        }

        protected override void Start() => source = GetComponent<AudioSource>();

        public const float RefuseSeconds = 0.4f;
        private const float ShakeAmplitude = 16f;
        private const float ShakeHertz = 9f;

        /// <summary>
        /// Seconds into the refusal, negative while none is running. Refuse sets it to 0, so
        /// another tap during the shake starts it over.
        /// </summary>
        private float _refuseAge = -1f;

        /// <summary>The answer to a tap on a locked tile: a short shake from side to side while its lock swells.</summary>
        public void Refuse() => _refuseAge = 0f;

        protected override void LateUpdate()
        {
            if (_refuseAge < 0f) return;
            _refuseAge += Time.Delta;
            float t = Math.Min(_refuseAge / RefuseSeconds, 1f);
            var badge = image?.SceneObject;
            if (badge != null)
            {
                // Half a sine wave: the scale goes from 1 to 1.6 at the midpoint, 0.2 seconds in,
                // and is back at 1 when t reaches 1, so no separate reset is needed.
                float s = 1f + 0.6f * MathF.Sin(MathF.PI * t);
                badge.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            }
            // The grid places its tiles before this runs each frame; the shake nudges that place and no more.
            var rect = GetComponent<UiRect>();
            // The factor 1 - t fades the swing to nothing by the last frame, after 9 × 0.4 = 3.6
            // swings, so the tile ends where the grid put it.
            if (rect?.LayoutOverride is { } placed)
                rect.LayoutOverride = placed with { X = placed.X + ShakeAmplitude * (1f - t) * MathF.Sin(2f * MathF.PI * ShakeHertz * _refuseAge) };
            if (t >= 1f) _refuseAge = -1f;
        }

        public void OnPointerClick()
        {
            var panel = GetComponentInParent<LevelsPanel>();
            // Must come before Clicked, whose handler reads Locked. Writing the field instead of
            // the property leaves the tile's locked look as it was.
            if (panel != null && panel.test) _mViewModel.Locked = false;
            if (AudioManager.IsSoundEnable) source?.Play();
            Clicked?.Invoke(this);
        }
    }

    /// <summary>A button that sends a first-time player straight to the level grid, others to the skin window.</summary>
    public class FirstTimeDirect : Component
    {
        public SceneObject? levels;
        public SceneObject? skins;
        public SceneObject? panle;

        public void OnClick()
        {
            var manager = ManagerSprites.instance;
            if (manager != null && manager.firstTime)
            {
                // The run that first asked for consent goes straight to playing.
                panle?.GetComponent<GameModePanel>()?.OnClickButton(0);
                levels?.SetActive(true);
            }
            else skins?.SetActive(true);
            // Cleared after the branch has read it, so the direct route is taken once and later
            // clicks open the skin window.
            if (manager != null) manager.firstTime = false;
        }
    }
}
