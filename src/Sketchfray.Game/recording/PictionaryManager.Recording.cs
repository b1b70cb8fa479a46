using Sketchfray.Game.Recording;

namespace Sketchfray.Game.Round;

// The fake artist and the drawing recorder, as the round engine reaches them.
public sealed partial class PictionaryManager
{
    VRPlayerLoader? _fakeArtist;
    VRRecordManager? _recordManager;

    VRPlayerLoader? FakeArtist => _fakeArtist ??= holder?.fakeVrPlayer?.GetComponentInChildren<VRPlayerLoader>(true)
        ?? world.FindObjectOfType<VRPlayerLoader>(true);

    private partial void FakeArtistReset()
    {
        var loader = FakeArtist;
        if (loader == null) return;
        loader.reset();
        // Nothing else clears the recorded strokes between drawings of a phone-hosted match.
        loader.clearStrokes();
    }

    private partial void FakeArtistPlay(string word) => FakeArtist?.Play(word);

    private partial void RecorderRoundInfo(int round, int drawing)
    {
        var manager = _recordManager ??= world.FindObjectOfType<VRRecordManager>(true);
        manager?.SetRoundInfo(round, drawing);
    }

    private partial void RecorderChosenWord(string word)
    {
        var recorder = world.FindObjectOfType<VRPlayerRecord>(true);
        if (recorder == null) return;
        recorder.canWrite = true;
        recorder.promptSelected = word;
    }
}
