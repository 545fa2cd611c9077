using PillHunt.Game.Match;

namespace PillHunt.Game.Objects;

/// <summary>A door in an online match. It enters the registry as "Door " + its network id when it starts; doors made by the
/// furnishing at run time ("MyDoor(Clone)") also go into the door-object list that fits them into their frames.</summary>
public class DoorScript : MatchBehaviour
{
    protected override void Start() => RegisterDoor();

    /// <summary>Online doors enter the registry and never leave it.</summary>
    protected virtual void RegisterDoor() => Registry.RegisterDoor(this);
}

/// <summary>A door in the single-player game: single-player doors are not registered.</summary>
public class SPDoorScript : DoorScript
{
    protected override void RegisterDoor() { }
}
