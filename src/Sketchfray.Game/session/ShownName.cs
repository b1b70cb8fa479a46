using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>How a player's name is put on a label: shaped when it is right-to-left, and never read as tags.</summary>
public static class ShownName
{
    public static string Of(string name) => RichText.Escape(RtlShaper.Shape(name));
}
