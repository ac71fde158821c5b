using System.Collections;
using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace MainMenu
{
    /// <summary>The menu scene's directory of panels.</summary>
    public class UIManager : Component
    {
        public static UIManager? Instance
        {
            get => Managers.Get<UIManager>();
            private set => Managers.Take(value);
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
            var promo = Managers.Get<Tubeshift.Services.CrossPromoMAnager>();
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

namespace Tubeshift.UI
{
    /// <summary>The first menu screen: play and exit.</summary>
    public class MenuPanel : Component
    {
        public void OnClickPlay() => Managers.Get<MainMenu.UIManager>()!.GameModePanel.Show(true, null);

        /// <summary>On a desktop the exit button closes the game.</summary>
        public void OnClickExit() => Platform.Quit(0);
    }

    /// <summary>The mode list: one button per difficulty set.</summary>
    public class GameModePanel : ShowHidable
    {
        public void OnClickButton(int mode)
        {
            var panel = Managers.Get<MainMenu.UIManager>()!.LevelsPanel;
            panel.GameMode = (GameMode)mode;
            panel.Show(true, null);
        }
    }

    /// <summary>
    /// How many tiles a row of the level grid holds: four in a portrait window, as many as the width takes in
    /// wider ones, up to ten. The one place the grid's columns are decided.
    /// </summary>
    public static class LevelGridColumns
    {
        public const int Portrait = 4;
        public const int Most = 10;
        public const float Tile = 210;
        public const float Spacing = 34;

        /// <summary>Canvas units across the window kept free beside the grid: margins and the scroll bar.</summary>
        public const float SideRoom = 320;

        /// <summary>Row pitch, in canvas units: one wheel notch.</summary>
        public const float Pitch = Tile + Spacing;

        public static int For(System.Numerics.Vector2 canvasSize)
        {
            if (canvasSize.X < canvasSize.Y) return Portrait;
            int fit = (int)MathF.Floor((canvasSize.X - SideRoom + Spacing) / Pitch);
            return Math.Clamp(fit, Portrait, Most);
        }

        /// <summary>Width of a row of <paramref name="columns"/> tiles, without padding.</summary>
        public static float Width(int columns) => columns * Tile + (columns - 1) * Spacing;
    }

    /// <summary>The scrollable level grid of one mode, its columns following the window, scrolled to the next level.</summary>
    public partial class LevelsPanel : ShowHidable
    {
        public Template<LevelTileUI>? _levelTileUITemplate;
        public UiGridLayout? _content;
        public UiScrollbar? scroll;
        internal UiText? titleText;
        public bool test;
        public List<LevelTileUI> _tiles = new();
        private GameMode _gameMode;
        public int lastLevel;
        public float percent;
        public float maximPercent;

        /// <summary>Columns of the grid as laid out now.</summary>
        private int _columns = LevelGridColumns.Portrait;

        // The phone rectangles of the viewport and the bar, which a window of the phone's width keeps.
        private UiRect? _viewport;
        private UiRect? _bar;
        private (Vector2 Min, Vector2 Max, Vector2 OffMin, Vector2 OffMax) _phoneViewport, _phoneBar;
        private float _laidOutWidth = -1;

        public GameMode GameMode
        {
            get => _gameMode;
            set
            {
                _gameMode = value;
                if (titleText != null) titleText.Text = value.ToString();
                var levels = new List<Level>(ResourceManager.GetLevels(value));
                // Each mode scrolls to its own next level, never to one another mode left behind.
                lastLevel = 0;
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
            // The endless tile is the next level to play, so the focus starts there rather than on the last shipped one.
            if (_tiles[index].focus is { } focus) focus.Primary = true;
            if (index > 0 && _tiles[index - 1].focus is { } last) last.Primary = false;
            return 1;
        }

        private UiScrollView? View => _content?.SceneObject.Parent?.GetComponent<UiScrollView>();

        protected override void Awake()
        {
            _viewport = _content?.SceneObject.Parent?.GetComponent<UiRect>();
            _bar = scroll?.GetComponent<UiRect>();
            if (_viewport != null) _phoneViewport = (_viewport.AnchorMin, _viewport.AnchorMax, _viewport.OffsetMin, _viewport.OffsetMax);
            if (_bar != null) _phoneBar = (_bar.AnchorMin, _bar.AnchorMax, _bar.OffsetMin, _bar.OffsetMax);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            FollowWindow();
            StartSequence(ScrollSetUp());
        }

        public IEnumerator ScrollSetUp()
        {
            yield return null;
            ScrollToNextLevel();
        }

        /// <summary>
        /// Scrolls so the row of <see cref="lastLevel"/> shows: the row's share of the rows, as the phone grid
        /// always did, held inside the grid (no space above the first row or below the last) and moved just enough
        /// that the row stands wholly in view.
        /// </summary>
        public void ScrollToNextLevel()
        {
            int c = Math.Max(1, _columns);
            int l = lastLevel;
            percent = l >= 1 ? (l - 1) / c : -1;
            int n = ResourceManager.GetLevels(_gameMode).Count;
            maximPercent = (float)Math.Truncate((n + n % c) / (double)c);
            if (maximPercent % c == 1) maximPercent += 1;
            float value = maximPercent > 0 ? (maximPercent - percent) / maximPercent : 1f;
            value = Math.Clamp(value, 0f, 1f);
            var view = View;
            if (view != null && _content != null && l >= 1)
            {
                // The layout may not have run at this width yet.
                view.Refresh();
                float range = view.ScrollRange;
                if (range > 0)
                {
                    int rows = _content.Rows;
                    var pad = _content.Padding;
                    float pitch = _content.CellSize.Y + _content.Spacing.Y;
                    float portHeight = pad.Top + pad.Bottom + rows * pitch - _content.Spacing.Y - range;
                    int row = Math.Min((l - 1) / c, Math.Max(0, rows - 1));
                    float top = pad.Top + row * pitch;
                    float offset = (1f - value) * range;
                    if (top < offset) offset = top;
                    else if (top + _content.CellSize.Y > offset + portHeight) offset = top + _content.CellSize.Y - portHeight;
                    value = Math.Clamp(1f - offset / range, 0f, 1f);
                }
            }
            if (scroll.Alive()) scroll.Value = value;
            if (view != null && view.Value != value) view.Value = value;
        }

        protected override void Update()
        {
            base.Update();
            if (_endlessWanted > 0) TryPlayEndless();
            if (CurrentShowState != ShowState.Show || !Reachable()) return;
            var input = Engine.Input;
            var view = View;
            if (view == null) return;
            if (input.KeyDown(Key.Home, KeyModifiers.None)) view.Value = 1f;
            else if (input.KeyDown(Key.End, KeyModifiers.None)) view.Value = 0f;
        }

        /// <summary>Keys scroll the grid only while nothing stands over it.</summary>
        private bool Reachable()
        {
            if (_viewport == null) return false;
            var hit = Engine.Ui.HitTest(_viewport.ScreenRect.Center);
            for (var o = hit?.SceneObject; o != null; o = o.Parent)
                if (ReferenceEquals(o, SceneObject)) return true;
            return false;
        }

        protected override void LateUpdate() => FollowWindow();

        /// <summary>Columns by the window's width, the grid centred with its bar beside it, a wheel notch one row.</summary>
        private void FollowWindow()
        {
            var canvas = SceneObject.GetComponentInParent<Canvas>();
            if (canvas == null || _content == null || _viewport == null) return;
            var size = canvas.Size;
            var view = View;
            if (view != null)
            {
                view.WheelStep = LevelGridColumns.Pitch;
                float range = view.ScrollRange;
                if (scroll != null && range > 0) scroll.WheelStep = LevelGridColumns.Pitch / range;
            }
            if (size.X == _laidOutWidth && _content.Columns == _columns) return;
            bool resized = _laidOutWidth >= 0;
            _laidOutWidth = size.X;
            int c = LevelGridColumns.For(size);
            bool changed = c != _columns;
            _columns = c;
            _content.Columns = c;
            var (vMin, vMax, vOffMin, vOffMax) = _phoneViewport;
            var (bMin, bMax, bOffMin, bOffMax) = _phoneBar;
            // A window of the phone's width keeps the phone's rectangles; a wider one centres the grid with its bar beside it.
            float block = LevelGridColumns.Width(c) + _content.Padding.Left + _content.Padding.Right;
            if (size.X - (vOffMin.X - vOffMax.X) > block + 1)
            {
                var centre = new Vector2(0.5f, 0);
                var top = new Vector2(0.5f, 1);
                SetRect(_viewport, centre, top, new Vector2(-block / 2, vOffMin.Y), new Vector2(block / 2, vOffMax.Y));
                float barWidth = bOffMax.X - bOffMin.X;
                if (_bar != null) SetRect(_bar, centre, top, new Vector2(block / 2 + 10, bOffMin.Y), new Vector2(block / 2 + 10 + barWidth, bOffMax.Y));
            }
            else
            {
                SetRect(_viewport, vMin, vMax, vOffMin, vOffMax);
                if (_bar != null) SetRect(_bar, bMin, bMax, bOffMin, bOffMax);
            }
            // A resize that changes the rows keeps the next level in view.
            if (changed && resized && CurrentShowState == ShowState.Show) ScrollToNextLevel();
        }

        private static void SetRect(UiRect r, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
        {
            if (r.AnchorMin != min) r.AnchorMin = min;
            if (r.AnchorMax != max) r.AnchorMax = max;
            if (r.OffsetMin != offMin) r.OffsetMin = offMin;
            if (r.OffsetMax != offMax) r.OffsetMax = offMax;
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
    public class LevelTileUI : Component, IPointerClickHandler, IHoverRaise
    {
        /// <summary>A locked tile answers a click but does not rise as if it could be played.</summary>
        public bool RaisesOnHover => !_mViewModel.Locked;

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
        public readonly List<UiImage> _stars = new();
        public readonly Color starLit = new(1f, 0.78f, 0.2f);
        public readonly Color starUnlit = new(0.2f, 0.24f, 0.36f, 0.55f);
        private ViewModel _mViewModel;
        private float _numberSize;
        private Color? _fillColour;
        private static readonly Color EndlessFill = new(1f, 0.69f, 0.13f);
        public AudioSource? source;

        /// <summary>The tile's place in the keyboard focus; the next level to play is the grid's first focus.</summary>
        internal UiFocusable? focus;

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
                    _fillImg.Color = (value.Endless ? EndlessFill : _fillColour.Value).WithAlpha(value.Locked ? 0f : 1f);
                }
                _completeMark?.SetActive(false);
                _lockMark?.SetActive(false);
                if (value.Completed) _completeMark?.SetActive(true);
                if (value.Locked && image != null && dos != null) image.Sprite = dos;
                // Under a playable tile's fill the badge shows nothing: not drawn at all, it costs the rasteriser nothing.
                if (image != null) image.Enabled = value.Locked;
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
                float s = 1f + 0.6f * MathF.Sin(MathF.PI * t);
                badge.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            }
            // The grid places its tiles before this runs each frame; the shake nudges that place and no more.
            var rect = GetComponent<UiRect>();
            if (rect?.LayoutOverride is { } placed)
                rect.LayoutOverride = placed with { X = placed.X + ShakeAmplitude * (1f - t) * MathF.Sin(2f * MathF.PI * ShakeHertz * _refuseAge) };
            if (t >= 1f) _refuseAge = -1f;
        }

        public void OnPointerClick()
        {
            var panel = GetComponentInParent<LevelsPanel>();
            if (panel != null && panel.test) _mViewModel.Locked = false;
            if (AudioManager.IsSoundEnable) source?.Play();
            Clicked?.Invoke(this);
        }
    }
}
