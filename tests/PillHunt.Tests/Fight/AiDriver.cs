using PillHunt.Engine;

namespace PillHunt.Tests.Fight;

/// <summary>Calls what the AI Granny will call, from inside the frame (where game code sees the animated pose).</summary>
public sealed class AiDriver : Component
{
    public Action? Each;

    protected override void Update() => Each?.Invoke();
}
