/*
 * Checks how injected keys, mouse movement and touches move the camera and the characters in
 * headless worlds. Input reaches the game only when the host steps, so the tests inject a state,
 * step, then read the result. Match builds a settled house, Capture locks the pointer with a
 * click, and Turn feeds mouse pixels over several frames and measures the yaw change through
 * Delta. The steps within a test share one world, so a sensitivity, an inverted axis or a captured
 * pointer lasts until a later line changes it. The demo test builds its own world from the walking
 * demo's scene.
 */
using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Demos;
using PillHunt.Content.Match;
using PillHunt.Engine;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Input;
using PillHunt.Game.Frontend;

namespace PillHunt.Tests.Feel;

/// <summary>Keyboard, mouse and touch in a match, headless: the game's own components read them, nothing in the desktop.</summary>
public class InputPolicyTests
{
    /// <summary>The signed turn from one yaw to another, degrees.</summary>
    private static float Delta(float from, float to) => ((to - from) % 360 + 540) % 360 - 180;

    /// <summary>
    /// HouseWalk has already run one second, so with these seven the match is eight simulated
    /// seconds old, well past the start screen's first four. The pointer is still free here: a test
    /// that looks with the mouse must call Capture first.
    /// </summary>
    private static (HouseWalk House, OrbitCamera Orbit, InputState Input) Match()
    {
        var house = new HouseWalk();
        house.Host.RunSeconds(7);
        var orbit = house.World.FindObjectOfType<OrbitCamera>()!;
        return (house, orbit, house.World.Get<InputState>());
    }

    /// <summary>
    /// Press and release each get their own step, so the game sees the button down in one frame and
    /// up in the next. The position goes in first because it decides what the click lands on.
    /// </summary>
    private static void Capture(HouseWalk house, InputState input)
    {
        input.InjectMousePosition(new Vector2(900, 360)); // on the view (the drag field), not on a button
        input.InjectMouseButton(0, true);
        house.Host.Step();
        input.InjectMouseButton(0, false);
        house.Host.Step();
        Assert.True(house.World.Application.CursorLocked, "a click on the view captures the pointer");
    }

    /// <summary>
    /// Spreads the pixels evenly over the frames and returns the signed yaw change. Delta wraps to
    /// the range from -180 up to but not including 180, so keep turns under half a circle: a real
    /// turn of 200 degrees would read as -160.
    /// </summary>
    private static float Turn(HouseWalk house, OrbitCamera orbit, Vector2 pixels, int frames, float frameTime)
    {
        house.Host.FrameTime = frameTime;
        float yaw = orbit.Yaw;
        for (int i = 0; i < frames; i++)
        {
            house.World.Get<InputState>().InjectMouseDelta(pixels / frames);
            house.Host.Step();
        }
        // Later steps run at 60 frames a second again, whatever rate was tried here.
        house.Host.FrameTime = 1f / 60f;
        return Delta(yaw, orbit.Yaw);
    }

    [Fact]
    public void Mouse_look_turns_by_degrees_per_pixel_whatever_the_frame_rate_and_sampling()
    {
        var (house, orbit, input) = Match();
        Capture(house, input);
        // 100 px at the default 0.15 degrees per pixel, in one frame, in ten at 60 fps, in four at 15 fps
        Assert.Equal(15f, Turn(house, orbit, new Vector2(100, 0), 1, 1f / 60f), 2);
        // Ten pixels a frame give 1.5 degrees each, 15 in all. Were the mouse movement also scaled
        // by frame time, this line and the next would give different turns.
        Assert.Equal(15f, Turn(house, orbit, new Vector2(100, 0), 10, 1f / 60f), 2);
        Assert.Equal(15f, Turn(house, orbit, new Vector2(100, 0), 4, 1f / 15f), 2);

        // Changed in mid-match with no new capture: the very next turn must already use it, 100 px
        // * 0.3 = 30 degrees.
        house.World.Settings.SetFloat(CameraInput.MouseSensitivityKey, 0.3f);
        Assert.Equal(30f, Turn(house, orbit, new Vector2(100, 0), 3, 1f / 60f), 2);

        // the escape menu's stored toggles invert the axes
        house.World.Settings.SetInt(CameraInput.InvertXKey, 1);
        Assert.Equal(-30f, Turn(house, orbit, new Vector2(100, 0), 1, 1f / 60f), 2);
        // The sensitivity is still 0.3, so 50 px make 15 degrees. The same movement with the Y
        // axis inverted then adds the 15 back, which is why the second check expects the starting
        // pitch.
        float pitch = orbit.Pitch;
        Turn(house, orbit, new Vector2(0, 50), 1, 1f / 60f); // mouse up looks up: pitch (down-positive) falls
        Assert.Equal(pitch - 15f, orbit.Pitch, 2);
        house.World.Settings.SetInt(CameraInput.InvertYKey, 1);
        Turn(house, orbit, new Vector2(0, 50), 1, 1f / 60f);
        Assert.Equal(pitch, orbit.Pitch, 2);

        // the vertical range is held between 40 degrees up and 70 down
        house.World.Settings.SetInt(CameraInput.InvertYKey, 0);
        // 5000 px would be 1500 degrees, far past either limit, so the result shows the clamp
        // alone.
        Turn(house, orbit, new Vector2(0, 5000), 1, 1f / 60f);
        Assert.Equal(-40f, orbit.Pitch, 2);
        Turn(house, orbit, new Vector2(0, -5000), 1, 1f / 60f);
        Assert.Equal(70f, orbit.Pitch, 2);

        // a sensitivity from a corrupt file falls back to the default with one log line
        house.World.Settings.SetInt(CameraInput.InvertXKey, 0);
        // The expected 15 degrees tells the fallback apart from the earlier 0.3, which would give
        // 30. X inversion was switched off first so that the sign is positive again.
        house.World.Settings.SetFloat(CameraInput.MouseSensitivityKey, 500f);
        Assert.Equal(15f, Turn(house, orbit, new Vector2(100, 0), 2, 1f / 60f), 2);
        Assert.True(house.World.Log.Contains("MouseSensitivity"));

        // Escape frees the pointer; the mouse then moves only the pointer
        input.InjectKey(Key.Escape, true);
        // Escape is down for this one step only, and the pointer must be free by the end of it.
        house.Host.Step();
        input.InjectKey(Key.Escape, false);
        Assert.False(house.World.Application.CursorLocked);
        Assert.Equal(0f, Turn(house, orbit, new Vector2(100, 0), 2, 1f / 60f), 2);
    }

    [Fact]
    public void A_drag_on_the_touch_field_turns_the_camera_by_its_own_sensitivity()
    {
        var (house, orbit, input) = Match();
        house.World.Settings.SetFloat(CameraInput.TouchSensitivityKey, 0.5f);
        // Pointer positions are in screen pixels while the expected turn is reckoned in canvas
        // units, so multiplying by the scale factor keeps the 50 degrees the same at any canvas
        // scale.
        float scale = house.World.Find("GameManager/LevelCanvas")!.GetComponent<PillHunt.Engine.UI.Canvas>()!.ScaleFactor;
        var start = new Vector2(1000, 300);
        input.InjectPointer(1, start, true);
        house.Host.Step();
        // Read after the finger is down, so only the drag is measured.
        float yaw = orbit.Yaw;
        for (int i = 1; i <= 4; i++)
        {
            // Positions are absolute, counted from the start: 25, 50, 75, then 100 units along.
            input.InjectPointer(1, start + new Vector2(25 * scale * i, 0), true); // 25 canvas units a frame
            house.Host.Step();
        }
        // Lifted exactly where the last move ended, so the release adds no movement: 100 units *
        // 0.5 = 50 degrees.
        input.InjectPointer(1, start + new Vector2(100 * scale, 0), false);
        house.Host.Step();
        Assert.Equal(50f, Delta(yaw, orbit.Yaw), 1);
        Assert.False(house.World.Application.CursorLocked, "a finger never captures the pointer");
    }

    [Fact]
    public void Space_jumps_the_toddler_in_a_match_and_granny_does_not_jump()
    {
        var (house, _, input) = Match();
        var toddler = house.Toddler;
        var tpc = toddler.GetComponent<ThirdPersonCharacter>()!;
        Assert.True(tpc.IsGrounded);
        float y = toddler.Transform.Position.Y;
        input.InjectKey(Key.Space, true);
        house.Host.Step();
        input.InjectKey(Key.Space, false);
        float top = y;
        // Keeps the highest point, since he may be on his way down again when the 20 frames end.
        for (int i = 0; i < 20; i++) { house.Host.Step(); top = MathF.Max(top, toddler.Transform.Position.Y); }
        Assert.True(top > y + 0.4f, $"rose only to {top} from {y}");

        using var _ = house.World.Enter();
        foreach (var template in new[] { MatchCharacters.Granny, MatchCharacters.Toddler })
        {
            var g = house.World.Templates.Instantiate(template, new Vector3(30, 0, 30), Quaternion.Identity)!;
            Assert.Equal(template == MatchCharacters.Toddler, g.GetComponent<ThridPersonInput>()!.canJump);
            Assert.Equal(template == MatchCharacters.Toddler ? 0.5f : 1f, g.GetComponent<ThirdPersonCharacter>()!.ThrowingForwardCap);
            EngineObject.Destroy(g);
        }
    }

    [Fact]
    public void The_ai_granny_walks_where_she_faces_whatever_the_players_camera_does()
    {
        // HouseWalk.Place is not used here: it points the control's CameraTransform at its own
        // heading object, and the test is about the view Granny has without that.
        var house = new HouseWalk();
        var granny = house.Granny;
        var start = new Vector3(8.0f, 0, 3.5f); // the hall, facing east toward the stairs' side
        using (house.World.Enter())
        {
            var rig = PillHunt.Engine.Ragdoll.RagdollRig.Of(granny)!;
            rig.Teleport(start, MathEx.Euler(0, 90, 0), moveTargets: true);
            rig.SnapAllToTargets();
            house.World.FindObjectOfType<OrbitCamera>()!.Yaw = 0; // the player looks north
        }
        house.Host.RunSeconds(0.5f);
        // The driver's forward field, with no key pressed. She faces +X and the player's camera
        // looks along +Z, so movement read from the wrong view would show up in Z.
        granny.GetComponent<ThirdPersonUserControl>()!.v = 1;
        house.Host.RunSeconds(0.4f);
        var moved = granny.Transform.Position - start;
        Assert.True(moved.X > 0.3f && MathF.Abs(moved.Z) < 0.1f, $"moved {moved}");
    }

    [Fact]
    public void The_walking_demo_walks_jumps_and_sprints_on_the_keys_and_turns_with_the_mouse()
    {
        var w = new World("demo", 1);
        GameContent.Register(w);
        var host = new HeadlessHost(w);
        w.Scenes.LoadNow(w.Scenes.Lookup(PhysicsDemo.SceneName)!);
        host.RunSeconds(0.5f);
        var c = w.Find("Character")!;
        var input = w.Get<InputState>();
        var start = c.Transform.Position;
        input.InjectKey(Key.W, true);
        input.InjectKey(Key.LeftShift, true);
        host.RunSeconds(1f);
        // Shift raises the multiplier to 1.8 while held; one step after its release it must be
        // back at 1.
        Assert.Equal(1.8f, c.GetComponent<ThirdPersonCharacter>()!.AnimSpeedMultiplier);
        Assert.True(Vector3.Distance(start, c.Transform.Position) > 1f, "W walks");
        input.InjectKey(Key.LeftShift, false);
        host.Step();
        Assert.Equal(1f, c.GetComponent<ThirdPersonCharacter>()!.AnimSpeedMultiplier);
        input.InjectKey(Key.W, false);

        var orbit = w.FindObjectOfType<OrbitCamera>()!;
        // The demo needs its click before the mouse turns the view, as in a match. The yaw is read
        // after it, and -200 px at the default 0.15 make -30 degrees.
        input.InjectMouseButton(0, true);
        host.Step();
        input.InjectMouseButton(0, false);
        float yaw = orbit.Yaw;
        input.InjectMouseDelta(new Vector2(-200, 0));
        host.Step();
        Assert.Equal(-30f, Delta(yaw, orbit.Yaw), 2);
    }
}
