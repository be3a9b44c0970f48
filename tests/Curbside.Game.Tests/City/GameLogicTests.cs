/*
 * Pins the order in which GameLogic steps its agents, including what happens when the list changes
 * while it is being walked. Each test registers agents that write their names to a shared trace,
 * runs a frame, and compares the trace with the expected order. The walk goes by position in the
 * live list, so removals shift later entries and additions lengthen the same walk. Frame time
 * equals the default step here, so one frame gives one step.
 */
using Curbside.Game.City;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

public class GameLogicTests
{
    /// <summary>
    /// Writes its name before it calls OnStep, so an agent that removes itself or others still
    /// shows up in the trace for that step.
    /// </summary>
    private sealed class Agent(string name, List<string> trace) : IUpdateable
    {
        public Action<Agent>? OnStep;
        public int Steps;
        public void OnUpdate(float dt)
        {
            Steps++;
            trace.Add(name);
            OnStep?.Invoke(this);
        }
    }

    /// <summary>
    /// The scene callback assigns gl during LoadScene, and the extra frame runs while the list is
    /// still empty, so it leaves no trace. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, GameLogic Gl) Start()
    {
        GameLogic gl = null!;
        var host = new HeadlessHost(1) { FrameTime = 0.02f };
        host.Scenes.Register(1, "city", s => gl = s.Create("GameLogic").AddComponent<GameLogic>());
        host.LoadScene(1);
        host.Frames(1);
        return (host, gl);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_at_its_old_place_and_deregistering_a_stranger_changes_nothing()
    {
        var (host, gl) = Start();
        using var _ = host;
        var trace = new List<string>();
        var a = new Agent("a", trace);
        var b = new Agent("b", trace);
        gl.RegisterUpdateObject(a);
        gl.RegisterUpdateObject(b);
        gl.RegisterUpdateObject(a);
        // This agent shares the trace but was never registered, so the call must leave both
        // entries in place.
        gl.DeRegisterUpdateObject(new Agent("x", trace));
        Assert.Equal([a, b], gl._updateableObjects);
        host.Frames(1);
        Assert.Equal(["a", "b"], trace);
    }

    /// <summary>
    /// The car sits at position 1; when it removes itself, next moves into position 1 while the
    /// walk goes on to 2, which is now last. In the following step nothing shifts, so next gets its
    /// turn again.
    /// </summary>
    [Fact]
    public void An_agent_that_leaves_in_its_own_step_makes_the_next_one_miss_this_step_only()
    {
        var (host, gl) = Start();
        using var _ = host;
        var trace = new List<string>();
        var a = new Agent("a", trace);
        var car = new Agent("car", trace) { OnStep = self => gl.DeRegisterUpdateObject(self) };
        var next = new Agent("next", trace);
        var last = new Agent("last", trace);
        foreach (var x in new[] { a, car, next, last }) gl.RegisterUpdateObject(x);
        host.Frames(1);
        Assert.Equal(["a", "car", "last"], trace);
        trace.Clear();
        host.Frames(1);
        Assert.Equal(["a", "next", "last"], trace);
    }

    /// <summary>
    /// The list grows to a, b, late while a is being stepped, and the walk reaches the new end.
    /// </summary>
    [Fact]
    public void Agents_added_during_a_step_are_stepped_in_the_same_step_and_reenabled_agents_go_last()
    {
        var (host, gl) = Start();
        using var _ = host;
        var trace = new List<string>();
        var late = new Agent("late", trace);
        var a = new Agent("a", trace);
        a.OnStep = _ => gl.RegisterUpdateObject(late);
        var b = new Agent("b", trace);
        gl.RegisterUpdateObject(a);
        gl.RegisterUpdateObject(b);
        host.Frames(1);
        Assert.Equal(["a", "b", "late"], trace);
        // Leaving and registering again appends the agent, unlike a second registration without
        // leaving, which keeps the old place.
        gl.DeRegisterUpdateObject(a);
        a.OnStep = null;
        gl.RegisterUpdateObject(a);
        trace.Clear();
        host.Frames(1);
        Assert.Equal(["b", "late", "a"], trace);
    }

    /// <summary>
    /// With second at position 1, removing first pulls third down to 1 and fourth to 2. The walk
    /// continues at 2, so third misses this step although it was not the one removed.
    /// </summary>
    [Fact]
    public void Removing_an_earlier_agent_during_the_walk_skips_one_entry()
    {
        var (host, gl) = Start();
        using var _ = host;
        var trace = new List<string>();
        var first = new Agent("first", trace);
        var second = new Agent("second", trace);
        second.OnStep = _ => gl.DeRegisterUpdateObject(first);
        var third = new Agent("third", trace);
        var fourth = new Agent("fourth", trace);
        foreach (var x in new[] { first, second, third, fourth }) gl.RegisterUpdateObject(x);
        host.Frames(1);
        Assert.Equal(["first", "second", "fourth"], trace);
    }

    [Fact]
    public void Nothing_is_stepped_at_time_scale_zero_and_every_agent_once_per_step_otherwise()
    {
        var (host, gl) = Start();
        using var _ = host;
        var trace = new List<string>();
        var agents = Enumerable.Range(0, 5).Select(i => new Agent($"{i}", trace)).ToArray();
        foreach (var x in agents) gl.RegisterUpdateObject(x);
        // With time stopped, frames still run but no step is made, so the counts stay at 0 over 50
        // frames.
        host.Time.TimeScale = 0;
        host.Frames(50);
        Assert.All(agents, x => Assert.Equal(0, x.Steps));
        host.Time.TimeScale = 1;
        host.Frames(10);
        Assert.All(agents, x => Assert.Equal(10, x.Steps));
        Assert.Equal(0.02f, gl.StepDelta, 5);
    }

    /// <summary>
    /// The step length is stored even when there is nobody to step; 0.005 differs from the frame
    /// time, so the value must come from the fixed step.
    /// </summary>
    [Fact]
    public void An_empty_list_only_records_the_step_length()
    {
        var (host, gl) = Start();
        using var _ = host;
        host.Time.FixedDeltaTime = 0.005f;
        host.Frames(1);
        Assert.Equal(0.005f, gl.StepDelta, 5);
        Assert.Empty(gl._updateableObjects);
    }
}
