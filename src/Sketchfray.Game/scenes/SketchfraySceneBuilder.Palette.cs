using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

public static partial class SketchfraySceneBuilder
{
    /// <summary>The paint table and the scoreboard follow the colour-blind palette preference.</summary>
    private static partial void BuildPaletteApplier(Scene scene, VariableHolder vars) =>
        new GameObject(World.Current, "ColourBlindPalette").Add<ColourBlindPaletteApplier>();
}
