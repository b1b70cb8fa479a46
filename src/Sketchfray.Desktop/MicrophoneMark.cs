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

    /// <summary>Top centre, where neither scene puts a heading, a timer or a counter.</summary>
    public void Draw(World world, int width, FontSet? fonts)
    {
        if (!Live(world)) return;
        const int size = 18;
        var textWidth = fonts != null ? (int)MathF.Ceiling(fonts.MeasureWidth(Text, size, bold: true)) : Raylib.MeasureText(Text, size);
        var plateWidth = textWidth + 44;
        var x = (width - plateWidth) / 2;
        Raylib.DrawRectangleRounded(new Raylib_cs.Rectangle(x, 8, plateWidth, 30), 0.5f, 8, Plate);
        Raylib.DrawCircle(x + 18, 23, 7, Red);
        if (fonts != null) fonts.Draw(Text, new System.Numerics.Vector2(x + 32, 12), size, true, Raylib_cs.Color.White);
        else Raylib.DrawText(Text, x + 32, 14, size, Raylib_cs.Color.White);
    }
}
