/*
 * Sets up the match that the result tests share and offers lookups into a client's mascots and
 * awards. The constructor runs the party up to prompt entry, with mascots placed as if a lobby had
 * come before; ToDrawing then takes it into the first drawing and stores the word. Tests may act
 * before ToDrawing, but Word is empty until it has run. The static helpers read one client's world
 * through Net and throw when the object is missing, so that a broken set-up fails with a clear
 * message.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

/// <summary>A headset and phones in a match, each phone with the mascot of its place in the table (Ada 0, Bo 1...).</summary>
sealed class ResultsParty : IDisposable
{
    public readonly MatchParty Party = MatchParty.InMemory();
    public readonly MatchClient Artist;
    public readonly MatchClient[] Phones;
    public string Word = "";

    /// <summary>
    /// The order matters: options, clients and the BeforeSceneLoad hook must all be in place before
    /// Party.Start, because the scene load it sets off relies on them. The defaults of one round
    /// and one drawing make the first drawing also the last.
    /// </summary>
    public ResultsParty(int phones, int rounds = 1, int drawings = 1)
    {
        Party.Options.roundNum = rounds;
        Party.Options.drawingNum = drawings;
        Artist = Party.AddHeadset();
        Phones = Party.AddPhones(phones);
        // A phone's position in this array becomes its mascot number, which is why tests can use
        // index 1 for Bo.
        var names = Phones.Select(p => p.Name).ToArray();
        Party.BeforeSceneLoad = c => LeaveLobbyMascots(c, names);
        Party.Start();
        Party.RunUntilAll<PMPromptEnterState>(10);
        // The lobby showed every picked mascot under its player's name.
        foreach (var c in Party.Clients)
            c.Net(() =>
            {
                for (var i = 0; i < names.Length; i++) GrumboSpawner.pS!.updateAvatar(names[i], i, -1);
            });
        Party.Run(0.5);
    }

    /// <summary>What the lobby leaves behind: the spawner (it survives the load) and the mascot table.</summary>
    static void LeaveLobbyMascots(MatchClient c, string[] names)
    {
        var world = c.World;
        world.Build(() =>
        {
            var go = new GameObject(world, "GrumboSpawner");
            var spawner = go.Add<GrumboSpawner>();
            for (var i = 0; i < AvatarChoose.MascotCount; i++)
            {
                var point = new GameObject(world, "Spawn" + i);
                point.transform.SetParent(go.transform, false);
                // The points stand in a row one unit apart: index 0 at x = -3.5, index 1 at -2.5.
                // Each camera point has the same x but lies 3 units nearer on z and half a unit
                // up.
                point.transform.localPosition = new Vector3(-3.5f + i, 0f, 4f);
                spawner.spawnPoints[i] = point.transform;
                var framing = new GameObject(world, "Camera" + i);
                framing.transform.SetParent(go.transform, false);
                framing.transform.localPosition = new Vector3(-3.5f + i, 0.5f, 1f);
                spawner.cameraPoints[i] = framing.transform;
            }
            return spawner;
        });
        // Fills the mascot table with the same name-to-index pairs that the constructor later
        // passes to updateAvatar; the two must agree.
        for (var i = 0; i < names.Length; i++) GameManager.Instance!.avatars[names[i]] = i;
    }

    /// <summary>Readies the phones, lets the artist take the first prompt and waits for every client to draw.</summary>
    public void ToDrawing()
    {
        // All phones have to be ready before the artist is offered prompts, so this comes ahead of
        // the wait for the choosing state.
        foreach (var p in Phones) p.Ready();
        Party.RunUntil("prompt choice", () => Artist.Has<PictionaryManagerChoosingState>(), 5);
        Party.Step();
        // Keeps the chosen prompt without outer spaces, so that a test can type it back as the
        // right guess.
        Word = Artist.ChoosePrompt(0).Trim();
        Party.RunUntil("every client drawing", () => Party.Clients.All(c => c.State is PictionaryManagerDrawingState), 5);
        Party.Run(1);
    }

    public static AwardsManager Awards(MatchClient c) => c.Net(() => AwardsManager.Instance) ?? throw new InvalidOperationException($"{c.Name} has no awards");

    /// <summary>
    /// Reactor and Holder both go through this lookup, so a missing mascot is reported here before
    /// a missing component is.
    /// </summary>
    public static GameObject Mascot(MatchClient c, string name) =>
        c.Net(() => GrumboSpawner.pS!.MascotOf(name)) ?? throw new InvalidOperationException($"{c.Name} shows no mascot for {name}");

    public static GrumboReactor Reactor(MatchClient c, string name) =>
        Mascot(c, name).GetComponent<GrumboReactor>() ?? throw new InvalidOperationException($"{name}'s mascot on {c.Name} has no reactor");

    public static GrumboVariableHolder Holder(MatchClient c, string name) =>
        Mascot(c, name).GetComponent<GrumboVariableHolder>() ?? throw new InvalidOperationException($"{name}'s mascot on {c.Name} has no bubble");

    public void Dispose() => Party.Dispose();
}
