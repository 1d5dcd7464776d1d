using System.Security.Cryptography;
using System.Text;
using Engine.Code;

namespace Game.Tests.Hot;

public sealed class CodeSignatureTests
{
    // RFC 6979, appendix A.2.5: P-256, SHA-256, message "sample".
    [Fact]
    public void Signing_follows_the_deterministic_nonce_of_the_standard()
    {
        using var key = ECDsa.Create(new ECParameters
        {
            Curve = ECCurve.NamedCurves.nistP256,
            D = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"),
            Q = new ECPoint
            {
                X = Convert.FromHexString("60FED4BA255A9D31C961EB74C6356D68C049B8923B61FA6CE669622E60F29FB6"),
                Y = Convert.FromHexString("7903FE1008B8BC99A41AE9E95628BC64F2F1B20C2D7E9F5177A3C294D4462299"),
            },
        });

        var signature = DeterministicEcdsa.SignSha256(key, Encoding.ASCII.GetBytes("sample"));

        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));
    }

    [Fact]
    public void The_same_file_signs_the_same_and_verifies_only_under_its_own_name_and_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var content = RandomNumberGenerator.GetBytes(5000);
        var publicKey = CodeSignature.ExportPublicKey(key);

        var signature = CodeSignature.Sign(key, "GameHot.dll", content);

        Assert.Equal(signature, CodeSignature.Sign(key, "GameHot.dll", content));
        Assert.Null(CodeSignature.Problem(publicKey, "GameHot.dll", content, signature));
        Assert.NotNull(CodeSignature.Problem(publicKey, "Game.dll", content, signature));
        Assert.NotNull(CodeSignature.Problem(CodeSignature.ExportPublicKey(other), "GameHot.dll", content, signature));
        Assert.Contains("cannot be read", CodeSignature.Problem("bm90IGEga2V5", "GameHot.dll", content, signature));
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Contains("not a P-256 key", CodeSignature.Problem(CodeSignature.ExportPublicKey(p384), "GameHot.dll", content, signature));
        Assert.Throws<CryptographicException>(() => CodeSignature.Sign(p384, "GameHot.dll", content));
    }
}
