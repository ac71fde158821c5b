/*
 * Checks which instance of a singleton component survives when scenes load, when the live one is
 * destroyed and when two engines exist side by side. ManagersScene is the shared scene builder: it
 * creates the same managers on each load, so a second load produces rival copies. Add does the
 * same job for single controllers, turning a type name into a component so that one theory covers
 * several types.
 */
using Tubeshift.Ads;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Runtime;

public class SingletonTests
{
    /// <summary>
    /// The bare "Scene Thing" object shows that a scene really was built, even when its manager
    /// copies have removed themselves.
    /// </summary>
    private static void ManagersScene(GameEngine e)
    {
        var o = e.CreateObject("Managers");
        o.AddComponent<ResourceManager>();
        o.AddComponent<AudioManager>();
        e.CreateObject("Scene Thing");
    }

    [Fact]
    public void The_first_instance_survives_later_scenes_and_their_copies_remove_themselves()
    {
        var h = new Harness();
        h.Engine.Scenes.Register("Two", ManagersScene);
        h.Scene("One", ManagersScene).Step();
        var first = ResourceManager.Instance!;
        var firstAudio = AudioManager.Instance!;

        h.Engine.Scenes.Load("Two");
        h.Step(2);

        Assert.Same(first, ResourceManager.Instance);
        Assert.Same(firstAudio, AudioManager.Instance);
        // Inactive objects are searched too, so a copy that was only switched off would still be
        // counted and fail the test.
        Assert.Single(h.Engine.FindAll<ResourceManager>(includeInactive: true));
        Assert.Single(h.Engine.FindAll<AudioManager>(includeInactive: true));
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.NotNull(h.Engine.FindObject("Scene Thing"));
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent_and_the_next_one_takes_its_place()
    {
        var h = new Harness();
        h.Scene("One", ManagersScene).Step();
        var first = ResourceManager.Instance!;
        h.Engine.DestroyImmediate(first.SceneObject);
        Assert.Null(ResourceManager.Instance);

        var second = h.Engine.CreateObject("Again").AddComponent<ResourceManager>();
        Assert.Same(second, ResourceManager.Instance);
    }

    [Fact]
    public void Engines_side_by_side_have_their_own_instances()
    {
        var a = new Harness();
        a.Scene("One", ManagersScene);
        var inA = ResourceManager.Instance;
        var b = new Harness();
        // Instance takes no engine argument, so null here means that creating the second harness
        // already redirected the lookup away from the first.
        Assert.Null(ResourceManager.Instance);
        b.Scene("One", ManagersScene);
        Assert.NotSame(inA, ResourceManager.Instance);
    }

    /// <summary>
    /// A name without its own arm falls through to CrossPromoMAnager, so a new controller in the
    /// theory needs an arm here or the wrong type is tested.
    /// </summary>
    private static Component Add(SceneObject o, string controller) => controller switch
    {
        nameof(AdScript) => o.AddComponent<AdScript>(),
        nameof(ManagerSprites) => o.AddComponent<ManagerSprites>(),
        nameof(FirebaseEvents) => o.AddComponent<FirebaseEvents>(),
        _ => o.AddComponent<CrossPromoMAnager>(),
    };

    [Theory]
    [InlineData(nameof(AdScript), true)]
    [InlineData(nameof(ManagerSprites), true)]
    [InlineData(nameof(FirebaseEvents), false)]
    [InlineData(nameof(CrossPromoMAnager), false)]
    public void A_later_copy_of_a_controller_removes_its_object_or_only_itself(string controller, bool wholeObject)
    {
        var h = new Harness();
        Component first = null!;
        h.Scene("One", e => first = Add(e.CreateObject("First"), controller)).Step();
        var host = h.Engine.CreateObject("Copy");
        var copy = Add(host, controller);
        h.Step();

        Assert.True(first.Alive());
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.True(copy.IsDestroyed);
        // With wholeObject true the host must be gone; with false the host stays alive and has
        // lost only the copied component.
        Assert.Equal(wholeObject, !host.Alive());
    }
}
