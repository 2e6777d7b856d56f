namespace Umbrafell.App;

/// <summary>How the hero information popup shows a hero.</summary>
public enum HeroStatusType { Base = 0, Owned = 1 }
