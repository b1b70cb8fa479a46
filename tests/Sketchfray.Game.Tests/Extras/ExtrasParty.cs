using System.Diagnostics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Tests.Session;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

/// <summary>Helpers over the session fixture: a phone booted with a start-up code or link, and real-time waits.</summary>
static class ExtrasParty
{
    /// <summary>Boots a phone as the desktop's <c>phone --join VALUE</c> does.</summary>
    public static (World World, MemoryLogSink Log) BootPhoneWith(SessionParty party, string name, string joinValue)
    {
        var world = party.Lockstep.AddWorld(name, seed: party.Lockstep.Worlds.Count + 1);
        world.LogToConsole = false;
        var sink = new MemoryLogSink();
        world.LogSink = sink;
        GameBoot.Start(world, new GameBootOptions
        {
            Headset = false,
            NickName = name,
            JoinCode = joinValue,
            ConfigureNetwork = w => party.Bed.Attach(w, name),
        });
        return (world, sink);
    }

    /// <summary>Steps the party until a condition that depends on another thread (a web request) holds.</summary>
    public static void RunUntilReal(SessionParty party, string what, Func<bool> condition, double realSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("Gave up waiting for " + what);
            party.Run(0.05);
            Thread.Yield();
        }
    }

    /// <summary>The headset hosts; the phones join and pick mascots 0, 1, ...</summary>
    public static (World Headset, World[] Phones, string Code) Room(SessionParty party, params string[] phones)
    {
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var worlds = phones.Select(n => party.BootWith(n, new GameBootOptions { NickName = n, UserId = "id-" + n })).ToArray();
        foreach (var w in worlds) party.JoinFromPhone(w, code);
        party.RunUntil("everyone sees everyone", () => worlds.Append(headset).All(w => NetOf(w).PlayerList.Length == phones.Length + 1));
        for (var i = 0; i < worlds.Length; i++) party.Pick(worlds[i], i);
        party.RunUntil("every pick reaches the host", () => Gm(headset)!.avatars.Count == phones.Length && !Gm(headset)!.avatars.ContainsValue(-1));
        party.Run(0.5);
        return (headset, worlds, code);
    }
}
