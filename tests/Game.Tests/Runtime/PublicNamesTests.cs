/*
 * Starts real games through the test kits and reads the same objects by two routes, so a public
 * name that drifts from the object in use is caught. Manager names are compared with the registry
 * and scene names with what a search of the scene finds. Other tests write through the public
 * members and look for the effect, or follow the tutorial's flags across two taps. The static
 * names take no engine argument, so each test that reads them calls MakeCurrent on its own engine
 * first.
 */
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.Services;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Runtime;

/// <summary>
/// The public names scene data, scene controls and outside callers reach the game by, where the game's own code
/// has moved on: static names that now read the registry, fields that became properties, and the three types
/// that keep namespaces of their own. Much of it is checked by the compiler; the asserts check the meaning.
/// </summary>
public class PublicNamesTests
{
    [Fact]
    public void Static_names_read_the_slot_the_registry_holds()
    {
        // A level is opened, not just the menu, because the list below includes objects looked up
        // in the play scene, such as GamePlayPanel and Tutorial.
        var k = AdKit.Start().Play(4);
        k.H.Engine.MakeCurrent();
        // Both columns are evaluated here, before the first assert, so they describe the same
        // moment. The tuple's name is only there to make a failure readable.
        var names = new (string Name, object? ByName, object? InRegistry)[]
        {
            ("AdScript.instance", AdScript.instance, Managers.Get<AdScript>()),
            ("ADManager.instance", ADManager.instance, Managers.Get<ADManager>()),
            ("RemoteConfigMain.instance", RemoteConfigMain.instance, Managers.Get<RemoteConfigMain>()),
            ("FirebaseEvents.instance", FirebaseEvents.instance, Managers.Get<FirebaseEvents>()),
            ("CrossPromoMAnager.instance", CrossPromoMAnager.instance, Managers.Get<CrossPromoMAnager>()),
            ("ManagerSprites.instance", ManagerSprites.instance, Managers.Get<ManagerSprites>()),
            ("AudioSManager.instance", AudioSManager.instance, Managers.Get<AudioSManager>()),
            ("ResourceManager.Instance", Singleton<ResourceManager>.Instance, Managers.Get<ResourceManager>()),
            ("GameManager.Instance", Singleton<global::MyGame.GameManager>.Instance, Managers.Get<global::MyGame.GameManager>()),
            ("SharedUIManager.Instance", Singleton<SharedUIManager>.Instance, Managers.Get<SharedUIManager>()),
            ("AudioManager.Instance", Singleton<AudioManager>.Instance, Managers.Get<AudioManager>()),
            ("ScreenShotManager.Instance", Singleton<ScreenShotManager>.Instance, Managers.Get<ScreenShotManager>()),
            ("LevelManager.Instance", LevelManager.Instance, k.H.Find<LevelManager>()),
            ("GamePlayPanel.instance", GamePlayPanel.instance, k.H.Find<GamePlayPanel>()),
            ("Tutorial.instance", Tutorial.instance, k.H.Find<Tutorial>()),
            ("Game.UIManager.Instance", global::Game.UIManager.Instance, k.H.Find<global::Game.UIManager>()),
        };
        foreach (var (name, byName, inRegistry) in names)
        {
            // This has to come before the reference check, since two nulls count as the same
            // reference and would pass it.
            Assert.True(byName != null, name + " is empty");
            Assert.True(ReferenceEquals(byName, inRegistry), name + " is not the one the scene holds");
        }
    }

    [Fact]
    public void Fields_that_became_properties_are_written_as_the_fields_were()
    {
        var k = AdKit.Start().Play(4);
        k.H.Engine.MakeCurrent();
        var hud = GamePlayPanel.instance!;
        // The decrement needs both a getter and a setter. The expected 4 means the count stood at
        // 5 when the level opened.
        hud.undoIndex--;
        hud.canPressAgain = false;
        Assert.Equal((4, false), (hud.undoIndex, hud.canPressAgain));

        // The generator's fields alias its run's, struct members and by-reference use included.
        var generator = k.H.Engine.CreateObject("Generador").AddComponent<Generador>();
        generator.lGroup = new LevelGroup(new List<Level>());
        // The number is set before levelTest goes into the list below, so the list's item reads 7
        // whether or not Level is copied on the way in.
        generator.levelTest.no = 7;
        generator.level.levels = new List<Level> { generator.levelTest };
        // Passing by ref compiles only for a variable or a ref return, so an ordinary property
        // would break the build here. The count goes from 0 to 1.
        Interlocked.Increment(ref generator.trys);
        Assert.Equal((7, 7, 1), (generator.Run.levelTest.no, generator.Run.level.levels![0].no, generator.Run.trys));
    }

    [Fact]
    public void The_tutorials_flags_still_follow_the_first_lift_and_drop_of_level_one()
    {
        var h = GameTest.Game().Play(GameMode.Easy, Tubeshift.Game.Tests.PlayScreen.PlayKit.Level(1));
        var flags = new List<(bool, bool)>();
        // Makes this engine current before each read and stores both flags as a pair, so the whole
        // sequence can be compared at the end.
        void Read() { h.Engine.MakeCurrent(); flags.Add((Tutorial.instance!.first, Tutorial.instance.second)); }
        Read();
        h.TapTube(0);
        Read();
        h.TapTube(2);
        Read();
        // Tapping tube 0 lifts a ball and passes the prompt from the first flag to the second;
        // tapping tube 2 drops it and clears both.
        Assert.Equal([(true, false), (false, true), (false, false)], flags);
    }

    [Fact]
    public void Three_types_keep_namespaces_of_their_own()
    {
        // The names are compared as text because typeof alone would follow a rename done across
        // the code and still pass.
        Assert.Equal(
            ["MyGame.GameManager", "MainMenu.UIManager", "Game.UIManager"],
            new[] { typeof(global::MyGame.GameManager), typeof(global::MainMenu.UIManager), typeof(global::Game.UIManager) }.Select(t => t.FullName));
    }
}
