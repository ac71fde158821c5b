using Tubeshift.Engine;
using Tubeshift.Screens;

namespace Tubeshift.Cosmetics;

/// <summary>The skin catalogue, the active skin that balls draw from, and the persistence of the choice.</summary>
public partial class ManagerSprites : Component
{
    private sealed class Slot { public ManagerSprites? Value; }

    public static ManagerSprites? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    /// <summary>One skin: a picture per colour id.</summary>
    public sealed class SpritesDisponibles
    {
        public Sprite[] posible = Array.Empty<Sprite>();
    }

    public SpritesDisponibles[] sprites = Array.Empty<SpritesDisponibles>();
    public Sprite[] selected = Array.Empty<Sprite>();
    public int spriteActivo;
    public bool firstTime;
    public GameModePanel? gmPanel;
    public SceneObject? skinWindow;

    public void CambiarSprite(int i) { }
    public void CompruebaEstetica(int i) { }
    public void Validate() { }
}
