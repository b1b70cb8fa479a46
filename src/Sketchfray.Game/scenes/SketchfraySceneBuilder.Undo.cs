using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Sculpting;
using static Sketchfray.Game.Drawing.DrawingTemplates;

namespace Sketchfray.Game.Scenes;

// Taking back the last stroke: on the table manager's networked object, beside the clear it undoes in part, and a
// button on each wrist of the artist's hands.
public static partial class SketchfraySceneBuilder
{
    public const string WristUndoName = "Undo";

    /// <summary>Behind the width buttons on the wrist, where the other fingertip reaches it without touching them.</summary>
    public static readonly Vector3 WristUndoPosition = new(0f, 0f, -0.035f);

    sealed class UndoTemplates
    {
        public readonly HashSet<string> wrapped = [];
    }

    private static partial void BuildStrokeUndo(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var table = world.FindObjectOfType<TableManager>(true);
        if (table == null) return;
        table.gameObject.Add<StrokeUndo>().table = table;
        foreach (var hand in new[] { RightHandNetwork, LeftHandNetwork, RightHandNetworkSteam, LeftHandNetworkSteam })
            AddWristUndo(world, hand);
    }

    /// <summary>Gives a hand template an undo button in its wrist group, once per world (the lobby's hands have none).</summary>
    static void AddWristUndo(World world, string name)
    {
        var template = world.Templates.Get(name);
        if (template == null || !world.GetOrAdd(static _ => new UndoTemplates()).wrapped.Add(name)) return;
        var build = template.Build;
        world.Templates.Register(name, root =>
        {
            build(root);
            var wrist = root.transform.Find("WristButtons");
            if (wrist == null) return;
            var go = Part(wrist, PrimitiveType.Cube, WristUndoName, WristUndoPosition, new Vector3(0.022f, 0.01f, 0.022f), new Color(1f, 0.84f, 0.36f));
            var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            var glow = Part(go.transform, PrimitiveType.Sphere, "Pressed", new Vector3(0, 0.6f, 0), new Vector3(0.5f), Color.white, unlit: true);
            glow.SetActive(false);
            var undo = go.AddComponent<WristUndo>();
            undo.pressedGlow = glow;
            undo.aS = go.AddComponent<AudioSource>();
            undo.aS.playOnAwake = false;
            undo.aS.clip = DrawingSounds.Click;
        });
    }
}
