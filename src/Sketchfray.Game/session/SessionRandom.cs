using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>
/// Random picks that must differ between installations (room codes, made-up names). A client on real time
/// draws from the process's entropy, since worlds start from a fixed seed and every headset would otherwise
/// make the same first code; on a virtual clock (tests, bots) the world's seeded source keeps runs repeatable.
/// </summary>
public static class SessionRandom
{
    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public static int Range(int min, int max) =>
        World.Current.Clock is RealClock ? Random.Shared.Next(min, max) : Rng.Range(min, max);
}
