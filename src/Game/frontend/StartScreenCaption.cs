using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The words on the black screen that opens a match: the level's name, then which character this player plays and
/// what that character must do, so the first seconds do not look like a hung game. The role is the character whose
/// camera this screen looks through (online it is known once this player's character has arrived). The words fade
/// with the black screen they sit on.
/// </summary>
public sealed class StartScreenCaption : Component
{
    /// <summary>The level's name ("Level 1 · Granny's house"); scene value.</summary>
    public Text? levelText;

    /// <summary>"You play …" and the role's goal; filled in once the role is known.</summary>
    public Text? roleText;
    public Text? goalText;

    /// <summary>The match options chosen in the hub, when they are not the standard game (scene value).</summary>
    public Text? modsText;

    public const string ToddlerRole = "You play the Toddler", GrannyRole = "You play Granny";
    public const string ToddlerGoal = "Stop Granny before she finishes her tasks", GrannyGoal = "Find your pills and get through your tasks";

    private Graphic? screen;
    private string? role;

    protected override void Start() => screen = Transform.Parent?.GameObject.GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (role is null && Camera.Main(World)?.GetComponent<OrbitCamera>()?.Target is { } player)
        {
            role = player.GameObject.Tag;
            bool granny = role == "Granny";
            if (roleText is not null) roleText.Value = granny ? GrannyRole : ToddlerRole;
            if (goalText is not null) goalText.Value = granny ? GrannyGoal : ToddlerGoal;
        }
        float alpha = screen?.Alpha ?? 1f;
        foreach (var t in (ReadOnlySpan<Text?>)[levelText, roleText, goalText, modsText])
            if (t is not null) t.Alpha = alpha;
    }
}
