using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Cosmetics;

/// <summary>The skin catalogue, the active skin that balls draw from, and the persistence of the choice.</summary>
public partial class ManagerSprites : Component
{
    public static ManagerSprites? instance => Managers.Get<ManagerSprites>();

    /// <summary>What each skin is called on its card, by skin index.</summary>
    public static readonly string[] SkinNames = { "Glossy", "Symbols", "Gems", "Marbles", "Planets", "Faces" };

    /// <summary>
    /// Skins open from the first launch: the glossy one, and the symbol one, which is there for players who
    /// cannot tell the colours apart and so is never behind a video.
    /// </summary>
    public static bool UnlockedAtStart(int skin) => skin == 0 || skin == GameArt.SymbolSkin;

    /// <summary>One skin: a picture per colour id.</summary>
    public sealed class SpritesDisponibles
    {
        private Sprite[] _posible = Array.Empty<Sprite>();
        private Func<Sprite[]>? _paint;

        public SpritesDisponibles() { }

        /// <summary>A skin whose pictures are made the first time they are asked for: a skin never chosen is never painted.</summary>
        public SpritesDisponibles(Func<Sprite[]> paint) => _paint = paint;

        public Sprite[] posible
        {
            get
            {
                if (_paint != null)
                {
                    _posible = _paint();
                    _paint = null;
                }
                return _posible;
            }
            set
            {
                _posible = value;
                _paint = null;
            }
        }
    }

    public SpritesDisponibles[] sprites = Array.Empty<SpritesDisponibles>();
    public Sprite[] selected = Array.Empty<Sprite>();
    public int spriteActivo;
    public bool firstTime;
    public GameModePanel? gmPanel;
    public SceneObject? skinWindow;

    private readonly List<SkinButton> _buttons = new();

    /// <summary>The catalogue of the game's own ball pictures: entry k is <see cref="GameArt.BallSet"/>(k), painted when first asked for.</summary>
    public static SpritesDisponibles[] BuildCatalogue()
    {
        var catalogue = new SpritesDisponibles[GameArt.SkinCount];
        for (int k = 0; k < catalogue.Length; k++)
        {
            int skin = k;
            catalogue[k] = new SpritesDisponibles(() =>
            {
                var set = GameArt.BallSet(skin);
                var pictures = new Sprite[set.Count];
                for (int c = 0; c < pictures.Length; c++) pictures[c] = set[c];
                return pictures;
            });
        }
        return catalogue;
    }

    protected override void Awake()
    {
        if (!Managers.Claim(this)) return;
        // The stored choice is read here rather than at start: a play scene opened directly builds its balls
        // and tubes in the same frame as this manager, and they must already see the chosen skin.
        LoadStoredSkin();
    }

    protected override void Start()
    {
        if (selected.Length == 0) LoadStoredSkin();
    }

    private void LoadStoredSkin()
    {
        PrefManager.SetInt(PrefKeys.SpriteDesbloqueado(0), 1);
        if (sprites.Length == 0) return;
        int a = PrefManager.GetInt(PrefKeys.SpriteActivo, 0);
        if (!IsInCatalogue(a))
        {
            // A stored index the catalogue does not have (an older or edited store) would break every ball.
            Log.Warning("Stored skin " + a.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not in the catalogue; the first skin is used.");
            a = 0;
        }
        selected = sprites[a].posible;
        spriteActivo = a;
    }

    private bool IsInCatalogue(int i) => (uint)i < (uint)sprites.Length;

    /// <summary>Selects skin <paramref name="i"/>, keeps and reports the choice, and leaves the skin window for the level list.</summary>
    public void CambiarSprite(int i)
    {
        if (!Choose(i)) return;
        Validate();
    }

    /// <summary>Selects skin <paramref name="i"/>, keeps and reports the choice, and stays in the skin window.</summary>
    public void CompruebaEstetica(int i) => Choose(i);

    private bool Choose(int i)
    {
        if (!IsInCatalogue(i))
        {
            Log.Warning("Skin " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not in the catalogue.");
            return false;
        }
        selected = sprites[i].posible;
        PrefManager.SetInt(PrefKeys.SpriteActivo, i);
        spriteActivo = i;
        PrefManager.SetInt(PrefKeys.SpriteDesbloqueado(i), 1);
        Managers.Get<Services.FirebaseEvents>()?.Avatar("Avatar_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PrefManager.Save();
        RefreshSelectionMarks();
        return true;
    }

    /// <summary>Only the active skin's button carries the mark, also while the window stays open.</summary>
    private void RefreshSelectionMarks()
    {
        if (!skinWindow.Alive()) return;
        _buttons.Clear();
        skinWindow.GetComponentsInChildren(_buttons, includeInactive: true);
        for (int b = 0; b < _buttons.Count; b++) _buttons[b].ShowSelection();
        _buttons.Clear();
    }

    /// <summary>Opens the level list of the first game mode over the mode list and hides the skin window.</summary>
    public void Validate()
    {
        if (gmPanel.Alive())
        {
            // The mode list stands under the grid, so going back from it reaches the list as on every other path.
            gmPanel.Show(false, null);
            gmPanel.OnClickButton(0);
        }
        if (!skinWindow.Alive()) return;
        var panel = skinWindow.GetComponent<ShowHidable>();
        if (panel != null && panel.Showing && panel.anim.Alive()) panel.Hide(true, null);
        else skinWindow.SetActive(false);
    }
}
