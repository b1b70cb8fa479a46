/*
 * Tests two effects of physical contact on a mascot: a falling ball that turns it negative on all
 * clients, and the volume of a bump for a given speed. The first test runs the whole path from
 * collision on the artist's client to the reactors on the phones; the second calls
 * GrumboSoundFX.Bump directly.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Tests.Results;

public sealed class HitTests
{
    [Fact]
    public void A_mascot_hit_by_a_thrown_ball_turns_negative_on_every_client_and_counts_no_emote()
    {
        using var r = new ResultsParty(phones: 2);
        var artist = r.Artist;
        var bo = ResultsParty.Mascot(artist, "Bo");
        // A mascot model with a body to hit (the lobby's templates have none yet).
        artist.Net(() => bo.AddComponent<BoxCollider>().size = new Vector3(0.9f, 2f, 0.8f));
        // The ball exists only in the artist's world. It starts 1.2 above the mascot's position
        // and falls by gravity, so the phones can learn of the hit only over the network.
        artist.Net(() =>
        {
            var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
            ball.transform.localScale = new Vector3(0.2f);
            ball.transform.position = bo.transform.position + new Vector3(0f, 1.2f, 0f);
            ball.AddComponent<Rigidbody>().useGravity = true;
        });
        r.Party.Run(2);
        foreach (var c in r.Party.Clients)
        {
            Assert.Equal("Negative", ResultsParty.Mascot(c, "Bo").GetComponent<Animator>()!.GetCurrentStateName());
            Assert.Contains("Negative", ResultsParty.Reactor(c, "Bo").played);
            // Ada's mascot was not struck, so the reaction must be tied to the name and not spread
            // to the whole audience.
            Assert.DoesNotContain("Negative", ResultsParty.Reactor(c, "Ada").played);
            Assert.Empty(ResultsParty.Awards(c).numTimesEmotesPlayed);
        }
    }

    /// <summary>
    /// A volume of -1 means that nothing played, and 0.1 still counts as slow. At 0.3 the volume
    /// equals the speed, while 6 is held at the cap of 0.65.
    /// </summary>
    [Theory]
    [InlineData(0.05f, -1f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(6f, 0.65f)]
    public void A_bump_plays_louder_with_speed_up_to_a_cap_and_not_at_all_when_slow(float speed, float volume)
    {
        using var r = new ResultsParty(phones: 1);
        var sound = ResultsParty.Mascot(r.Artist, "Ada").GetComponent<GrumboSoundFX>()!;
        r.Artist.Net(() => sound.Bump(speed));
        // The 3 is the number of decimals compared, which absorbs float rounding.
        Assert.Equal(volume, sound.lastVolume, 3);
    }
}
