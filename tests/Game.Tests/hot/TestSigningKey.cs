using Formats.Signing;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Game.Tests.Hot;

/// <summary>An Ed25519 key made for a test, signing as the Publisher does (the game layer only verifies).</summary>
public sealed class TestSigningKey
{
    private readonly Ed25519PrivateKeyParameters _key;

    public TestSigningKey(byte[]? seed = null)
    {
        _key = seed is null ? new Ed25519PrivateKeyParameters(new SecureRandom()) : new Ed25519PrivateKeyParameters(seed);
        PublicKey = CodeSignature.ExportPublicKey(_key.GeneratePublicKey());
    }

    /// <summary>The value of the package's "codeSigningPublicKey".</summary>
    public string PublicKey { get; }

    public string Sign(string name, ReadOnlySpan<byte> content)
    {
        var message = CodeSignature.Message(name, content);
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(message, 0, message.Length);
        return Convert.ToBase64String(signer.GenerateSignature());
    }
}
