namespace Ostrel;

/// <summary>One goal of a stage's stars as the win panel states it, and whether it was met.</summary>
public readonly record struct StarGoal(string Text, bool Met);
