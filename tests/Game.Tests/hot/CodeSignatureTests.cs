using System.Security.Cryptography;
using Formats.Signing;

namespace Game.Tests.Hot;

public sealed class CodeSignatureTests
{
    // The signed message's layout is part of the published format: a change would re-sign (and make every
    // player download again) code that did not change. Key seed 0..31, name "GameHot.dll", content "sample".
    [Fact]
    public void A_fixed_key_name_and_content_give_the_published_signature()
    {
        var key = new TestSigningKey(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());

        var signature = key.Sign("GameHot.dll", "sample"u8);

        Assert.Equal("A6EHv/POEL4dcN0Y50vAmWfk1jCbpQ1fHdyGZBJVMbg=", key.PublicKey);
        Assert.Equal(ExpectedSignature, signature);
        Assert.Null(CodeSignature.Problem(key.PublicKey, "GameHot.dll", "sample"u8, signature));
    }

    [Fact]
    public void The_same_file_signs_the_same_and_verifies_only_under_its_own_name_and_key()
    {
        var key = new TestSigningKey();
        var other = new TestSigningKey();
        var content = RandomNumberGenerator.GetBytes(5000);

        var signature = key.Sign("GameHot.dll", content);

        Assert.Equal(signature, key.Sign("GameHot.dll", content));
        Assert.Null(CodeSignature.Problem(key.PublicKey, "GameHot.dll", content, signature));
        Assert.Contains("does not match", CodeSignature.Problem(key.PublicKey, "Game.dll", content, signature));
        Assert.Contains("does not match", CodeSignature.Problem(other.PublicKey, "GameHot.dll", content, signature));
        Assert.Contains("cannot be read", CodeSignature.Problem("not base64!", "GameHot.dll", content, signature));

        // An old P-256 key (SubjectPublicKeyInfo) left in the settings is refused, not misread.
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Contains("not an Ed25519 key", CodeSignature.Problem(Convert.ToBase64String(p256.ExportSubjectPublicKeyInfo()), "GameHot.dll", content, signature));
        Assert.Contains("not an Ed25519 signature", CodeSignature.Problem(key.PublicKey, "GameHot.dll", content, Convert.ToBase64String(new byte[63])));
    }

    private const string ExpectedSignature = "f3CdnL8YxN8SueqzcCujHcDqCvao/j5a3hzUG1VwF9b2NQm3CW2cezyCzL9N2C3gZgCRf1ZO/3sz0G8+oPwXDw==";
}
