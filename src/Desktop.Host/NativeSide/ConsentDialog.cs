namespace Desktop.NativeSide;

/// <summary>
/// The agreement dialog of a first run: links to the user agreement and the privacy policy, and the two
/// answers. Only the first answer counts.
/// </summary>
public sealed class ConsentDialog
{
    private readonly Action<bool> _answer;
    private readonly Action _openUserAgreement;
    private readonly Action _openPrivacyPolicy;

    internal ConsentDialog(string userAgreementUrl, string privacyPolicyUrl, Action<bool> answer, Action openUserAgreement, Action openPrivacyPolicy)
    {
        UserAgreementUrl = userAgreementUrl;
        PrivacyPolicyUrl = privacyPolicyUrl;
        _answer = answer;
        _openUserAgreement = openUserAgreement;
        _openPrivacyPolicy = openPrivacyPolicy;
    }

    public string UserAgreementUrl { get; }

    public string PrivacyPolicyUrl { get; }

    public bool IsAnswered { get; private set; }

    public void Agree() => Answer(true);

    public void Refuse() => Answer(false);

    /// <summary>The player follows the user-agreement link.</summary>
    public void OpenUserAgreement() => _openUserAgreement();

    /// <summary>The player follows the privacy-policy link.</summary>
    public void OpenPrivacyPolicy() => _openPrivacyPolicy();

    private void Answer(bool agreed)
    {
        if (IsAnswered)
        {
            return;
        }

        IsAnswered = true;
        _answer(agreed);
    }
}
