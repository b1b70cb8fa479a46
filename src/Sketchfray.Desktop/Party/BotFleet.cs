using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game;
using Sketchfray.Game.Bots;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// Headless phone clients in this process: one world each, booted as a phone build, with a <see cref="PhoneBot"/>
/// at the controls. The owner steps them on its own thread (the room-service client of a world is used from
/// that one thread only), once per frame of its loop.
/// </summary>
internal sealed class BotFleet
{
    readonly List<(World World, PhoneBot Bot)> _bots = [];

    public IReadOnlyList<(World World, PhoneBot Bot)> Bots => _bots;

    /// <summary>Boots <paramref name="count"/> bots that join <paramref name="code"/>, named after <see cref="PhoneBot.Names"/>.</summary>
    public void Add(int count, string code, Func<string, GameBootOptions> boot, PartyOptions o)
    {
        for (var i = 0; i < count; i++)
        {
            var name = PhoneBot.Names[(_bots.Count) % PhoneBot.Names.Length];
            var world = new World($"bot {name}", new RealClock(), seed: Environment.TickCount + _bots.Count * 7919)
            {
                // Their lines go to the log file; the console stays for the windows'.
                LogToConsole = false,
            };
            world.Set(new AppInfo { IsMobile = true, DataPath = AppInfo.DefaultDataPath });
            XRInputState.Of(world).enabled = false;
            GameBoot.Start(world, boot(name));
            PhoneBot bot;
            using (world.Enter())
            {
                bot = PhoneBot.Create(name, code, o.botChance);
                bot.minGuessDelay = o.botMinDelay;
                bot.maxGuessDelay = o.botMaxDelay;
            }
            _bots.Add((world, bot));
            Log.Info($"Bot {name} joins room {code}");
        }
    }

    /// <summary>One frame of every bot; a failing bot is logged and left out from then on, never the window.</summary>
    public void Step()
    {
        for (var i = _bots.Count - 1; i >= 0; i--)
        {
            try { _bots[i].World.Step(); }
            catch (Exception e)
            {
                Log.Error($"Bot {_bots[i].Bot.botName} stopped: {e}");
                _bots.RemoveAt(i);
            }
        }
    }

    /// <summary>Whether every bot is in a room and has a mascot there.</summary>
    public bool AllSeated()
    {
        foreach (var (world, _) in _bots)
        {
            using (world.Enter())
            {
                var gm = GameManager.Instance;
                if (gm == null || !Sketchfray.Engine.Networking.Network.InRoom) return false;
                if (!gm.avatars.TryGetValue(Sketchfray.Engine.Networking.Network.NickName, out var m) || m < 0) return false;
            }
        }
        return true;
    }

    public void Quit()
    {
        foreach (var (world, _) in _bots)
        {
            try
            {
                using (world.Enter())
                {
                    if (Sketchfray.Engine.Networking.Network.InRoom) Sketchfray.Engine.Networking.Network.LeaveRoom(false);
                    world.NotifyQuit();
                }
                world.Step();
            }
            catch (Exception e) { Log.Info($"Bot {world.Name} did not leave cleanly: {e.Message}"); }
        }
    }
}
