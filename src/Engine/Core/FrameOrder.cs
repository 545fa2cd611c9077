namespace PillHunt.Engine;

/// <summary>
/// Every system's place in the frame, in the order the frame runs them. A system is added for its slot
/// (<see cref="World.AddSystem(FrameSlot, Action{float})"/>), so two systems never share a place by accident.
/// </summary>
public enum FrameSlot
{
    // ----- BeginFrame -----
    /// <summary>The ragdolls' bones get their animated pose back (they were laid onto the bodies for drawing), so all
    /// game code of the frame, network handlers included, sees the animated pose.</summary>
    RagdollRestore,
    /// <summary>The devices' keys, buttons and touches are latched for the frame.</summary>
    InputLatch,
    /// <summary>The network's messages are received and run.</summary>
    NetworkReceive,
    /// <summary>The lobby service's news is delivered (its events run).</summary>
    LobbyReceive,
    /// <summary>Pointers go to the widgets under them (needs the latched input).</summary>
    PointerRouting,

    // ----- FixedStep (each physics step, after every FixedUpdate) -----
    Physics,

    // ----- AfterPhysics -----
    /// <summary>Every animator is evaluated once.</summary>
    Animation,
    /// <summary>The ragdolls read the animated bones as their targets.</summary>
    RagdollTargets,

    // ----- AfterLateUpdate -----
    UIFades,
    Particles,
    Audio,
    /// <summary>What changed this frame goes out to the network, last, so it carries everything the frame did.</summary>
    NetworkSend,

    // ----- EndFrame -----
    UILayout,
    /// <summary>The bones are laid onto the ragdoll bodies for drawing.</summary>
    RagdollDrawPose,
}

public static class FrameOrder
{
    /// <summary>The phase a slot runs in.</summary>
    public static FramePhase PhaseOf(FrameSlot slot) => slot switch
    {
        <= FrameSlot.PointerRouting => FramePhase.BeginFrame,
        FrameSlot.Physics => FramePhase.FixedStep,
        <= FrameSlot.RagdollTargets => FramePhase.AfterPhysics,
        <= FrameSlot.NetworkSend => FramePhase.AfterLateUpdate,
        _ => FramePhase.EndFrame,
    };
}
