using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// What a program built around the host (the measurement mode in bench/) may add to a run: start-up marks, the
/// first scene and its data folder, and a look at every update, draw and present. The shipped game runs without.
/// </summary>
public interface IHostHooks
{
    /// <summary>A data folder of its own, or null for the player's.</summary>
    string? DataDirectory { get; }

    /// <summary>Set once the run has done what it came for; the host quits then.</summary>
    bool Finished { get; }

    /// <summary>A start-up step was reached.</summary>
    void Mark(string step);

    /// <summary>
    /// The scene <see cref="Prepare"/> will open, when it is known before the game is installed: the start-up
    /// painting begins with what that scene shows. Null leaves it to the command line.
    /// </summary>
    string? FirstScene => null;

    /// <summary>After the game is installed: readies the engine and returns the scene to open first.</summary>
    string Prepare(GameEngine engine, string installedScene);

    void UpdateStarting();

    void UpdateEnded();

    void DrawStarting();

    void DrawEnded(int drawCommands);

    /// <summary>After the present of a drawn frame.</summary>
    void FrameEnded();

    /// <summary>After the window has closed; returns the process's exit code.</summary>
    int Finish();
}
