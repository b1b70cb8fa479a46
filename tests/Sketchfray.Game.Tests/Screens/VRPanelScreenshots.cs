using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Screens;

/// <summary>
/// The headset's floating panels in the real window: the prompt line that follows the artist's view while the
/// prompt choice is behind them, and the floating volume and leave board. Built and run only on request:
/// <c>xvfb-run -a dotnet test tests/Sketchfray.Game.Tests -p:SketchfrayShots=1 --filter VRPanelScreenshots</c>.
/// </summary>
public sealed class VRPanelScreenshots
{
    sealed class Driver(MatchClient[] phones) : IFrameSystem
    {
        bool _prompts, _ready;

        public void Step(World world, FramePhase phase)
        {
            var now = world.Clock.Now;
            if (!_prompts && now >= 5 && phones.All(p => p.Has<PMPromptEnterState>()))
            {
                _prompts = true;
                for (var k = 0; k < phones.Length; k++) phones[k].Type(new[] { "penguin", "teapot", "kite" }[k]);
            }
            if (!_ready && now >= 8)
            {
                _ready = true;
                foreach (var p in phones) p.Ready();
            }
        }
    }

    [Fact]
    public void The_floating_panels_in_front_of_the_artist()
    {
        var path = Path.Combine(ShotWindow.ShotsDir(), "vr-floating-panels.png");
        ShotWindow.Run(phoneView: false, "Sketchfray - floating panels", $"""
            0.5 key F1
            18 screenshot {path}
            19 quit
            """, party =>
        {
            party.Options.drawingNum = 1;
            party.BeforeSceneLoad = c =>
            {
                if (!c.IsHeadset) return;
                var rig = EngineObject.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig);
                EngineObject.DontDestroyOnLoad(rig);
            };
        }, (_, phones) => new Driver(phones));
        ShotWindow.AssertPicture(path);
    }
}
