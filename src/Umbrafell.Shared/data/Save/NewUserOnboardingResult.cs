namespace Umbrafell.Data;

/// <summary>What the new-player onboarding hands in: the picked language and the night-push choice.</summary>
public sealed class NewUserOnboardingResult
{
    public string LocaleCode;
    public bool NightPushConsent;

    public NewUserOnboardingResult(string localeCode, bool nightPushConsent)
    {
        LocaleCode = localeCode;
        NightPushConsent = nightPushConsent;
    }
}
