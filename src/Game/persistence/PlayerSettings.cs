using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Persistence;

/// <summary>
/// The player's settings, each under its own key: volume (0 to 100, the sound switch stays the mute), full
/// screen, reduced motion, larger text and tube numbers always shown. A stored value outside its range reads as
/// its default and is put back to it at start, alone: the other keys keep theirs.
/// </summary>
public static class PlayerSettings
{
    public const int DefaultVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>How much larger every text is asked for with larger text on.</summary>
    public const float LargerTextScale = 1.2f;

    public static int Volume
    {
        get => ReadRange(PrefKeys.Volume, 0, 100, DefaultVolume);
        set
        {
            Preferences.SetInt(PrefKeys.Volume, Math.Clamp(value, 0, 100));
            Apply(GameEngine.Current);
        }
    }

    /// <summary>The stored wish; the window's own state is the engine's <see cref="ScreenInfo.FullScreen"/>.</summary>
    public static bool FullScreen
    {
        get => ReadFlag(PrefKeys.FullScreen, false);
        set => Preferences.SetInt(PrefKeys.FullScreen, value ? 1 : 0);
    }

    /// <summary>No bounce, no confetti, shorter flights; the game's timings stay as they are.</summary>
    public static bool ReducedMotion
    {
        get => ReadFlag(PrefKeys.ReducedMotion, false);
        set => Preferences.SetInt(PrefKeys.ReducedMotion, value ? 1 : 0);
    }

    public static bool LargerText
    {
        get => ReadFlag(PrefKeys.LargerText, false);
        set
        {
            Preferences.SetInt(PrefKeys.LargerText, value ? 1 : 0);
            Apply(GameEngine.Current);
        }
    }

    public static bool TubeNumbers
    {
        get => ReadFlag(PrefKeys.TubeNumbers, false);
        set => Preferences.SetInt(PrefKeys.TubeNumbers, value ? 1 : 0);
    }

    /// <summary>
    /// At start: every stored value that is out of its range is logged and put back to its default, then the
    /// settings reach the engine (volume, text size) and the window (full screen).
    /// </summary>
    public static void Load(GameEngine engine)
    {
        var prefs = engine.Preferences;
        Repair(engine, PrefKeys.Volume, 0, 100, DefaultVolume);
        Repair(engine, PrefKeys.FullScreen, 0, 1, 0);
        Repair(engine, PrefKeys.ReducedMotion, 0, 1, 0);
        Repair(engine, PrefKeys.LargerText, 0, 1, 0);
        Repair(engine, PrefKeys.TubeNumbers, 0, 1, 0);
        Apply(engine);
        if (prefs.GetInt(PrefKeys.FullScreen, 0) == 1 && !engine.Screen.FullScreen) engine.Screen.FullScreenRequest = true;
    }

    /// <summary>Hands the volume and the text size to the engine.</summary>
    public static void Apply(GameEngine engine)
    {
        var prefs = engine.Preferences;
        engine.Audio.MasterVolume = Range(prefs.GetInt(PrefKeys.Volume, DefaultVolume), 0, 100, DefaultVolume) / 100f;
        engine.Ui.TextScale = prefs.GetInt(PrefKeys.LargerText, 0) == 1 ? LargerTextScale : 1f;
    }

    private static void Repair(GameEngine engine, string key, int min, int max, int fallback)
    {
        var prefs = engine.Preferences;
        if (!prefs.HasKey(key)) return;
        int v = prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return;
        engine.Log.Warning($"Settings: the stored {key} ({v.ToString(System.Globalization.CultureInfo.InvariantCulture)}) is out of its range {min} to {max}; it is back to its default, {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        prefs.SetInt(key, fallback);
    }

    private static int ReadRange(string key, int min, int max, int fallback) => Range(Preferences.GetInt(key, fallback), min, max, fallback);

    private static int Range(int v, int min, int max, int fallback) => v >= min && v <= max ? v : fallback;

    private static bool ReadFlag(string key, bool fallback) => ReadRange(key, 0, 1, fallback ? 1 : 0) == 1;
}

/// <summary>
/// Reads the settings once per run, on the managers' object, and keeps the full-screen setting true to the
/// window when the player switches with F11 or Alt+Enter.
/// </summary>
public sealed class SettingsKeeper : Component
{
    private bool _seen;

    protected override void Awake()
    {
        if (!Managers.Claim(this, Duplicate.RemoveComponent)) return;
        PlayerSettings.Load(Engine);
        _seen = Engine.Screen.FullScreen;
    }

    protected override void Update()
    {
        var screen = Engine.Screen;
        if (screen.FullScreenRequest != null || screen.FullScreen == _seen) return;
        _seen = screen.FullScreen;
        PlayerSettings.FullScreen = _seen;
    }
}
