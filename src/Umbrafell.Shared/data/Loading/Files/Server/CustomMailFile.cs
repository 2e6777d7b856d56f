namespace Umbrafell.Data;

/// <summary>Who a custom mail is for: everyone when nothing is set, else the listed ids and players of at least the level.</summary>
public sealed class MailAudience
{
    public List<string> allowPlayerIds = new();
    public int minPlayerLevel;
}

public sealed class CustomMail
{
    public string id = "";
    public string title = "";
    public string message = "";
    public string startsUtc = "";
    public string expiresUtc = "";
    public List<RewardData> rewards = new();
    public MailAudience audience = new();
}

public sealed class CustomMailFile
{
    public List<CustomMail> mails = new();
}
