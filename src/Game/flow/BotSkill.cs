namespace Tarnwick.Game.Flow;

/// <summary>How well the bot plays: like someone on their first go, or like a player who knows the game.</summary>
public enum BotSkill
{
    Novice,
    Expert,
}

public static class BotSkills
{
    /// <summary>The skill a bot plays with when none is named.</summary>
    public const BotSkill Default = BotSkill.Expert;

    /// <summary>Every skill in the order the lab lists them.</summary>
    public static readonly BotSkill[] All = { BotSkill.Novice, BotSkill.Expert };

    /// <summary>The skill's name on the command line and in the lab's files: "novice" or "expert".</summary>
    public static string Name(this BotSkill skill) => skill == BotSkill.Novice ? "novice" : "expert";

    /// <summary>The skill of that name (as <see cref="Name"/> writes it, any case); none for another text.</summary>
    public static BotSkill? Parse(string? text)
    {
        foreach (var skill in All)
            if (string.Equals(text?.Trim(), skill.Name(), StringComparison.OrdinalIgnoreCase)) return skill;
        return null;
    }
}
