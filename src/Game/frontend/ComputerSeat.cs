using PillHunt.Engine;
using PillHunt.Engine.Input;

namespace PillHunt.Game.Frontend;

/// <summary>
/// On the character the computer plays beside a person (the Toddler when the player took Granny): his controls read
/// the world's <see cref="SecondSeat"/> instead of the devices, so the computer plays him through keys, buttons and
/// mouse of his own while the person's keyboard drives Granny. His E, throw and aim buttons are his own too, held by
/// the seat's keys (they are on no screen).
/// </summary>
public sealed class ComputerSeat : Component
{
    public FixedButton? E { get; private set; }

    public FixedButton? L { get; private set; }

    public FixedButton? R { get; private set; }

    public SecondSeat Seat => World.Get<SecondSeat>();

    protected override void Awake()
    {
        var holder = new GameObject("SeatButtons", GameObject);
        E = Button(holder, GameActions.Interact);
        L = Button(holder, GameActions.Throw);
        R = Button(holder, GameActions.Aim);
        // his hands take his own E, whatever they found on the screen when they woke
        if (GetComponent<Items.ItemManagerScript>() is { } hands) hands.E_buttton = E;
    }

    private FixedButton Button(GameObject holder, string action)
    {
        var b = new GameObject(action, holder).AddComponent<FixedButton>();
        b.ActionName = action;
        b.Bindings = Seat.Bindings;
        return b;
    }

    /// <summary>The input that drives <paramref name="character"/>: its seat's, or the devices'.</summary>
    public static InputState InputOf(World world, GameObject? character) =>
        character?.GetComponent<ComputerSeat>() is { } seat ? seat.Seat.Input : world.Get<InputState>();

    /// <summary>The bindings that drive <paramref name="character"/>: its seat's, or the world's.</summary>
    public static InputBindings BindingsOf(World world, GameObject? character) =>
        character?.GetComponent<ComputerSeat>() is { } seat ? seat.Seat.Bindings : world.Get<InputBindings>();
}
