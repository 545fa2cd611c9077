namespace PillHunt.Game.Bodies;

/// <summary>
/// The AI Granny's health in single-player: <see cref="HealthScript"/> itself, under the name the single-player
/// characters carry. What differs alone (the machine counts the AI's hits and meals, each blow waits for an ad) is in
/// the match's rules; the AI listens to <see cref="HealthScript.TakeDamageEvent"/>.
/// </summary>
public sealed class SPHealthScript : HealthScript
{
}
