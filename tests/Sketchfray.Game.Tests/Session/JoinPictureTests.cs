/*
 * Checks the QR picture that carries a room's join link, from the text of the link to the pictures
 * on the headset's board and the phone's overlay. Decode is the common proof: it enlarges a
 * texture, feeds it to ZXing and returns the text, so a picture counts as right only if an
 * independent reader recovers the link. The theory covers link building without a session, while
 * the last test hosts a room and compares both displays with its code.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class JoinPictureTests
{
    /// <summary>Reads a join picture with the reference decoder, scaled up as a camera would see it.</summary>
    public static string Decode(Sketchfray.Engine.Rendering.Texture2D picture, int scale = 6)
    {
        var w = picture.width * scale;
        var h = picture.height * scale;
        var luminance = new byte[w * h];
        // Integer division repeats each texel as a scale by scale block. With a picture 10 rows
        // high and scale 6, y = 0 reads texture row 9 and y = 59 reads row 0. Red alone serves as
        // brightness.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                // Texture rows run from the bottom up, camera rows from the top down.
                luminance[y * w + x] = (byte)(picture.GetPixel(x / scale, picture.height - 1 - y / scale).r * 255f);
        var source = new RGBLuminanceSource(luminance, w, h, RGBLuminanceSource.BitmapFormat.Gray8);
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)),
            new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = false });
        Assert.NotNull(result);
        return result.Text;
    }

    /// <summary>
    /// A site that is not an http or https address falls back to the sketchfray scheme. A web
    /// address keeps its port and path, loses a trailing slash, query and fragment, and the code is
    /// escaped, so "A B/?" becomes "A%20B%2F%3F".
    /// </summary>
    [Theory]
    [InlineData("", "ABCD", "sketchfray://join/ABCD")]
    [InlineData("not a web address", "WXYZ", "sketchfray://join/WXYZ")]
    [InlineData("ftp://files.example/", "ABCD", "sketchfray://join/ABCD")]
    [InlineData("https://party.example", "ABCD", "https://party.example/join/ABCD")]
    [InlineData("https://party.example/games/", "QRST", "https://party.example/games/join/QRST")]
    [InlineData("http://10.0.0.5:8080?x=1#top", "ABCD", "http://10.0.0.5:8080/join/ABCD")]
    [InlineData("https://party.example", "A B/?", "https://party.example/join/A%20B%2F%3F")]
    public void The_picture_decodes_back_to_the_join_link(string site, string code, string expected)
    {
        var link = RoomQr.JoinLink(site, code);
        Assert.Equal(expected, link);
        Assert.Equal(expected, Decode(RoomQr.Picture(link)));
    }

    [Fact]
    public void The_headset_board_shows_the_rooms_link_once_in_a_room_and_a_phone_opens_it_from_the_lobby()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.RunUntilLobby(headset);
        var board = Do(headset, () => headset.FindObjectsOfType<RoomQrDisplay>(true).Single());
        // Before hosting there is no room to link to, so the sign has to be hidden.
        Assert.False(Do(headset, () => board.shown!.activeSelf));

        var code = party.HostFromHeadset(headset);
        party.Run(0.5);
        Assert.True(Do(headset, () => board.shown!.activeInHierarchy));
        Assert.Equal("sketchfray://join/" + code, board.Link);
        Assert.Equal(board.Link, Decode(board.picture!.texture!));
        Assert.Equal(board.Link, board.caption!.text);
        // Big enough to read across a room: at least 0.4 m on the sign.
        Assert.InRange(Do(headset, () => board.picture!.rectTransform.rect.width * board.picture.transform.lossyScale.X), 0.4f, 1f);

        // Only the headset's Launcher gets a site. Its board must redraw while already shown, and
        // the phone further down still shows the sketchfray link.
        Do(headset, () => Get<Launcher>(headset).appAttributes.CodeSiteURL = "https://party.example");
        party.Run(0.2);
        Assert.Equal("https://party.example/join/" + code, Decode(board.picture!.texture!));

        var phone = party.Boot("Ann", headset: false, nickName: "Ann");
        party.JoinFromPhone(phone, code);
        party.RunUntil("the phone's picker", () => Do(phone, () => Get<Launcher>(phone).avatarSelection!.activeInHierarchy));
        var open = Do(phone, () => phone.FindObjectsOfType<Button>(true).Single(b => b.name == "ShowJoinPicture"));
        // The overlay starts inactive, so it is looked up among all objects of the phone's world.
        var overlay = Do(phone, () => phone.AllObjects().Single(o => o.name == "JoinPictureOverlay"));
        Assert.False(overlay.activeSelf);
        Do(phone, () => open.onClick.Invoke());
        party.Run(0.2);
        var shown = Do(phone, () => overlay.GetComponentInChildren<RoomQrDisplay>()!);
        Assert.True(Do(phone, () => shown.shown!.activeInHierarchy));
        Assert.Equal("sketchfray://join/" + code, Decode(shown.picture!.texture!));
        // The overlay is itself a button: clicking it closes it.
        Do(phone, () => overlay.GetComponent<Button>()!.onClick.Invoke());
        Assert.False(overlay.activeSelf);
    }
}
