namespace Sketchfray.Engine;
