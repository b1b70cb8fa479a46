using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// Counts, per player, right and wrong guesses and emotes for the awards. One per world: a second copy removes
/// its own object when it starts.
/// </summary>
public sealed class AwardsManager : Behaviour
{
    public Dictionary<string, int> correctGuesses = [];
    public Dictionary<string, int> incorrectGuesses = [];
    public Dictionary<string, int> numTimesEmotesPlayed = [];

    sealed class Slot { public AwardsManager? instance; }

    /// <summary>The counter of the world being stepped, or null when its scene has none.</summary>
    public static AwardsManager? Instance
    {
        get => World.Current.Get<Slot>()?.instance is { } a && a != null ? a : null;
        private set => World.Current.GetOrAdd(static _ => new Slot()).instance = value;
    }

    public override void Awake()
    {
        // Claimed at wake-up so guesses that arrive before the first frame are counted.
        if (Instance == null) Instance = this;
    }

    public override void Start()
    {
        if (Instance != this)
        {
            Destroy(gameObject);
            return;
        }
    }

    public void AddCorrectGuess(string name) => Count(correctGuesses, name, " correct guesses: ");

    public void AddIncorrectGuess(string name) => Count(incorrectGuesses, name, " incorrect guesses: ");

    public void AddEmotePlayCount(string name) => Count(numTimesEmotesPlayed, name, " num of emotes played: ");

    static void Count(Dictionary<string, int> map, string name, string what)
    {
        var n = map.GetValueOrDefault(name) + 1;
        map[name] = n;
        Log.Info(name + what + n);
    }

    public override void OnDestroy()
    {
        if (World.Current.Get<Slot>() is { } slot && slot.instance == this) slot.instance = null;
    }
}
