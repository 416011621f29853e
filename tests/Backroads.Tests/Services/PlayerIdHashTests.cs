using System.Security.Cryptography;
using System.Text;
using Backroads.Platform.Cloud;

namespace Backroads.Tests.Services;

public sealed class PlayerIdHashTests
{
    [Fact]
    public void Hashes_as_the_platforms_SHA256_does_at_every_padding_boundary()
    {
        // Lengths round the block (64) and the length field (56) boundaries, where padding goes wrong first.
        var random = new Random(7);
        foreach (var length in new[] { 0, 1, 3, 54, 55, 56, 57, 63, 64, 65, 119, 120, 128, 200, 1000 })
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(SHA256.HashData(data), PlayerIdHash.Sha256(data));
        }
        // The standard's own example: "abc".
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(PlayerIdHash.Sha256(Encoding.ASCII.GetBytes("abc"))));
    }

    [Fact]
    public void A_players_cloud_id_is_the_one_earlier_builds_gave_them()
    {
        // Records already in a cloud are found by this id: it must not change with the hash's making.
        var id = "p" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("backroads-player:Игрок-42")), 0, 16);
        Assert.Equal(id, DesktopCloudAuth.UserIdOf("Игрок-42"));
    }
}
