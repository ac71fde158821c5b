using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.Services;

namespace Tubeshift.Services;

/// <summary>The single place through which the game reports analytics events.</summary>
public partial class FirebaseEvents : Component
{
    public static FirebaseEvents? instance => Managers.Get<FirebaseEvents>();

    protected override void Awake() => Managers.Claim(this, Duplicate.RemoveComponent);

    /// <summary>Reports every level start on the board of <paramref name="events"/>, while the analytics controller exists.</summary>
    public static void Follow(Core.BoardEvents events)
    {
        events.LevelStarted += ReportLevelStart;
    }

    // The level number in three digits: 007, 042, 123.
    private static readonly Action<Core.LevelManager> ReportLevelStart = board => instance?.LevelStart(Core.LevelManager.ThreeDigits(board.level));

    /// <summary>
    /// As in the methods below, a null argument is sent as empty text, and with no analytics
    /// service present the call does nothing.
    /// </summary>
    public void LevelStart(string lvl) => Send(IAnalytics.EventLevelStart, IAnalytics.ParameterLevel, lvl);
    public void AdView(string scene) => Send("ad_view", IAnalytics.ParameterLevelName, scene);
    public void ShowCrosspromo(string name) => Send("crosspromo", IAnalytics.ParameterItemName, name);
    public void Rate(string rate) => Send("Game_Rate", IAnalytics.ParameterItemName, rate);
    public void NewScene(string rate) => Send("Scene_Open", IAnalytics.ParameterItemName, rate);
    public void OpenWindow(string rate) => Send("Window_Open", IAnalytics.ParameterItemName, rate);
    public void CloseWindow(string rate) => Send("Window_Close", IAnalytics.ParameterItemName, rate);
    public void Avatar(string avatar) => Send("Avatar", IAnalytics.ParameterItemName, avatar);
    /// <summary>
    /// This event's name and ShareGame's differ in letter case, and their parameters differ too: a
    /// fixed text here, the scene there.
    /// </summary>
    public void OnShareEvent() => Send("game_shared", IAnalytics.ParameterCreativeName, "shared");
    public void ShareGame(string scene) => Send("Game_Shared", IAnalytics.ParameterItemName, scene);
    public void EventSpendVirtualCurrency(string itemName) => Send(IAnalytics.EventSpendVirtualCurrency, IAnalytics.ParameterItemName, itemName);

    /// <summary>One event with one text parameter; delivery is the service's business, and so are its faults.</summary>
    private void Send(string eventName, string parameterName, string value)
    {
        var analytics = Engine.Services.Get<IAnalytics>();
        if (analytics == null) return;
        // A report is never worth a level: whatever the service throws ends here, said once per run.
        try { analytics.LogEvent(eventName, new Parameter(parameterName, value ?? "")); }
        catch (Exception e)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            Log.Error($"Analytics: the event '{eventName}' could not be reported ({e.GetType().Name}: {e.Message}); play goes on without it.");
        }
    }

    private bool _reportedFailure;
}
