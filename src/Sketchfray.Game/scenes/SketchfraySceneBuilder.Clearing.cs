using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Round;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Scenes;

// Clearing the creative space: the table manager's networked object that carries "CleaningSpace" and the flush
// that swirls the drawing away, low in the middle of the drawing area.
public static partial class SketchfraySceneBuilder
{
    public const int TableManagerViewId = 20;
    public const string FlushParticles = "FlushParticles";

    /// <summary>The flush's centre: strokes drawn around the artist fall about half a metre before they go.</summary>
    public static readonly Vector3 FlushCentre = new(DrawingCentre.X, 0.8f, DrawingCentre.Z);

    static partial void BuildClearing(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var creative = world.FindByName("CreativeSpace");
        if (creative == null)
        {
            Log.Error("The game scene has no CreativeSpace: drawings will not be cleared between drawings");
            return;
        }
        if (!world.Templates.Contains(FlushParticles)) world.Templates.Register(FlushParticles, BuildFlushParticles);

        var flushObject = new GameObject(world, "Flush");
        flushObject.transform.position = FlushCentre;
        var sound = flushObject.Add<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = Synth.Sweep("flush", 660f, 110f, 2.6f, Waveform.Triangle, 0.35f, Envelope.Pad);
        var flush = flushObject.Add<circularMotion>();
        flush.aS = sound;
        flush.objectParent = creative.transform;
        flush.particles = FlushParticles;

        var tableObject = new GameObject(world, "TableManager");
        var view = tableObject.Add<NetworkView>();
        view.ViewID = TableManagerViewId;
        var table = tableObject.Add<TableManager>();
        table.pV = view;
        table.creativeSpaceRoot = creative.transform;
        table.flush = flush;
    }

    static void BuildFlushParticles(GameObject root)
    {
        var burst = root.AddComponent<ParticleSystem>();
        burst.burstCount = 60;
        burst.startLifetime = 1.8f;
        burst.startSpeed = 0.6f;
        burst.startSize = 0.04f;
        burst.shapeRadius = 0.5f;
        burst.gravityModifier = -0.05f;
        burst.startColor = new Color(0.55f, 0.8f, 1f);
        burst.startColor2 = new Color(0.95f, 0.6f, 1f);
        burst.destroyWhenFinished = true;
        root.AddComponent<ParticleSystemRenderer>();
    }
}
