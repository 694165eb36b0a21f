namespace Dunko.Platform;

/// <summary>The scene's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, whatever is running.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>
    /// Real seconds of this frame, at most <see cref="MaximumDeltaTime"/>: a hitch (a stalled
    /// window, a resume) must not skip a whole screen transition in one step.
    /// </summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game seconds since the scene started (follows the time scale).</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public float RealtimeSinceStartup { get; private set; }

    /// <summary>Alias of <see cref="RealtimeSinceStartup"/> for unscaled timers.</summary>
    public float UnscaledTime => RealtimeSinceStartup;

    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Upper bound of physics steps in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Real seconds the physics steps of one frame may take; 0 = no limit. Past it, no further step
    /// starts that would overrun it (one always runs) and the rest of the backlog is dropped: an
    /// overloaded world slows the game down instead of making each frame longer than the last.
    /// </summary>
    public float PhysicsBudget
    {
        get => _physicsBudget;
        set => _physicsBudget = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Steps dropped so far by <see cref="PhysicsBudget"/> or <see cref="MaxStepsPerFrame"/>.</summary>
    public long DroppedSteps { get; private set; }

    // Real time for the budget, in seconds; tests swap it for a clock of their own.
    internal Func<double> RealClock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private float _physicsBudget;

    /// <summary>Longest frame that counts; longer hitches are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host should aim for (999 = as many as it can draw).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public bool InFixedStep { get; private set; }

    private float _accumulator;

    internal void BeginFrame(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        FrameCount++;
        var clamped = MathF.Min(unscaledDt, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        RealtimeSinceStartup += unscaledDt;
        FrameDeltaTime = clamped * _timeScale;
        Time += FrameDeltaTime;
        _accumulator += FrameDeltaTime;
    }

    /// <summary>How many physics steps this frame runs; the remainder stays for the next frame.</summary>
    internal int TakeSteps()
    {
        var steps = 0;
        // A tiny epsilon keeps 0.02 + 0.02 + ... from losing a step to rounding.
        while (_accumulator + 1e-6f >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > FixedDeltaTime)
        {
            DroppedSteps += (long)(_accumulator / FixedDeltaTime);
            _accumulator = 0f;
        }
        if (_accumulator < 0f) _accumulator = 0f;
        return steps;
    }

    internal void EnterFixedStep(int index, int count)
    {
        InFixedStep = true;
        FixedTime = Time - (count - index) * FixedDeltaTime;
    }

    internal void ExitFixedStep() => InFixedStep = false;

    internal void DropSteps(int count) => DroppedSteps += count;
}
