using System.Globalization;
using Umbrafell.Data;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A title and a description: rewards, summon rates and the words linked in descriptions.</summary>
public sealed class InformationTooltip : TooltipPanel
{
    /// <summary>Leaves room for the title above the description.</summary>
    public const string TitleRoom = "<br><br>";

    public UiText? title;
    public UiText? description;
    /// <summary>Above 0, the panel grows or shrinks to its description, never below this height.</summary>
    public float fitMinHeight;
    /// <summary>Room kept below the description when fitting.</summary>
    public float fitPadding = 18f;

    void Set(string titleText, string descriptionText)
    {
        if (title is not null) title.Text = titleText;
        if (description is not null) description.Text = descriptionText;
        if (fitMinHeight > 0 && description is not null && rectTransform is not null)
        {
            // The description fills the panel inside its inset, so its height is the panel's less that inset.
            float inset = rectTransform.Height - description.Rect.Height;
            rectTransform.SetHeight(MathF.Max(fitMinHeight, description.PreferredHeight + inset + fitPadding * 0.5f));
        }
    }

    public void InitializeTooltipGachaRate(string unitName, string msg) =>
        Set(LocalizationManager.GetLocalizedText("Unit Name", unitName), TitleRoom + msg);

    /// <summary>A title and a description given as they are shown.</summary>
    public void InitializeTooltipText(string titleText, string msg) => Set(titleText, TitleRoom + msg);

    public void InitializeTooltipRewardGachaRate(string msg) =>
        Set(LocalizationManager.GetLocalizedText("Common", "RewardGachaRateTitle"), TitleRoom + msg);

    public void InitializeTooltip(string linkText, string linkID)
    {
        var skill = SkillDataManager.Instance?.Catalogue.GetBaseDataFromAllSkills(linkID);
        var text = skill is not null ? ReturnSkillDescription(linkID, skill) : ReturnLocalizedText("Stat Description", linkID);
        Set(linkText, TitleRoom + UITextUtil.RemoveCustomTags(text));
    }

    public void InitializeRewardTooltip(string rewardID, string amount, TableType itemType)
    {
        var table = itemType.ToString();
        var name = ReturnLocalizedText(table, rewardID);
        var text = ReturnLocalizedText(table + " Description", rewardID);
        Set(name + " " + (string.IsNullOrEmpty(amount) ? "" : "(" + amount + ")"), TitleRoom + text);
    }

    public string ReturnLocalizedText(string tableName, string linkID) =>
        LocalizationManager.GetLocalizedTextWithArguments(tableName, linkID);

    public string ReturnSkillDescription(string linkID, SkillBaseStatAndAssetData skillBaseData) => SkillDescription(linkID, skillBaseData);

    /// <summary>A skill's description with its turns and first level's value filled in.</summary>
    public static string SkillDescription(string linkID, SkillBaseStatAndAssetData? skillBaseData)
    {
        var stat = skillBaseData?.skillBaseStat;
        int value = 0;
        if (stat?.levelValues is { Count: > 0 } values)
            int.TryParse(values[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        return LocalizationManager.GetLocalizedTextWithArguments("Skill Description", linkID, stat?.durationTurns ?? 0, value);
    }
}
