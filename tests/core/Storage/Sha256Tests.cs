using System.Text;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

/// <summary>The game's own SHA-256 gives the standard's digests, whatever the length and however the data comes in pieces.</summary>
public class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_messages_give_their_published_digests(string message, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(55, 55)]    // the last length whose padding fits in the block
    [InlineData(56, 7)]     // the first that needs another block for the length
    [InlineData(63, 64)]
    [InlineData(64, 3)]
    [InlineData(65, 64)]
    [InlineData(119, 13)]
    [InlineData(120, 120)]
    [InlineData(5000, 97)]
    public void Any_length_in_any_pieces_hashes_as_the_library_does(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.HashData(data));
        var hash = new Sha256();
        for (var at = 0; at < length; at += piece) hash.Append(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(expected, hash.GetHashAndReset());
        // Reset: the same object hashes the next message from the start.
        hash.Append(data);
        Assert.Equal(expected, hash.GetHashAndReset());
    }
}
