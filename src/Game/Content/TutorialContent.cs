namespace KitchenLoop.Game.Content;

/// <summary>
/// The first restaurant's tutorial: the restaurant upgrades its upgrade step accepts (by their save names)
/// and the quest whose completion ends the tutorial's mission step. Everything else it points at (the
/// kitchen door, the worktops, the slots, the tables, the cash machine, the hiring point, the door on)
/// comes from the restaurant's own layout.
/// </summary>
public sealed record TutorialContent(IReadOnlyList<string> RestaurantUpgrades, string LastMission);
