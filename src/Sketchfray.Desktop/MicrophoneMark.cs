using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Desktop;

/// <summary>The headset window's "microphone live" mark, top right, shown while the voice recorder is sending.</summary>
internal sealed class MicrophoneMark
{
    VoiceRecorder? _recorder;

    public const string Text = "microphone live";
    static readonly Raylib_cs.Color Red = new(220, 50, 50, 255);
    static readonly Raylib_cs.Color Plate = new(20, 20, 28, 170);

    /// <summary>Whether the world's recorder sent a frame in the last tenth of a second.</summary>
    public bool Live(World world)
    {
        using (world.Enter())
        {
            // Looked up again only when the session manager that carried it is gone (an app reset makes a new one).
            if (_recorder == null) _recorder = world.FindObjectOfType<VoiceRecorder>();
            return _recorder != null && _recorder.IsCurrentlyTransmitting;
        }
    }

    public void Draw(World world, int width)
    {
        if (!Live(world)) return;
        const int size = 18;
        var textWidth = Raylib.MeasureText(Text, size);
        var x = width - textWidth - 46;
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x - 8, 8, textWidth + 44, 30), 0.5f, 8, Plate);
        Raylib.DrawCircle(x + 10, 23, 7, Red);
        Raylib.DrawText(Text, x + 24, 14, size, Raylib_cs.Color.White);
    }
}
