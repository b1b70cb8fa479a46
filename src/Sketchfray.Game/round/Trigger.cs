namespace Sketchfray.Game.Round;

/// <summary>A one-shot flag: reading <see cref="Value"/> returns it and clears it, so a set trigger is seen once.</summary>
public struct Trigger
{
    public bool val;

    public bool Value
    {
        get
        {
            var was = val;
            val = false;
            return was;
        }
        set => val = value;
    }
}
