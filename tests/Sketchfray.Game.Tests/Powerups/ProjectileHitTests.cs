/*
 * Throws one projectile at a target that exists on every client and checks that the hit is
 * reported and shown exactly once on each. The target is built by hand in each world with the same
 * view ID, so a call sent through one client's NetworkView reaches its counterparts.
 * DestroyCounter on the target records how often the call arrived and from whom.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Powerups;

/// <summary>A projectile that hits a destructible object: the object is told to go and a splash appears everywhere.</summary>
public sealed class ProjectileHitTests
{
    /// <summary>Stands in for a grabbable shape's handler of the destroy call.</summary>
    public sealed class DestroyCounter : Behaviour
    {
        public int calls;
        public int lastSender;

        [Rpc(From.Anyone)] // a thrower hits shapes it does not own
        public void DestroyMe(NetMessageInfo info)
        {
            calls++;
            // Stays 0 when the call carries no sender, which the check against Ada's actor number
            // would show.
            lastSender = info.Sender?.ActorNumber ?? 0;
        }
    }

    [Fact]
    public void A_hit_on_a_destructible_object_destroys_it_and_splashes_on_every_client_once()
    {
        using var party = MatchParty.InMemory();
        party.Options.drawingNum = 2;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunIntoFirstDrawing();

        var ada = phones[0];
        var thrower = ada.Find<ProjectileManager>()!;
        // The ray goes through the same screen point as the throw below, so the target lies in the
        // projectile's way.
        var ray = ada.Net(() => thrower.mainCamera!.ScreenPointToRay(new Vector2(360, 640)));
        var centre = ray.origin + ray.direction * 0.6f;
        var counters = new Dictionary<MatchClient, DestroyCounter>();
        foreach (var c in party.Clients)
            c.Net(() =>
            {
                var target = new GameObject(c.World, "Target");
                target.transform.position = centre;
                // Half the side is 0.75, more than the 0.6 between the camera ray's origin and the
                // centre, so the box already encloses the ray's start.
                target.Add<BoxCollider>().size = new Vector3(1.5f);
                target.Add<NetworkView>().ViewID = 900;
                target.Add<BlackHoleHelper>().destructible = true;
                counters[c] = target.Add<DestroyCounter>();
            });

        // Slot 1 is the projectile; it is set directly because no grant happens in the first
        // drawing.
        ada.Find<PowerupManager>()!.inventory[1] = true;
        ada.Net(() => ada.Find<PowerupManager>()!.useProjectilePowerup());
        ada.Net(() => thrower.Throw(new Vector2(360, 640)));
        party.Run(1.5);

        var adaActor = ada.Net(() => Network.LocalPlayer!.ActorNumber);
        foreach (var c in party.Clients)
        {
            // If several clients reported the same hit, the count would be above 1.
            Assert.Equal(1, counters[c].calls);
            Assert.Equal(adaActor, counters[c].lastSender);
            Assert.Single(c.Net(() => c.World.FindObjectsOfType<ParticleSystem>(true)
                .Where(p => p.gameObject.name.StartsWith(Sketchfray.Game.Scenes.SketchfraySceneBuilder.SplatterTemplate)).ToList()));
            Assert.Null(c.Net(() => c.World.FindObjectOfType<MobileProjectile>(true))); // the thrower freed it for everyone
        }
        Assert.Empty(party.Errors);
    }
}
