using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Recording;

/// <summary>
/// The match's gallery, one drawing at a time: it opens by itself when the lobby follows a match, turns with the
/// arrow buttons, the arrow keys or a swipe, and saves every picture and a contact sheet with its button (or at
/// once, when the app was started with a gallery folder). Pictures are rendered when shown, one at a time.
/// </summary>
public sealed class GalleryBrowser : Behaviour
{
    public const int PictureWidth = GallerySaver.PictureWidth, PictureHeight = GallerySaver.PictureHeight;

    public GameObject? panel;          // set in the scene: shown while browsing
    public Image? picture;             // set in the scene
    public TextLabel? caption;         // set in the scene: word, artist, guessers
    public TextLabel? counter;         // set in the scene: "2 / 4"
    public TextLabel? status;          // set in the scene: what the last save did
    public GameObject? openButton;     // set in the scene: reopens a closed gallery; shown while there is one

    sealed class Seen { public int shownVersion = -1, savedVersion = -1; }

    MatchGallery? _gallery;
    Texture2D? _texture;
    int _version = -1;
    Task<GallerySaver.Outcome>? _saving;
    string _savingTo = "";

    /// <summary>The entry shown (from 0).</summary>
    public int Index { get; private set; }

    public bool IsOpen => panel != null && panel.activeSelf;

    /// <summary>The outcome of the last finished save, for the status line and tests.</summary>
    public GallerySaver.Outcome? LastSave { get; private set; }

    Seen State => world.GetOrAdd(static _ => new Seen());

    public override void Start()
    {
        _gallery = MatchGallery.Of(world);
        var seen = State;
        var entries = _gallery.Entries.Count;
        if (panel != null) panel.SetActive(false);
        if (entries > 0 && seen.shownVersion != _gallery.Version)
        {
            seen.shownVersion = _gallery.Version;
            Open();
        }
        var folder = world.Get<GameBootOptions>()?.GalleryDirectory;
        if (entries > 0 && !string.IsNullOrEmpty(folder) && seen.savedVersion != _gallery.Version)
        {
            seen.savedVersion = _gallery.Version;
            Save(folder);
        }
    }

    public override void Update()
    {
        if (openButton != null && _gallery != null) openButton.SetActive(_gallery.Entries.Count > 0 && !IsOpen);
        if (_saving is { IsCompleted: true }) FinishSave();
        if (!IsOpen) return;
        if (Input.GetKeyDown(KeyCode.RightArrow)) Next();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Previous();
        if (_gallery != null && _gallery.Version != _version) Show(Index);
    }

    public void Open()
    {
        if (_gallery == null || _gallery.Entries.Count == 0) return;
        panel?.SetActive(true);
        Show(0);
    }

    public void Close() => panel?.SetActive(false);

    public void Next() => Show(Index + 1);

    public void Previous() => Show(Index - 1);

    /// <summary>Shows entry <paramref name="index"/>, wrapping round at both ends.</summary>
    public void Show(int index)
    {
        if (_gallery == null) return;
        _version = _gallery.Version;
        var entries = _gallery.Entries;
        if (entries.Count == 0) { Close(); return; }
        Index = ((index % entries.Count) + entries.Count) % entries.Count;
        var entry = entries[Index];
        _texture = GalleryPicture.Render(entry, PictureWidth, PictureHeight).ToTexture(_texture);
        if (picture != null) picture.texture = _texture;
        if (caption != null) caption.text = RichText.Escape(GallerySaver.Caption(entry));
        if (counter != null) counter.text = $"{Index + 1} / {entries.Count}";
    }

    /// <summary>The save button: into the gallery folder the app was started with, else a new folder of the app's data.</summary>
    public void SaveButton()
    {
        var folder = world.Get<GameBootOptions>()?.GalleryDirectory;
        if (string.IsNullOrEmpty(folder))
        {
            var data = world.Get<AppInfo>()?.DataPath ?? AppInfo.DefaultDataPath;
            folder = Path.Combine(data, "gallery", DateTime.Now.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        }
        Save(folder);
    }

    /// <summary>Renders and writes the pictures off the main thread (the entries never change once kept).</summary>
    public void Save(string folder)
    {
        if (_gallery == null || _saving != null) return;
        var entries = _gallery.Entries.ToArray();
        if (entries.Length == 0) return;
        _savingTo = folder;
        SetStatus($"Saving {entries.Length} pictures...");
        _saving = Task.Run(() => GallerySaver.Save(entries, folder));
    }

    /// <summary>Waits for a save in progress (tests and the quitting app).</summary>
    public void WaitForSave()
    {
        _saving?.Wait();
        if (_saving != null) FinishSave();
    }

    void FinishSave()
    {
        var outcome = _saving!.Result;
        _saving = null;
        LastSave = outcome;
        if (outcome.Ok)
        {
            Log.Info($"Gallery: {outcome.Files.Count} files written to {_savingTo}");
            SetStatus($"Saved {outcome.Files.Count - 1} pictures and a contact sheet to {_savingTo}");
        }
        else
        {
            Log.Error($"Gallery not saved to {_savingTo}: {outcome.Failure}");
            SetStatus("Could not save the pictures: " + outcome.Failure);
        }
    }

    void SetStatus(string text)
    {
        if (status != null) status.text = RichText.Escape(text);
    }
}

/// <summary>A horizontal swipe across the picture turns the gallery: right to left for the next drawing.</summary>
public sealed class GallerySwipe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GalleryBrowser? browser;    // set in the scene
    public float minSwipe = 60f;       // screen pixels: a shorter drag is a wobble, not a swipe

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        if (browser == null) return;
        var dx = e.position.X - e.pressPosition.X;
        if (MathF.Abs(dx) < minSwipe || MathF.Abs(dx) < MathF.Abs(e.position.Y - e.pressPosition.Y)) return;
        if (dx < 0) browser.Next();
        else browser.Previous();
    }
}
