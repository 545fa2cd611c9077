using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;

namespace PillHunt.Game.Frontend;

/// <summary>On the camera: every frame the drag field's drag becomes the orbit camera's turn input.</summary>
public sealed class CameraInput : Component
{
    public OrbitCamera? follow;

    /// <summary>The drag field; scene value.</summary>
    public TouchField? TouchField;

    /// <summary>Where a camera made at run time finds the level's drag field.</summary>
    public const string TouchFieldPath = "GameManager/LevelCanvas/joysti/TouchField";

    protected override void Start()
    {
        follow = GetComponent<OrbitCamera>();
        TouchField ??= World.Find(TouchFieldPath)?.GetComponent<TouchField>();
    }

    protected override void Update()
    {
        if (follow is null || TouchField is null) return;
        var d = TouchField.TouchDist;
        follow.HorizontalInput = d.X;
        follow.VerticalInput = d.Y;
    }
}
