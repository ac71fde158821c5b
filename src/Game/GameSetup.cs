using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;

namespace Tubeshift;

/// <summary>Wires the game into an engine: scenes and resources. The host calls it once and opens the scene it returns.</summary>
public static class GameSetup
{
    public static string Install(GameEngine engine, string? startScene = null)
    {
        RegisterLevelFiles(engine);
        UI.FocusLook.Apply(engine);
        engine.Resources.Register(GameSettings.DEFAULT_NAME, new GameSettings(GameSettings.PlaceholderIosAppId));
        Scenes.StartScenes.Register(engine);
        Scenes.MenuScene.Register(engine);
        Scenes.PlayScene.Register(engine);
        return startScene ?? Scenes.StartScenes.LaunchName;
    }

    private static readonly Lazy<TextAsset?[]> LevelFiles = new(ReadLevelFiles);

    /// <summary>The level files, one per mode, as text resources named by <see cref="ResourceManager.LevelFileName"/>.</summary>
    private static void RegisterLevelFiles(GameEngine engine)
    {
        foreach (var file in LevelFiles.Value)
            if (file != null) engine.Resources.Register(file.name, file);
    }

    private static TextAsset?[] ReadLevelFiles()
    {
        var modes = Enum.GetValues<GameMode>();
        var files = new TextAsset?[modes.Length];
        var assembly = typeof(GameSetup).Assembly;
        for (int i = 0; i < modes.Length; i++)
        {
            var name = ResourceManager.LevelFileName(modes[i]);
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            files[i] = new TextAsset(name, reader.ReadToEnd());
        }
        return files;
    }
}
