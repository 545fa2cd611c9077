using PillHunt.Engine;
using PillHunt.Game.Granny;

namespace PillHunt.Tests.Granny;

/// <summary>For tests that set the single-player Granny up by hand: her AI is switched off before it starts, so she
/// stands where a test puts her and does only what the test drives.</summary>
public static class StillGranny
{
    public static void Hold(World w)
    {
        foreach (var ai in w.FindObjectsOfType<SPGrannyAI>()) ai.Enabled = false;
    }
}
