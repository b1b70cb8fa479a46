using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Bots;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// Test runs only: plays a phone window with nothing but taps and the keyboard, fed where the window's own
/// mouse and keys arrive. It types its name and the room code and taps JOIN, taps a free mascot, types two
/// prompts and taps ready, guesses once the drawing has ink, taps ready on the match result and, back in the
/// lobby, closes the gallery. It finds each control by where it is drawn, as a person finds it by eye.
/// </summary>
internal sealed class PhoneAutopilot : SyntheticDevices
{
    public string nickName = "Pip";
    public string roomCode = "";
    /// <summary>Seconds from a drawing's start to the first guess, at random in this range.</summary>
    public float minGuessDelay = 4f, maxGuessDelay = 5f;
    /// <summary>Seconds the phone "reads" a new phase before it acts.</summary>
    public float thinkSeconds = 4f;
    public int promptsPerRound = 2;

    float _next, _nextPoll;
    PictionaryManagerState? _lastState;
    string _lastWord = "";
    int _promptsTyped;
    bool _readyTapped, _guessedRight;
    float _joinTappedAt = float.NegativeInfinity;

    public override void Update()
    {
        var now = Time.unscaledTime;
        if (Busy || now < _nextPoll) return;
        _nextPoll = now + 0.25f;
        var scene = world.Scenes.Active.name;
        var pm = scene == "Sketchfray" ? FindObjectOfType<PictionaryManager>() : null;
        // A new phase or word is noticed at once, even while the phone waits to act: a pause chosen for one
        // drawing must not run into the next.
        if (pm != null && Noticed(pm, now)) return;
        if (now < _next) return;
        _next = now + 0.25f;
        if (scene == "Launcher") InLobby(now);
        else if (pm != null) InMatch(pm);
    }

    bool Noticed(PictionaryManager pm, float now)
    {
        if (pm.state != _lastState)
        {
            _lastState = pm.state;
            _promptsTyped = 0;
            _readyTapped = false;
            _next = now + thinkSeconds;
            return true;
        }
        if (pm.state is PictionaryManagerDrawingState && pm.currentWord != _lastWord)
        {
            _lastWord = pm.currentWord;
            _guessedRight = false;
            _next = now + Rng.Range(minGuessDelay, maxGuessDelay);
            return true;
        }
        return false;
    }

    void InLobby(float now)
    {
        _lastState = null;
        if (FindObjectOfType<Launcher>() is not { bundleVersion: > 0 } launcher) return;
        if (!Network.InRoom)
        {
            // A join under way (or refused a moment ago) is left to finish before trying again.
            if (now - _joinTappedAt < 10f) return;
            if (launcher.playerNameInput is not { } name || launcher.newRoomInput is not { } code || launcher.joinBtn is not { interactable: true } join) return;
            if (!Shown(name.gameObject) || !Shown(code.gameObject) || !Shown(join.gameObject)) return;
            Fill(name, nickName);
            Fill(code, roomCode);
            Tap(join.gameObject);
            _joinTappedAt = now;
            return;
        }
        // Back from a match the gallery of its drawings opens over the lobby: close it, as a player does.
        foreach (var b in FindObjectsOfType<Button>())
            if (b.gameObject.name == "CloseGallery" && b.interactable && Shown(b.gameObject))
            {
                Tap(b.gameObject);
                _next = now + 1f;
                return;
            }
        var gm = GameManager.Instance;
        if (gm == null || !gm.avatarsCreated) return;
        if (gm.avatars.TryGetValue(Network.NickName, out var mine) && mine >= 0) return;
        if (FindObjectOfType<AvatarChoose>() is not { spamPunished: false } picker) return;
        foreach (var option in FindObjectsOfType<AvatarOption>())
        {
            if (option.optionNum < 0 || option.optionNum >= picker.numOptions || Taken(gm, option.optionNum) || !Shown(option.gameObject)) continue;
            Tap(option.gameObject);
            _next = now + 1.5f;
            return;
        }
    }

    static bool Taken(GameManager gm, int mascot)
    {
        foreach (var (name, index) in gm.avatars)
            if (name != Network.NickName && index == mascot) return true;
        return false;
    }

    void InMatch(PictionaryManager pm)
    {
        var feed = FindObjectOfType<MessageManager>();
        switch (pm.state)
        {
            case PMPromptEnterState when feed?.messageField is { } field && _promptsTyped < promptsPerRound:
                Send(field, PhoneBot.Vocabulary[(_promptsTyped * 7 + nickName.Length) % PhoneBot.Vocabulary.Length]);
                _promptsTyped++;
                _next = Time.unscaledTime + 1.5f;
                break;
            case PMPromptEnterState:
            case PictionaryManagerFinalVictoryState:
                TapReady(pm);
                break;
            case PictionaryManagerDrawingState when feed?.messageField is { } field && !feed.alreadyCorrect && !_guessedRight
                                                    && pm.currentWord.Length > 0 && PhoneBot.InkMeters(world) >= PhoneBot.MinInkMeters:
                // The prompt is what the artist drew: this player reads it off the board.
                Send(field, pm.currentWord);
                _guessedRight = true;
                break;
        }
    }

    void TapReady(PictionaryManager pm)
    {
        if (_readyTapped) return;
        var button = pm.getStateInput().readyBtn;
        if (button == null || !Shown(button) || button.GetComponent<Button>() is not { interactable: true }) return;
        Tap(button);
        _readyTapped = true;
    }

    /// <summary>Taps the field, replaces what it holds with the text, typed, and lets go of it with Enter.</summary>
    void Send(InputField field, string text)
    {
        if (!Shown(field.gameObject)) return;
        Fill(field, text);
        Key(KeyboardKey.Enter);
        Idle(2);
    }

    void Fill(InputField field, string text)
    {
        Tap(field.gameObject);
        Then(d => d.SetKey(KeyboardKey.LeftControl, true));
        Key(KeyboardKey.A);
        Then(d => d.SetKey(KeyboardKey.LeftControl, false));
        Key(KeyboardKey.Backspace);
        Type(text);
    }

    void Tap(GameObject control) => ClickAt(() => Shown(control) ? WindowPoint(control) : null);

    static bool Shown(GameObject go) => go.activeInHierarchy && RectTransform.Of(go).canvas is { renderMode: not RenderMode.WorldSpace };

    /// <summary>The middle of a screen-space control, in window pixels.</summary>
    static Vector2 WindowPoint(GameObject control)
    {
        var r = RectTransform.Of(control).GetScreenRect();
        return Coordinates.WindowFromScreen(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), Raylib.GetScreenHeight());
    }
}
