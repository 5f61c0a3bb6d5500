namespace Vantix.Platform;

/// <summary>
/// Frame time is the real frame time, capped, times the global time scale; at scale 0 nothing that
/// runs on game time advances (movement, timers, scheduled calls, routine waits, physics).
/// </summary>
public sealed class GameTime
{
    /// <summary>A hitch longer than this is treated as this long, so the world never leaps.</summary>
    public const float MaxRealFrameTime = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since launch (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since launch (unscaled).</summary>
    public double RealTimeSinceLaunch { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Puts the game clock where a recorded run's began (a replay); real time and the frame count run on.</summary>
    internal void Restore(double time, float timeScale)
    {
        Time = time;
        TimeScale = timeScale;
    }

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        UnscaledDeltaTime = MathF.Min(realSeconds, MaxRealFrameTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        RealTimeSinceLaunch += UnscaledDeltaTime;
        FrameCount++;
    }
}
