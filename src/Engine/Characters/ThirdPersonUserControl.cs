using System.Numerics;

namespace PillHunt.Engine.Characters;

/// <summary>
/// Turns movement input into <see cref="ThirdPersonCharacter.Move"/> calls every physics step: forward <see cref="v"/>
/// and sideways <see cref="h"/>, relative to the camera (the main camera unless <see cref="CameraTransform"/> is set),
/// or to the world when there is none. <see cref="autoWalk"/> walks forward on its own (the AI uses it).
/// When <see cref="Input"/> is set, it supplies <see cref="h"/>, <see cref="v"/> and <see cref="jump"/> every frame;
/// without it whoever drives the character writes them.
/// </summary>
public sealed class ThirdPersonUserControl : Component
{
    public float h;
    public float v;
    public bool autoWalk;
    public bool jump;

    public IMoveInput? Input { get; set; }

    /// <summary>The view the movement is relative to; null uses the main camera.</summary>
    public Transform? CameraTransform { get; set; }

    /// <summary>The last world movement handed to the character.</summary>
    public Vector3 LastMove { get; private set; }

    /// <summary>A person walks here: straight ahead while the view looks up at walkable ground out of step reach takes the
    /// way up there (<see cref="RaisedViewSteering"/>). Off for whoever drives the character through the fields.</summary>
    public bool SteerToRaisedView { get; set; }

    /// <summary>The steering toward a raised place in view (tests look at it).</summary>
    public RaisedViewSteering RaisedView => raisedView ??= new RaisedViewSteering(World);

    private RaisedViewSteering? raisedView;

    private ThirdPersonCharacter? character;

    protected override void Start() => character = GetComponent<ThirdPersonCharacter>();

    protected override void Update()
    {
        if (Input is null) return;
        var m = Input.Move;
        h = float.IsFinite(m.X) ? Math.Clamp(m.X, -1f, 1f) : 0f;
        v = float.IsFinite(m.Y) ? Math.Clamp(m.Y, -1f, 1f) : 0f;
        if (Input.JumpPressed) jump = true;
    }

    protected override void FixedUpdate()
    {
        character ??= GetComponent<ThirdPersonCharacter>();
        if (character is null) return;
        float hh = float.IsFinite(h) ? Math.Clamp(h, -1f, 1f) : 0f;
        float vv = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        if (autoWalk) vv = 1f;

        var cam = CameraTransform ?? Rendering.Camera.Main(World)?.Transform;
        Vector3 move;
        if (cam is not null)
        {
            var fwd = MathEx.ProjectOnPlane(cam.Forward, Vector3.UnitY);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Transform.Forward;
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            move = vv * fwd + hh * right;
            // only a plain walk forward means "there": a sidestep or a walk back is the person's own
            if (!SteerToRaisedView || vv <= 0.5f || MathF.Abs(hh) >= 0.35f) raisedView?.Reset();
            else if (character.IsGrounded) move = RaisedView.Adjust(move, cam, Transform, character, World.Time.FixedDeltaTime);
        }
        else move = vv * MathEx.Forward + hh * MathEx.Right;

        LastMove = move;
        character.Move(move, jump);
        jump = false;
    }

    protected override void OnDisable()
    {
        jump = false;
        LastMove = Vector3.Zero;
        raisedView?.Reset();
    }
}
