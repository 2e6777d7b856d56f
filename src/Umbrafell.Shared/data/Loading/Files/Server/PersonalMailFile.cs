namespace Umbrafell.Data;

/// <summary>
/// A personal mail every account receives once, addressed to that player alone. Its title and text are borrowed
/// from the title news its key names; without a key the key-less mail shows its id.
/// </summary>
public sealed class PersonalMailTemplate
{
    public string id = "";
    public string newsKey = "";
    public string note = "";
    public List<RewardData> rewards = new();
}

public sealed class PersonalMailFile
{
    public List<PersonalMailTemplate> mails = new();
}
