using Curbside.Platform.Scene;

namespace Curbside.Platform.Timing;

/// <summary>A running timed sequence; kept by whoever may need to stop that one copy.</summary>
public sealed class SequenceHandle
{
    internal readonly Component Owner;
    internal readonly IEnumerator<Wait> Routine;
    internal WaitKind Kind;
    internal double Until;
    internal long YieldFrame;

    internal SequenceHandle(Component owner, string name, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Name = name;
        Routine = routine;
    }

    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Routine.Dispose();
    }

    internal void Finish() => IsRunning = false;
}

/// <summary>
/// Resumes the timed sequences of one host once per frame. A sequence that waits during a frame
/// resumes in a later frame, never in the same one, so a zero-second wait means "next frame".
/// </summary>
public sealed class Sequencer
{
    private readonly List<SequenceHandle> _running = new();
    // Frame times are floats summed into a double clock; without slack ten frames of 0.01 s miss a 0.1 s wait.
    private const double Epsilon = 1e-5;
    private readonly Time _time;
    private readonly Hosting.GameHost _host;

    internal Sequencer(Hosting.GameHost host, Time time)
    {
        _host = host;
        _time = time;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (s.IsRunning) n++;
            return n;
        }
    }

    public SequenceHandle Start(Component owner, string name, IEnumerator<Wait> routine)
    {
        var handle = new SequenceHandle(owner, name, routine);
        var go = owner.GameObjectOrNull;
        if (go == null || !go.ActiveInHierarchy)
        {
            _host.Log.Warning($"sequence '{name}' not started: '{go?.Name}' is inactive");
            handle.Stop();
            return handle;
        }
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) s.Stop();
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Owner == owner) s.Stop();
        }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    internal void ResumeAll()
    {
        long frame = _time.FrameCount;
        // New sequences started by a step are appended; their yield frame keeps them for later.
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.YieldFrame >= frame) continue;
            bool due = s.Kind switch
            {
                WaitKind.Scaled => _time.TimeSinceStart >= s.Until - Epsilon,
                WaitKind.Realtime => _time.UnscaledTimeSinceStart >= s.Until - Epsilon,
                _ => true,
            };
            if (due) Step(s);
        }
        Prune();
    }

    internal void Prune() => _running.RemoveAll(static s => !s.IsRunning);

    private void Step(SequenceHandle s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            s.Stop();
            Safe.Report(s.Owner, e);
            return;
        }
        if (!s.IsRunning) return;
        if (!more)
        {
            s.Finish();
            return;
        }
        var w = s.Routine.Current;
        s.YieldFrame = _time.FrameCount;
        s.Kind = w.Kind;
        s.Until = w.Kind switch
        {
            WaitKind.Scaled => _time.TimeSinceStart + w.Duration,
            WaitKind.Realtime => _time.UnscaledTimeSinceStart + w.Duration,
            _ => 0,
        };
    }
}
