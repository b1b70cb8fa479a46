using System.Text;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Scoring;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The audience window's view of a scene (a client started to watch): the players' own controls stay hidden, the
/// phone camera orbits the drawing slowly, and a side panel keeps the scores in sight. The room service makes the
/// client a watcher, so nothing it might send changes the match; hiding the controls keeps the window honest.
/// </summary>
public sealed class AudienceView : Behaviour
{
    public GameObject?[] hidden = [];     // set in the scene: what only a player uses
    public GameObject? shown;             // set in the scene: the audience's own panel
    public OrbitCam? orbit;               // set in the game scene
    public TextLabel? scores;             // set in the game scene: name and points, best first
    public TextLabel? status;             // set in the scene: room and what is happening
    public float orbitSwingDegrees = 35f;       // either side of the phones' view, so the drawing stays in sight
    public float orbitSeconds = 60f;            // one slow swing there and back
    public float scoresEverySeconds = 0.5f;

    float _nextScores;
    float _baseLongitude = float.NaN;
    float _orbitTime;
    readonly StringBuilder _text = new();
    readonly List<KeyValuePair<string, int>> _rows = [];

    /// <summary>Whether this client watches: started as a watcher and let in as one.</summary>
    public static bool IsAudience(World world) => world.Get<Sketchfray.Game.GameBootOptions>()?.Watcher ?? false;

    public override void Start()
    {
        if (!IsAudience(world))
        {
            if (shown != null) shown.SetActive(false);
            enabled = false;
            return;
        }
        if (shown != null) shown.SetActive(true);
    }

    // Late: the round states show their controls in their own steps; the audience's view has the last word.
    public override void LateUpdate()
    {
        foreach (var h in hidden)
            if (h != null && h.activeSelf) h.SetActive(false);
        if (orbit != null)
        {
            if (float.IsNaN(_baseLongitude)) _baseLongitude = orbit.longitude;
            _orbitTime += Time.deltaTime;
            orbit.longitude = _baseLongitude + orbitSwingDegrees * MathF.Sin(_orbitTime * 2f * MathF.PI / orbitSeconds);
        }
        if (Time.time < _nextScores) return;
        _nextScores = Time.time + scoresEverySeconds;
        if (status != null)
        {
            var room = Network.CurrentRoom;
            status.text = room == null ? "Joining the room..." : $"AUDIENCE  ·  room {RichText.Escape(room.Name)}  ·  {Network.PlayerList.Length} players";
        }
        if (scores != null) scores.text = ScoreText();
    }

    string ScoreText()
    {
        DisplayScoreboard? board = null;
        foreach (var b in world.FindObjectsOfType<DisplayScoreboard>(true))
            if (board == null || b.cumulativeScores.Count > board.cumulativeScores.Count) board = b;
        _rows.Clear();
        if (board != null) _rows.AddRange(board.cumulativeScores);
        _rows.Sort(static (a, b) => a.Value != b.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        _text.Clear();
        _text.Append("<b>SCORES</b>\n");
        if (_rows.Count == 0) _text.Append("waiting for the first drawing");
        foreach (var (name, points) in _rows) _text.Append(RichText.Escape(name)).Append("   ").Append(points).Append('\n');
        return _text.ToString();
    }
}
