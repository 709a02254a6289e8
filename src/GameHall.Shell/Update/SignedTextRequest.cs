using GameHall.Engine.Routines;
using GameHall.Shell.Core;

namespace GameHall.Shell.Update;

/// <summary>
/// A <see cref="TextRequest"/> of a published file (server version file, MD5 list) that, when the
/// deployment carries a public key, also fetches the file's detached signature and succeeds only
/// when it matches the body. A refused file fails like a failed download, with the error
/// <see cref="SignatureMissing"/> or <see cref="SignatureMismatch"/>. Without a key it is the plain request.
/// </summary>
public sealed class SignedTextRequest : IAsyncOperation
{
    public const string SignatureMissing = "signature missing";
    public const string SignatureMismatch = "signature does not match";

    private readonly TextRequest _body;
    private readonly TextRequest? _signature;
    private readonly PublicationVerifier? _verifier;
    private string? _refusal;

    private SignedTextRequest(TextRequest body, TextRequest? signature, PublicationVerifier? verifier)
    {
        _body = body;
        _signature = signature;
        _verifier = verifier;
    }

    public string Url => _body.Url;

    public bool IsDone => _body.IsDone && (_signature is null || _signature.IsDone);

    public int ResponseCode => _body.ResponseCode;

    /// <summary>Empty when the request succeeded; the body's error, else why its signature was refused.</summary>
    public string Error => _body.Error.Length > 0 ? _body.Error : Refusal();

    public bool Succeeded => _body.Succeeded && Refusal().Length == 0;

    public string Text => Succeeded ? _body.Text : string.Empty;

    /// <summary>True when the body was refused for its length.</summary>
    public bool IsTooLong => _body.IsTooLong;

    /// <summary>Fetches <paramref name="url"/>, checked against the key of the deployment in force.</summary>
    public static SignedTextRequest Get(string url, TimeSpan timeout) => Get(url, timeout, PublicationVerifier.Current);

    public static SignedTextRequest Get(string url, TimeSpan timeout, PublicationVerifier? verifier)
    {
        // Both at once: the signature costs no extra round trip.
        var body = TextRequest.Get(url, timeout);
        var signature = verifier is null ? null : TextRequest.Get(PublicationVerifier.SignatureUrl(url), timeout);
        return new SignedTextRequest(body, signature, verifier);
    }

    // Decided once, when both transfers are done and the body arrived; logged once.
    private string Refusal()
    {
        if (_refusal is not null)
        {
            return _refusal;
        }

        if (_verifier is null || _signature is null || !IsDone || !_body.Succeeded)
        {
            return string.Empty;
        }

        if (!_signature.Succeeded || _signature.Text.Length == 0)
        {
            _refusal = SignatureMissing;
            Debuger.LogError("--- " + SignatureMissing + ": " + Url + " (" + _signature.Url + " " + _signature.Error + ")");
        }
        else if (!_verifier.Verify(_body.Body, _signature.Text))
        {
            _refusal = SignatureMismatch;
            Debuger.LogError("--- " + SignatureMismatch + ": " + Url);
        }
        else
        {
            _refusal = string.Empty;
        }

        return _refusal;
    }
}
