namespace NextStop.Game;

/// <summary>Tags and object names that scripts look for; the scenes and the scripts both use these.</summary>
public static class GameNames
{
    /// <summary>Tag of the bus's colliders; route triggers react only to it.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Tag of what the showroom presents.</summary>
    public const string ObjectOfInterestTag = "ObjectOfInterest";

    /// <summary>The bus's rain effect child, switched by the weather.</summary>
    public const string Rain = "Rain";

    /// <summary>The bus's dust-storm effect child, switched by the weather.</summary>
    public const string DustStorm = "DustStorm";

    /// <summary>The bus's front door child, carrying its door animation.</summary>
    public const string FrontDoor = "FrontDoor";

    /// <summary>The toll plaza's boom.</summary>
    public const string Barrier = "Barrier";
}
