/*
 * Checks that state reached through EngineStatic<T> and engine.Statics belongs to one engine. The
 * static accessor resolves against whichever engine is current, and constructing an engine,
 * MakeCurrent and Step all change that, so the tests switch engines and read back what each one
 * holds.
 */
namespace Tubeshift.Engine.Tests;

public class PerEngineStaticsTests
{
    private sealed class Holder
    {
        public int Value;
    }

    private sealed class Other
    {
    }

    [Fact]
    public void Two_engines_side_by_side_keep_their_own_statics()
    {
        var a = new GameEngine();
        EngineStatic<Holder>.Value = new Holder { Value = 1 };
        a.Statics.GetOrCreate<Journal>().Add("a");
        var b = new GameEngine();
        Assert.Null(EngineStatic<Holder>.Value); // b is current now
        EngineStatic<Holder>.Value = new Holder { Value = 2 };

        a.MakeCurrent();
        Assert.Equal(1, EngineStatic<Holder>.Value!.Value);
        b.MakeCurrent();
        Assert.Equal(2, EngineStatic<Holder>.Value!.Value);
        // The line "a" was added through the other engine, so b's own journal has nothing in it.
        Assert.Empty(b.Statics.GetOrCreate<Journal>().Lines);
        Assert.Same(a.Statics.GetOrCreate<Journal>(), a.Statics.GetOrCreate<Journal>());
        // Get only looks up: no Other was ever created, so it gives null where GetOrCreate would
        // make one.
        Assert.Null(a.Statics.Get<Other>());
    }

    [Fact]
    public void Each_step_makes_its_engine_current()
    {
        var a = new GameEngine();
        var b = new GameEngine();
        GameEngine? seen = null;
        a.CreateObject("P").AddComponent<Probe>().OnHook = (p, hook) => { if (hook == "Update") seen = GameEngine.Current; };
        // With b current before the step, the hook can see a only if Step itself switches engines.
        b.MakeCurrent();
        a.Step(1f / 60);
        Assert.Same(a, seen);
    }

    [Fact]
    public void Engines_on_parallel_threads_do_not_see_each_other()
    {
        var results = new int[8];
        Parallel.For(0, results.Length, i =>
        {
            var e = new GameEngine();
            EngineStatic<Holder>.Value = new Holder { Value = i };
            // Fifty steps give the iterations time to overlap; a current engine shared between
            // threads would let one read another's index.
            for (int f = 0; f < 50; f++) e.Step(1f / 60);
            results[i] = EngineStatic<Holder>.Value!.Value;
        });
        Assert.Equal(Enumerable.Range(0, 8), results);
    }
}
