namespace Umbrafell.Lobby;

/// <summary>What the player accepted on the terms popup.</summary>
public readonly record struct TermsResult(bool AgreedTerms, bool AgreedPrivacy, bool NightPushConsent);
