using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The room-code field: finishing the edit joins (the code itself is read from the field by the Launcher).</summary>
public sealed class InputRoomField : Behaviour
{
    public Launcher? launcher;

    public override void Start()
    {
        var field = GetComponent<InputField>();
        field?.onEndEdit.AddListener(_ => (launcher ?? Launcher.Current)?.MobilePressedJoin());
    }
}
