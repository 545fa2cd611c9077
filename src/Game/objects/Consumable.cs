using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>Food. It enters the match's registry when it starts ("Consumable " + its network id online,
/// "Consumable " + the count in single-player) and leaves when it is destroyed.</summary>
public class Consumable : MatchBehaviour
{
    protected override void Start() => Registry.RegisterConsumable(this);

    protected override void OnDestroy() => Registry.UnRegisterConsumable(Name);
}

/// <summary>Food in the single-player game: the same food, in the single-player registry.</summary>
public class SPConsumable : Consumable;
