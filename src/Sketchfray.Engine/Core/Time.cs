namespace Sketchfray.Engine.Core;

/// <summary>One world's view of time, advanced once per frame from its clock.</summary>
public sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public double timeAsDouble;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float fixedTime;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public float realtimeSinceStartup;
    public bool inFixedTimeStep;
}

/// <summary>Time of the world being stepped; during a physics step deltaTime is the fixed step.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.inFixedTimeStep ? S.fixedTime : S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float fixedTime => S.fixedTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(0f, value); }
    public static int frameCount => S.frameCount;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
}
