using System.Collections;
using MyGame;
using Tubeshift.Engine;

namespace Tubeshift.Screens;

/// <summary>The consent gate of the scene "Splash": holds the player until consent is answered, then opens the menu.</summary>
public class Splash : Component
{
    public string nombreEscenaMainMenu = "03 MainMenu";

    protected override void Start() => StartSequence(Run());

    private IEnumerator Run()
    {
        // The consent question joins here once the ad controller and consent panel exist.
        GameManager.LoadScene(nombreEscenaMainMenu, true, 5);
        yield break;
    }
}
