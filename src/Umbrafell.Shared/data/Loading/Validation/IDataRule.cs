namespace Umbrafell.Data;

/// <summary>One rule, or a small group of related rules, the static data must keep. Rules hold no state.</summary>
internal interface IDataRule
{
    void Check(ValidationContext ctx);
}
