namespace Sketchfray.Net;
