using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Scenes;

// Taking back the last stroke: on the table manager's networked object, beside the clear it undoes in part.
public static partial class SketchfraySceneBuilder
{
    private static partial void BuildStrokeUndo(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var table = world.FindObjectOfType<TableManager>(true);
        if (table == null) return;
        table.gameObject.Add<StrokeUndo>().table = table;
    }
}
