using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Drawing;

/// <summary>Marks the drawing point of a hand: its position is where strokes are drawn.</summary>
public sealed class DrawingTipFaux : Behaviour;
