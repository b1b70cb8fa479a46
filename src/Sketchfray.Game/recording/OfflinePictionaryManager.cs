using System.Collections;
using System.Text;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Local play's round loop: a short wait, then the fake artist replays a recording of a random practice prompt
/// while letter hints appear, until the player guesses it or the time runs out. Nothing goes over the network.
/// </summary>
public sealed class OfflinePictionaryManager : Behaviour
{
    public TextLabel? timerText, centerText;        // set in the scene
    public int state;
    public float drawingTimer;
    public bool[] revealMask = [];
    public float secondTimer;
    public string? currentWord;
    public AudioSource? soundEffects;
    public int numOfPeopleCorrectGuess;
    public OfflineMessageManager? messageManager;   // set in the scene
    public VRPlayerLoader? loader;                  // set in the scene
    public GameObject? drawingSpace;                // set in the scene
    public List<string> ourList = ["pistol", "ship", "headset"];
    public bool everyoneGuessedCorrect;
    public int drawingTime = 80;
    public float revealFrac = 0.5f;
    /// <summary>Length of the wait before each drawing.</summary>
    public float waitTime = 5f;

    /// <summary>How many hints have been revealed in this drawing (diagnostics and tests).</summary>
    public int hintsRevealed;

    string _lastTimer = "";
    int _lastTimerValue = int.MinValue;

    public override void Start()
    {
        soundEffects = GetComponent<AudioSource>();
        if (soundEffects != null)
            foreach (var settings in FindObjectsOfType<Vornix.XR.MiniGames.Settings>(true)) settings.AddEffect(soundEffects);
        everyoneGuessedCorrect = false;
        ourList = ["pistol", "ship", "headset"];
        currentWord = null;
        state = 0;
        numOfPeopleCorrectGuess = 0;
    }

    public override void Update()
    {
        if (state == 0) Waiting();
        else Drawing();
    }

    void Waiting()
    {
        if (currentWord == null && secondTimer >= waitTime && ourList.Count > 0)
        {
            currentWord = ourList[Rng.Range(0, ourList.Count)];
            if (loader != null) loader.Play(currentWord);
            state = 1;
            secondTimer = 0;
            drawingTimer = drawingTime;
            revealMask = new bool[currentWord.Length];
            hintsRevealed = 0;
        }
        secondTimer += Time.deltaTime;
        ShowTimer(30 - (int)secondTimer);
        if (centerText != null) centerText.text = "VR player choosing a word";
    }

    void Drawing()
    {
        var word = currentWord!;
        secondTimer += Time.deltaTime;
        if (secondTimer >= 1f)
        {
            drawingTimer -= secondTimer;
            secondTimer = 0;
        }
        ShowTimer((int)drawingTimer);

        var n = (int)(revealFrac * word.Length);
        var interval = n == 0 ? 0 : drawingTime / n;
        if (secondTimer == 0 && interval > 0 && (int)drawingTimer % interval == interval / 2) RevealOne(word);

        if (centerText != null) centerText.text = convertWordToBlanks(word, revealMask);

        if (everyoneGuessedCorrect || drawingTimer <= 0)
        {
            everyoneGuessedCorrect = false;
            state = 0;
            secondTimer = 0;
            currentWord = null;
            if (messageManager != null) messageManager.alreadyCorrect = false;
            loader?.reset();
            clearDrawings();
        }
    }

    void RevealOne(string word)
    {
        var pos = 0;
        for (var tries = 0; tries < 10000; tries++)
        {
            pos = Rng.Range(0, word.Length);
            if (!revealMask[pos] && word[pos] != ' ') break;
        }
        if (!revealMask[pos]) hintsRevealed++;
        revealMask[pos] = true;
    }

    void ShowTimer(int value)
    {
        if (timerText == null) return;
        // The label changes once a second: no string is built on the frames in between.
        if (value != _lastTimerValue)
        {
            _lastTimerValue = value;
            _lastTimer = value.ToString();
        }
        timerText.text = _lastTimer;
    }

    /// <summary>The prompt as the guesser sees it: blanks, with the revealed letters shown.</summary>
    public static string convertWordToBlanks(string word, bool[] mask)
    {
        var sb = new StringBuilder(word.Length * 2);
        for (var k = 0; k < word.Length; k++)
        {
            if (word[k] == ' ') sb.Append("  ");
            else if (k < mask.Length && mask[k]) sb.Append(word[k]).Append(' ');
            else sb.Append("_ ");
        }
        return sb.ToString();
    }

    /// <summary>Removes the replayed strokes and shapes: every child of the drawing space but its first.</summary>
    public void clearDrawings()
    {
        if (drawingSpace != null)
        {
            var t = drawingSpace.transform;
            for (var k = t.childCount - 1; k >= 1; k--) Destroy(t.GetChild(k).gameObject);
        }
        loader?.clearStrokes();
    }

    /// <summary>A right guess (only while a prompt is drawn): sound, messages, and the drawing ends.</summary>
    public void addCorrectGuess(string name, int time)
    {
        if (state != 1) return;
        if (soundEffects != null)
        {
            soundEffects.time = 0;
            soundEffects.Play();
            StartCoroutine(StopSoundLater(soundEffects));
        }
        var text = RichText.Escape(name) + " guessed the word!";
        messageManager?.spawnScreenSpaceMessageColor(text, [0f, 255f, 0f]);
        messageManager?.spawnWorldSpaceMessageColor(text, [0f, 255f, 0f]);
        numOfPeopleCorrectGuess++;
        if (numOfPeopleCorrectGuess > 0)
        {
            everyoneGuessedCorrect = true;
            numOfPeopleCorrectGuess = 0;
        }
        _ = time;
    }

    static IEnumerator StopSoundLater(AudioSource source)
    {
        yield return new WaitForSecondsRealtime(1.5f);
        source.Stop();
    }
}
