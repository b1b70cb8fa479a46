namespace Sketchfray.Engine.Networking;

/// <summary>What the owner of a view does when another player asks for it.</summary>
public enum OwnershipOption
{
    /// <summary>The owner keeps it; only the owner or the master client hands it on.</summary>
    Fixed,
    /// <summary>Anyone who asks gets it.</summary>
    Takeover,
    /// <summary>The owner hands it to whoever asks, as long as the owner is here to answer.</summary>
    Request,
}
