namespace PillHunt.Engine.Input;

/// <summary>
/// A second player's hands in the same world, fed only by a program (a computer player beside a person at the
/// devices): its own keys, mouse buttons and mouse movement, latched at the start of each frame like the devices'
/// input, and its own bindings with the world's actions and keys. One per world, made the first time it is asked for.
/// </summary>
public sealed class SecondSeat
{
    public SecondSeat(World world)
    {
        Input = new InputState(world, seat: 0);
        Bindings = new InputBindings(world, Input, world.Get<InputBindings>());
    }

    public InputState Input { get; }

    public InputBindings Bindings { get; }
}
