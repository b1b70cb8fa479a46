namespace Sketchfray.Game;
