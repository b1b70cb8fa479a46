namespace Vornix.XR.MiniGames;

/// <summary>
/// A 32-bit string hash that every client computes alike (FNV-1a over the UTF-16 code units); the runtime's
/// own string hash is randomised per process and would settle a mascot clash differently on each client.
/// </summary>
public static class StableHash
{
    public static int Of(string text)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in text)
            {
                hash = (hash ^ (byte)c) * 16777619u;
                hash = (hash ^ (byte)(c >> 8)) * 16777619u;
            }
            return (int)hash;
        }
    }
}
