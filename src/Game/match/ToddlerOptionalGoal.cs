using System.Numerics;
using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>
/// One of the Toddler's optional goals in the house (his secret room, the parkour spot). When the Toddler this
/// device plays reaches the goal whose line is showing, the level's optional line moves on to the next goal.
/// Goals are taken in their order: reaching a later one first counts for nothing.
/// </summary>
public sealed class ToddlerOptionalGoal : MatchBehaviour
{
    /// <summary>Scene value: this goal's place in the optional line (0 for the first goal).</summary>
    public int order;

    /// <summary>Scene value: how near (metres, measured flat, with a storey's height of slack) counts as reached.</summary>
    public float radius = 1.2f;

    public bool reached;

    protected override void Update()
    {
        if (reached || Match.LocalPlayer is not { } toddler || !toddler.CompareTag("Toddler")) return;
        if (CurrentStep() != order + 1) return;
        var d = toddler.Transform.Position - Transform.Position;
        if (MathF.Abs(d.Y) > 1.5f || new Vector2(d.X, d.Z).Length() > radius) return;
        reached = true;
        World.Get<MatchInstances>().levelManager?.CheckOptionalTaskProgress("Toddler");
    }

    /// <summary>The optional line's step: 1 while the first goal's line shows, 2 for the second, and so on.</summary>
    private int CurrentStep() =>
        World.Get<MatchInstances>().levelManager?.toddlerOptionalIndex ?? 0;
}
