using Tubeshift.Engine;

namespace Tubeshift.Services;

/// <summary>The cross-promotion list, and the persistent holder of the rating trigger and the return-to-levels flag.</summary>
public partial class CrossPromoMAnager : Component
{
    private sealed class Slot { public CrossPromoMAnager? Value; }

    public static CrossPromoMAnager? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    public SceneObject? rateWindow;
    public bool isBacking;
    public bool yaValorado = true;
    public int valorarIndex;
}
