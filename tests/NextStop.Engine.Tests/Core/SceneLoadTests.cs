/*
 * Checks how scenes are built, swapped and unloaded. A scene is registered under an index and a
 * name with a builder, an iterator that makes objects and yields its progress; a load request
 * pulls that builder during later frames, and only when it has ended does the new scene replace
 * the old. Tests therefore request a load, step the host, and then look at the operation, the
 * active scene name or a journal of lifecycle calls. Manager.Instance is static and outlives a
 * host, so the test that uses it clears it at the end.
 */
namespace NextStop.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>A manager that registers itself as the live instance, like the game's scene singletons.</summary>
    private sealed class Manager : Behaviour
    {
        public static Manager? Instance;
        public int Counter;

        protected internal override void OnCreate()
        {
            // A destroyed manager stays referenced by the static field, so a null check would
            // block its successor. Testing for life lets a new one take over, while a second
            // manager beside a live one changes nothing.
            if (!Alive(Instance)) Instance = this;
        }
    }

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set in the object initializer, before the component is added, because the
        /// creation call already writes to it.
        /// </summary>
        public List<string> Journal = null!;
        protected internal override void OnCreate() => Journal.Add($"create {SceneObject.Scene.Name}");
        protected internal override void OnStart() => Journal.Add($"start {SceneObject.Scene.Name}");
        protected internal override void OnDestroy() => Journal.Add($"destroy {SceneObject.Scene.Name}");
    }

    /// <summary>
    /// One object per step, with progress rising evenly: five steps yield 0.2, 0.4, 0.6, 0.8 and 1.
    /// </summary>
    private static IEnumerable<float> Stepped(World w, string name, List<string> journal, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            new SceneObject(w, $"{name} part {i}").AddComponent(new Recorder { Journal = journal });
            yield return (i + 1f) / steps;
        }
    }

    [Fact]
    public void An_asynchronous_load_rises_over_frames_and_the_new_scene_starts_after_the_old_is_gone()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register(1, "Menu", w => Stepped(w, "Menu", journal, 1));
        host.World.Scenes.Register(2, "Gameplay", w => Stepped(w, "Gameplay", journal, 5));
        host.World.Scenes.LoadScene(1);
        // Lets the menu load and start, so that the cleared journal holds only what the swap
        // causes.
        host.Step(2);
        journal.Clear();

        var op = host.World.Scenes.LoadSceneAsync("Gameplay");
        var seen = new List<float>();
        // The condition also samples the progress each time it is checked, which gives the
        // sequence examined below.
        host.StepUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 20, "the gameplay scene to load");
        // Done means swapped in, not started: the start calls come in the following frame.
        Assert.DoesNotContain("start Gameplay", journal);
        host.Frame();

        // Of the five values yielded, four lie strictly between 0 and 1; seeing at least three
        // proves the load was spread over frames.
        Assert.True(seen.Count(p => p > 0 && p < 1) >= 3, $"progress seen: {string.Join(", ", seen)}");
        // Equal to its own sorted copy, so progress never falls.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
        // The first entry after the clear is the old scene's end, ahead of any creation call of
        // the new one.
        Assert.Equal("destroy Menu", journal[0]);
        Assert.Equal(5, journal.Count(l => l == "create Gameplay"));
        Assert.True(journal.LastIndexOf("create Gameplay") < journal.IndexOf("start Gameplay"),
            "every creation call of a scene runs before its first scene-start call");
    }

    [Fact]
    public void The_active_scene_stays_until_the_async_load_is_done()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register(0, "A", w => Stepped(w, "A", journal, 1));
        host.World.Scenes.Register(1, "B", w => Stepped(w, "B", journal, 4));
        host.World.Scenes.LoadScene("A");
        host.Frame();
        host.World.Scenes.LoadSceneAsync(1);
        // Two frames are too few for B's four steps.
        host.Step(2);
        Assert.Equal("A", host.World.Scenes.ActiveSceneName);
        // Some of B's objects exist by now, but their creation calls are held back until the swap.
        Assert.DoesNotContain("create B", journal);
    }

    [Fact]
    public void Survivors_keep_their_state_and_a_reloaded_scene_brings_a_new_manager()
    {
        using var host = new HeadlessHost();
        SceneObject wallet = null!;
        host.World.Scenes.Register(2, "Gameplay", w => Build(w));
        host.World.Scenes.LoadScene("Gameplay");
        host.Frame();

        IEnumerable<float> Build(World w)
        {
            // Comes before the wallet, so the controller's manager claims Instance and the
            // wallet's finds it taken.
            new SceneObject(w, "controller").AddComponent<Manager>();
            // The builder runs again on reload. The wallet has survived, so it must not be made
            // twice, and its counter of 7 shows later that it is the same object.
            if (wallet == null)
            {
                wallet = new SceneObject(w, "wallet");
                wallet.AddComponent<Manager>().Counter = 7;
                wallet.MarkSurvivesSceneLoad();
            }
            yield return 1f;
        }

        var first = Manager.Instance!;
        Assert.Equal("controller", first.SceneObject.Name);
        host.World.Scenes.LoadSceneAsync(host.World.Scenes.ActiveSceneName);
        host.StepUntil(() => !first.IsAlive, 10, "the old controller to be destroyed");
        host.Frame();

        Assert.False(Component.Alive(first));
        // The wallet's manager gets no second creation call, so the rebuilt controller is the one
        // that takes over Instance.
        Assert.NotSame(first, Manager.Instance);
        Assert.True(Component.Alive(Manager.Instance));
        Assert.True(wallet.IsAlive);
        Assert.Equal(7, wallet.GetComponent<Manager>()!.Counter);
        // The static field would otherwise carry this host's manager into later tests.
        Manager.Instance = null;
    }

    /// <summary>
    /// The builder has eight steps and needs a ninth pull to end. At 25 ms, four frames run the
    /// steps, the fifth ends the builder and the sixth swaps. At 30 ms the frames take 3, 3 and 2
    /// steps, the third also has room for the ending, and the fourth swaps.
    /// </summary>
    [Theory]
    // With a budget the swap of scenes gets a frame of its own, after the one that ended the builder.
    [InlineData(0, 1, 10)] // no time left after the first step: one step a frame (the ninth ends the builder)
    [InlineData(25, 2, 6)] // 10 ms a step within 25 ms: two steps a frame (a third would end at 30 ms)
    [InlineData(30, 3, 4)] // three end at 30 ms, on the line: three a frame
    [InlineData(1000, 8, 2)] // every step in one frame
    public void An_async_load_runs_as_many_steps_a_frame_as_its_budget_allows(double budgetMs, int stepsFirstFrame, int frames)
    {
        using var host = new HeadlessHost();
        // Only the builder's steps move this clock, so the result does not depend on the speed of
        // the machine.
        long now = 0;
        var steps = new List<long>();
        IEnumerable<float> Build(World w)
        {
            for (int i = 0; i < 8; i++)
            {
                steps.Add(host.Frames);
                now += 10; // each step takes 10 ms of the host's clock
                yield return (i + 1) / 8f;
            }
            // Placed after the last yield, so it runs only on the ninth pull; finding this object
            // later proves the builder was run to its end.
            _ = new SceneObject(w, "built");
        }
        host.World.Scenes.Register(1, "Stepped", Build);
        // 1000 ticks a second makes one tick a millisecond, matching the 10 added per step.
        host.World.Scenes.StepBudget = new LoadStepBudget(() => now, 1000, budgetMs);
        var op = host.World.Scenes.LoadSceneAsync(1);
        int ran = host.StepUntil(() => op.IsDone, 20, "the stepped scene");

        // Each step noted the host's frame number, so the zeros are the steps of the first frame.
        Assert.Equal(stepsFirstFrame, steps.Count(f => f == 0));
        Assert.Equal(frames, ran);
        Assert.Equal("Stepped", host.World.Scenes.ActiveSceneName);
        Assert.NotNull(host.World.Find("built"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_and_the_current_one_stays()
    {
        using var host = new HeadlessHost();
        var op = host.World.Scenes.LoadSceneAsync("Nowhere");
        host.Step(3);
        Assert.True(op.Failed);
        // A refused load is failed but never done, so code that waits for IsDone must look at
        // Failed too.
        Assert.False(op.IsDone);
        Assert.Equal("Empty", host.World.Scenes.ActiveSceneName);
        Assert.True(host.Log.Contains("no scene 'Nowhere'"));
    }

    [Fact]
    public void A_failing_scene_builder_leaves_the_old_scene_in_place()
    {
        // Errors are collected in World.Errors here, so the builder's exception does not end the
        // test from inside Frame.
        using var host = new HeadlessHost { ThrowOnErrors = false };
        host.World.Scenes.Register(0, "Broken", Broken);
        var op = host.World.Scenes.LoadScene("Broken");
        host.Frame();
        Assert.True(op.Failed);
        Assert.Equal("Empty", host.World.Scenes.ActiveSceneName);
        Assert.Single(host.World.Errors);

        static IEnumerable<float> Broken(World w)
        {
            // The first step succeeds and leaves an object behind, so the failure comes in the
            // middle of a build.
            _ = new SceneObject(w, "half");
            yield return 0.5f;
            throw new InvalidOperationException("bad content");
        }
    }

    [Fact]
    public void Routines_of_an_unloaded_scene_stop_with_it()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register(0, "A", w => Stepped(w, "A", journal, 1));
        host.World.Scenes.LoadScene("A");
        host.Frame();
        var owner = host.World.FindComponents<Recorder>()[0];
        // This routine never ends by itself, so only the unload can bring the count from 1 to 0.
        owner.StartRoutine(Forever());
        Assert.Equal(1, host.World.ActiveRoutineCount);
        host.World.Scenes.LoadScene("A");
        host.Frame();
        Assert.Equal(0, host.World.ActiveRoutineCount);

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.Frame;
        }
    }

    /// <summary>Gives back what it hid when it stops, as the bus camera rig gives back the windscreen.</summary>
    private sealed class GivesBackOnStop : Behaviour
    {
        public MeshRenderer Hidden = null!;
        public SceneObject HiddenObject = null!;

        protected internal override void OnDeactivate()
        {
            // During an unload the renderers may already have been taken down. Enabling them at
            // that moment must not put them back on the rendering lists, where they would keep the
            // dead scene reachable.
            Hidden.Enabled = true;
            HiddenObject.SetActive(true);
        }
    }

    // Out of line, so that no temporary of the test method keeps the scene alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakOf(World world) => new(world.Scenes.ActiveScene.Roots[0]);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deactivation_that_shows_parts_while_the_scene_unloads_leaves_nothing_registered(bool rigFirst)
    {
        using var host = new HeadlessHost();
        var mesh = Mesh.Box(1, 1, 1);
        host.World.Scenes.Register(0, "A", Build);
        host.World.Scenes.LoadScene("A");
        host.Frame();
        // The bus is the first root made. A weak reference watches it without keeping it alive.
        var firstScene = WeakOf(host.World);
        var rendering = host.World.Rendering;
        // Counts, not the elements: a returned element would stay alive in a temporary of this method.
        Assert.Equal((1, 1), (rendering.DynamicRenderers.Count, rendering.StaticRenderers.Count));

        // Repeated loads make a leak add up: one renderer left behind each time would raise the
        // counts above (1, 1).
        for (int i = 0; i < 3; i++)
        {
            host.World.Scenes.LoadScene("A");
            host.Frame();
            Assert.Equal((1, 1), (rendering.DynamicRenderers.Count, rendering.StaticRenderers.Count));
            Assert.True(rendering.DynamicRenderers[0].IsAlive && rendering.StaticRenderers[0].IsAlive);
        }
        // The second collection frees objects that were held only until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(firstScene.IsAlive, "the first scene's objects are still reachable after three loads");

        IEnumerable<float> Build(World w)
        {
            // The rig comes before the parts it hides in one case, after them in the other.
            var bus = new SceneObject(w, "Bus");
            var rig = rigFirst ? new SceneObject(w, "Rig", bus) : null;
            new SceneObject(w, "Body", bus).AddComponent(new MeshRenderer { Mesh = mesh });
            var glass = new SceneObject(w, "Windscreen", bus).AddComponent(new MeshRenderer { Mesh = mesh });
            // Hidden parts are not counted: the body is the one dynamic renderer and the ground
            // the one static. The windscreen and the lamp are what the rig shows again while it
            // stops, one of each kind.
            glass.Enabled = false;
            var lamp = new SceneObject(w, "Lamp", bus);
            lamp.AddComponent(new MeshRenderer { Mesh = mesh, IsStatic = true });
            lamp.SetActive(false);
            new SceneObject(w, "Ground").AddComponent(new MeshRenderer { Mesh = mesh, IsStatic = true });
            // Makes the rig last when it was not made first, so the unload reaches it and the
            // hidden parts in a different order.
            rig ??= new SceneObject(w, "Rig", bus);
            rig.AddComponent(new GivesBackOnStop { Hidden = glass, HiddenObject = lamp });
            yield return 1f;
        }
    }
}
