using Tubeshift.Engine;

namespace Tubeshift.Services;

/// <summary>Fetches the remote values once per run and holds them in plain fields.</summary>
public partial class RemoteConfigMain : Component
{
    private sealed class Slot { public RemoteConfigMain? Value; }

    public static RemoteConfigMain? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    public string test = "";
    public int publicidad_test;
    public string version = "";
    public string urlUpdate = "";
    public string versionApp = "";
    public string moreGames = "";
    public int frecuenciaAnuncios = 5;
    public SceneObject? update;
    public int minimoValorar;
    public string TextDisclaimerEng = "";
    public string TextDisclaimerSpain = "";
    public bool updateValues;
}
