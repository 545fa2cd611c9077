using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;

namespace PillHunt.Tests.UI;

/// <summary>A world with a 1280×720 screen (0.667 pixels per canvas unit) and one screen canvas, driven frame by frame.</summary>
public sealed class UiFixture
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public InputState Input => World.Get<InputState>();
    public UISystem UI => World.Get<UISystem>();

    /// <summary>Pixels per canvas unit at 1280×720.</summary>
    public const float Scale = 1280f / 1920f;

    public UiFixture(int width = 1280, int height = 720)
    {
        World = new World("ui-test", 3);
        World.Screen.Width = width;
        World.Screen.Height = height;
        Host = new HeadlessHost(World);
        // the touch buttons of these screens stand for the game's actions ("E_button" for "Interact")
        PillHunt.Game.Frontend.GameActions.Register(World);
        using (World.Enter()) Canvas = UIBuild.ScreenCanvas(World, "Canvas");
    }

    public GameObject Root => Canvas.GameObject;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Canvas units (origin bottom left of a 1920×1080 canvas) to screen pixels.</summary>
    public static Vector2 Px(float x, float y) => new(x * Scale, y * Scale);

    public void MouseTo(Vector2 px) => Input.InjectMousePosition(px);

    /// <summary>Press the left button at a pixel for one frame, release it the next.</summary>
    public void Click(Vector2 px)
    {
        MouseTo(px);
        Input.InjectMouseButton(0, true);
        Step();
        Input.InjectMouseButton(0, false);
        Step();
    }

    public T Build<T>(Func<T> make)
    {
        using var _ = World.Enter();
        return make();
    }
}
