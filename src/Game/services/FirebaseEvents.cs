using Tubeshift.Engine;

namespace Tubeshift.Services;

/// <summary>The single place through which the game reports analytics events.</summary>
public partial class FirebaseEvents : Component
{
    private sealed class Slot { public FirebaseEvents? Value; }

    public static FirebaseEvents? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    public void LevelStart(string lvl) { }
    public void AdView(string scene) { }
    public void ShowCrosspromo(string name) { }
    public void Rate(string rate) { }
    public void NewScene(string rate) { }
    public void OpenWindow(string rate) { }
    public void CloseWindow(string rate) { }
    public void Avatar(string avatar) { }
    public void OnShareEvent() { }
    public void ShareGame(string scene) { }
    public void EventSpendVirtualCurrency(string itemName) { }
}
