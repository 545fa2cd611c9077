using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Ragdoll;

namespace PillHunt.Game.Granny;

/// <summary>
/// A character that walks after the AI Granny's object: it faces her, walks while she is more than 2 m away, and once
/// its own path's end is within 2 m it works on her task for her. Its path follower stops while it is knocked over
/// and creeps on once it is up again.
/// </summary>
public class GrannyFollowAI : Component
{
    public SPGrannyAI? grannyAI;
    public PathFollower? aIPath;
    public BalanceBehaviour? puppet;
    public ThirdPersonUserControl? userControler;
    public float turnOffset;

    /// <summary>The follower's walk after it has got up (metres per second).</summary>
    public const float SpeedAfterGetUp = 0.2f;

    protected override void Awake() => userControler = GetComponent<ThirdPersonUserControl>();

    protected override void Start()
    {
        aIPath ??= GetComponent<PathFollower>();
        if (puppet is null) return;
        puppet.OnLoseBalance += () => SetSpeed(0);
        puppet.OnGetUpProne += () => SetSpeed(SpeedAfterGetUp);
        puppet.OnGetUpSupine += () => SetSpeed(SpeedAfterGetUp);
    }

    private void SetSpeed(float speed)
    {
        if (aIPath is not null) aIPath.MaxSpeed = speed;
    }

    protected override void Update()
    {
        if (grannyAI is null || userControler is null) return;
        var to = grannyAI.Transform.Position - Transform.Position;
        var flat = new Vector3(to.X, 0, to.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(flat));
        if (flat.Length() > 2f)
        {
            userControler.autoWalk = true;
            return;
        }
        userControler.autoWalk = false;
        if (aIPath is null) return;
        var end = aIPath.Destination - Transform.Position;
        if (new Vector2(end.X, end.Z).Length() <= 2f) grannyAI.ProgressTask();
    }
}
