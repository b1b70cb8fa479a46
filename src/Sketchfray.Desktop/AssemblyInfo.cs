namespace Sketchfray.Desktop;
