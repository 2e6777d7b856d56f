namespace Umbrafell.Data;

public sealed class CustomMail
{
    public string id = "";
    public string title = "";
    public string message = "";
    public string startsUtc = "";
    public string expiresUtc = "";
    public List<RewardData> rewards = new();
}

public sealed class CustomMailFile
{
    public List<CustomMail> mails = new();
}
