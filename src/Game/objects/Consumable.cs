using System.Globalization;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>Food in an online match. It enters the registry as "Consumable " + its network id when it starts and leaves when it is destroyed.</summary>
public class Consumable : NetworkBehaviour
{
    protected override void Start() => GameManager.RegisterConsumable(NetId.ToString(CultureInfo.InvariantCulture), this);

    protected override void OnDestroy() => GameManager.UnRegisterConsumable(Name);
}

/// <summary>Food in the single-player game, registered under the table's count.</summary>
public class SPConsumable : Component
{
    protected override void Start() => SPGameManager.RegisterConsumable(this);

    protected override void OnDestroy() => SPGameManager.UnRegisterConsumable(Name);
}
