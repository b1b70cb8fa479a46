using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Recording;

/// <summary>
/// The fake artist's player: replays a drawing recorded for the prompt, moving the fake player's hands and head,
/// re-creating the recorded strokes and shapes, and streaming the pen state so that every other client draws the
/// same stroke along the right hand's path.
/// </summary>
public sealed class VRPlayerLoader : Behaviour, IOnSerialize
{
    /// <summary>Recorded frames played at most per engine frame; further behind, the recording slows down.</summary>
    public const int MaxFramesPerStep = 100;

    public string? promptChosen;
    public bool canRead;
    public bool reading;
    public bool endOfFile;
    public List<GameObject> objectsInstantiated = [];
    public Transform? leftHand, rightHand, vrHead;   // set in the scene
    public Transform? creativeSpace;                 // set in the scene
    public string line3D = DrawingTemplates.MeshStroke;
    public string Cube = "Cube", Sphere = "Sphere", Cylinder = "Cylinder", Capsule = "Capsule", Torus = "Torus", Cone = "Cone";
    public readonly Dictionary<string, string> s2GO = new(StringComparer.Ordinal);
    public bool drawing;
    public Color colorOfLine;
    public bool newObject;
    public string newObjectName = "";
    public GameObject? goModifying;
    public GameObject? lineModifying;
    public MeshLineRenderer? currLine;
    public int counter = 1;
    public bool drewThisFrame;
    public float timeStmp;
    public float realTimer, recordingTimer;
    /// <summary>The loaded recording, decoded record by record.</summary>
    public RecordedRecord[] records = [];
    public int lineNum;
    /// <summary>Tube width of the re-created strokes.</summary>
    public float strokeWidth = 0.022f;

    /// <summary>Strokes this player made, master or copy; removed by <see cref="clearStrokes"/>.</summary>
    readonly List<GameObject> _strokes = [];

    public IReadOnlyList<GameObject> Strokes => _strokes;

    /// <summary>The recorded frame being played: the master of a room, or the only player outside one.</summary>
    static bool Leads => !Network.InRoom || Network.IsMasterClient;

    public override void Start()
    {
        Network.SendRate = 50;
        Network.SerializationRate = 25;
        s2GO[nameof(Cube)] = Cube;
        s2GO[nameof(Sphere)] = Sphere;
        s2GO[nameof(Cylinder)] = Cylinder;
        s2GO[nameof(Capsule)] = Capsule;
        s2GO[nameof(Torus)] = Torus;
        s2GO[nameof(Cone)] = Cone;
        drewThisFrame = false;
        realTimer = 0;
        recordingTimer = 0;
    }

    /// <summary>Starts playing a recording of this prompt from its beginning.</summary>
    public void Play(string prompt)
    {
        reset();
        canRead = true;
        endOfFile = false;
        promptChosen = prompt;
    }

    /// <summary>Stops and clears the playback; the strokes already drawn stay.</summary>
    public void reset()
    {
        canRead = false;
        reading = false;
        drawing = false;
        promptChosen = null;
        realTimer = 0;
        recordingTimer = 0;
        lineModifying = null;
        currLine = null;
        goModifying = null;
        colorOfLine = new Color(0, 0, 0, 0);
        objectsInstantiated = [];
        counter = 1;
    }

    /// <summary>Removes the strokes this player drew (the drawing is over).</summary>
    public void clearStrokes()
    {
        foreach (var s in _strokes) if (s != null) Destroy(s);
        _strokes.Clear();
        currLine = null;
        lineModifying = null;
    }

    public override void Update()
    {
        if (canRead)
        {
            realTimer += Time.deltaTime;
            var played = 0;
            while (recordingTimer < realTimer && played < MaxFramesPerStep && canRead && !endOfFile)
            {
                ProcessFrame();
                recordingTimer += timeStmp;
                played++;
                // A recording of zero-length frames would otherwise spin here for its whole length each frame.
                if (timeStmp <= 0f && played >= MaxFramesPerStep) break;
            }
            if (endOfFile) drawing = false;
        }

        if (Leads) return;
        if (drawing)
        {
            if (currLine == null) NewStroke(colorOfLine);
            if (rightHand != null) currLine!.AddPoint(rightHand.position, rightHand.rotation);
        }
        else if (currLine != null)
        {
            currLine = null;
            lineModifying = null;
        }
    }

    // ---- playback -----------------------------------------------------------------------------------------------

    void ProcessFrame()
    {
        drewThisFrame = false;
        var goOn = true;
        for (var k = 0; k < 3; k++) goOn = ProcessRecord();
        while (goOn) goOn = ProcessRecord();
        if (!drewThisFrame)
        {
            currLine = null;
            lineModifying = null;
            drawing = false;
        }
    }

    /// <summary>Plays one record; whether the frame goes on with the next one.</summary>
    bool ProcessRecord()
    {
        if (!canRead) return false;
        if (!reading) Load();
        if (endOfFile) return false;
        if (lineNum >= records.Length)
        {
            endOfFile = true;
            return false;
        }

        var r = records[lineNum];
        var v = r.Values;
        switch (r.Kind)
        {
            case RecordKind.Pose:
                if (counter == 5) counter = 1;
                else if (counter == 4)
                {
                    counter = 1;
                    goModifying = null;
                    if (currLine != null) drawing = false;
                }
                var o = v.Length == 7 ? 0 : 1;
                if (o == 1) timeStmp = v[0];
                var target = counter == 1 ? leftHand : counter == 2 ? rightHand : vrHead;
                if (target != null)
                {
                    target.position = new Vector3(v[o], v[o + 1], v[o + 2]);
                    target.rotation = SafeRotation(v[o + 3], v[o + 4], v[o + 5], v[o + 6]);
                }
                counter++;
                break;

            case RecordKind.StrokePoint:
                drewThisFrame = true;
                drawing = true;
                if (currLine == null) NewStroke(new Color(v[3], v[4], v[5], 1f));
                currLine!.AddPoint(new Vector3(v[0], v[1], v[2]), rightHand?.rotation ?? Quaternion.Identity);
                break;

            case RecordKind.ShapeColor:
                ApplyShapeColor(r.Name, new Color(v[0], v[1], v[2], 1f));
                break;

            case RecordKind.ShapePose:
                ApplyShapePose(r.Name, v);
                counter++;
                break;
        }

        lineNum++;
        return lineNum < records.Length && records[lineNum].Kind != RecordKind.Pose;
    }

    /// <summary>
    /// Loads one recording of the prompt, picked at random among the valid ones. A damaged file is logged and
    /// left out; with none left the fake player stays still.
    /// </summary>
    void Load()
    {
        reading = true;
        lineNum = 0;
        records = [];
        var files = PackedAssets.List(RecordedDrawingFormat.Folder + "/" + promptChosen);
        Log.Info($"Recorded drawings found: {files.Length}");
        var valid = new List<RecordedRecord[]>();
        foreach (var path in files)
        {
            var bytes = PackedAssets.ReadBytes(path);
            if (bytes == null) continue;
            if (RecordedDrawingFormat.TryParse(bytes, out var parsed, out var error)) valid.Add(parsed);
            else Log.Error($"Recorded drawing {path} is damaged and skipped: {error}");
        }
        if (valid.Count == 0)
        {
            endOfFile = true;
            return;
        }
        records = valid[Rng.Range(0, valid.Count)];
        Log.Info($"{records.Length} {(records.Length > 0 ? records[0].Values.Length * 4 : 0)}");
    }

    static Quaternion SafeRotation(float x, float y, float z, float w)
    {
        var q = new Quaternion(x, y, z, w);
        var len = q.Length();
        return len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    void NewStroke(Color colour)
    {
        var go = Instantiate(line3D, Vector3.Zero, Quaternion.Identity, creativeSpace);
        go.transform.localScale = Vector3.One;
        _strokes.Add(go);
        lineModifying = go;
        currLine = go.GetComponent<MeshLineRenderer>();
        if (currLine == null)
        {
            // A template without the tube builder still gets one, so the stroke is not lost.
            currLine = go.AddComponent<MeshLineRenderer>();
        }
        currLine.SetWidth(strokeWidth);
        colorOfLine = colour;
        var renderer = go.GetComponentInChildren<MeshRenderer>(true);
        renderer?.material.SetColor(Material.StrokeColor, colour);
        // The black-hole powerup makes recorded strokes vanish through their clip, as it does live ones.
        var helper = go.GetComponent<Sketchfray.Game.Powerups.BlackHoleHelper>();
        if (helper != null) helper.animation ??= go.GetComponent<Sketchfray.Engine.Animation.Animation>();
    }

    // ---- shapes -------------------------------------------------------------------------------------------------

    GameObject? FindCreated(string name)
    {
        foreach (var go in objectsInstantiated)
            if (go != null && go.name == name) return go;
        return null;
    }

    string TemplateOf(string name)
    {
        if (s2GO.TryGetValue(name, out var t)) return t;
        var trimmed = name.TrimEnd(name[^1]);
        return s2GO.TryGetValue(trimmed, out t) ? t : trimmed;
    }

    GameObject? CreateShape(string name)
    {
        var template = TemplateOf(name);
        if (!world.Templates.Contains(template))
        {
            Log.Error($"Recorded shape {name} has no template");
            return null;
        }
        GameObject? go = Network.IsConnectedAndReady && Network.InRoom
            ? Network.Instantiate(template, Vector3.Zero, Quaternion.Identity)
            : Instantiate(template);
        if (go == null) return null;
        go.name = name;
        newObjectName = name;
        objectsInstantiated.Add(go);
        return go;
    }

    void ApplyShapeColor(string name, Color colour)
    {
        var shape = FindCreated(name) ?? CreateShape(name);
        if (shape == null) return;
        foreach (var r in shape.GetComponentsInChildren<MeshRenderer>(true)) r.material.SetColor(Material.StrokeColor, colour);
        // A table shape carries its colour to every client itself.
        if (shape.GetComponent<Sculpting.SimpleAttachNew>() is { } grabbable) grabbable.PaintForEveryone(colour);
    }

    void ApplyShapePose(string name, float[] v)
    {
        var position = new Vector3(v[0], v[1], v[2]);
        var rotation = SafeRotation(v[3], v[4], v[5], v[6]);
        var created = FindCreated(name);
        if (created != null)
        {
            var target = goModifying ?? created;
            goModifying = target;
            target.transform.position = position;
            target.transform.rotation = rotation;
            target.transform.localScale = new Vector3(v[7], v[8], v[9]);
            newObject = false;
            return;
        }
        newObject = true;
        var shape = CreateShape(name);
        if (shape == null) return;
        goModifying = shape;
        shape.transform.position = position;
        shape.transform.rotation = rotation;
    }

    // ---- the pen state stream -----------------------------------------------------------------------------------

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (!Network.IsMasterClient) return;
            stream.SendNext(drawing);
            stream.SendNext(colorOfLine.a);
            stream.SendNext(colorOfLine.r);
            stream.SendNext(colorOfLine.g);
            stream.SendNext(colorOfLine.b);
            return;
        }
        if (Network.IsMasterClient) return;
        if (stream.ReceiveNext() is not bool d || stream.ReceiveNext() is not float a || stream.ReceiveNext() is not float r
            || stream.ReceiveNext() is not float g || stream.ReceiveNext() is not float b)
        {
            Log.Error($"Fake artist stream from {info.Sender}: expected a bool and four floats");
            return;
        }
        drawing = d;
        colorOfLine = new Color(r, g, b, a);
    }
}
