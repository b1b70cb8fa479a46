using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Mobile;

public sealed class PhoneHostedShapeTests
{
    // A shape the master puts into the room (as the fake artist's recording does in a phone-hosted match).
    [Theory]
    [InlineData(false, true)]   // a phone hosts: the shape is a still part of the creative space
    [InlineData(true, false)]   // the headset hosts: a grabbable shape as ever
    public void A_shape_in_a_phone_hosted_room_is_still_and_belongs_to_the_creative_space_on_every_client(bool headsetHosts, bool still)
    {
        using var party = MatchParty.InMemory();
        var host = headsetHosts ? party.AddHeadset() : party.AddPhone("Host");
        party.AddPhones(2);
        party.Start();
        party.Run(0.5);
        var id = host.Net(() => Network.Instantiate("Cube", new Vector3(0.2f, 1.3f, 0.6f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID);
        GameObject? Shape(MatchClient c) => c.Net(() => Network.GetView(id)?.gameObject);
        party.RunUntil("the shape reaches everyone", () => party.Clients.All(c => Shape(c) != null), 5);
        party.Run(0.5);

        foreach (var c in party.Clients)
        {
            var (parent, hover, spinning, at) = c.Net(() =>
            {
                var s = Shape(c)!;
                return (s.transform.parent?.name, s.GetComponent<Interactable>()!.enabled, s.GetComponent<Animation>()!.isPlaying, s.transform.position);
            });
            Assert.Equal(still ? "CreativeSpace" : null, parent);
            Assert.Equal(!still, hover);
            Assert.False(spinning && still, $"{c}: a hosted shape keeps spinning");
            Assert.True(Vector3.Distance(at, new Vector3(0.2f, 1.3f, 0.6f)) < 1e-3f, $"{c}: moved to {at}");
        }
        Assert.Empty(party.Errors);
    }
}
