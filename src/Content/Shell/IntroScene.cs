using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Shell;

/// <summary>"Intro", the splash the game opens with: the name over a view of the house for <see cref="WaitTime"/>
/// seconds, then the hub (build index 1).</summary>
public static class IntroScene
{
    /// <summary>Whole seconds the splash shows.</summary>
    public const int WaitTime = 3;

    public static void Build(World world)
    {
        ShellLook.SetUp(world);
        ShellLook.PlainCamera(world, ShellLook.Night);
        var root = UIBuild.ScreenCanvas(world, "IntroCanvas").GameObject;
        var back = UIBuild.Image(root, "Wallpaper", UIPlace.Fill, Color.White);
        back.Picture = ShellLook.Wallpaper(0);
        UIBuild.Image(root, "Shade", UIPlace.Fill, new Color(0.05f, 0.06f, 0.09f, 0.55f));
        UIBuild.Label(root, "Title", "Pill Hunt", UIPlace.At(UIPlace.Center, new Vector2(0, 60), new Vector2(1400, 180)), 160, TextAnchor.MiddleCenter, ShellLook.Gold, FontStyle.Bold).Shadow = true;
        UIBuild.Label(root, "Line", "Granny has her pills to find. Her grandson has other plans.", UIPlace.At(UIPlace.Center, new Vector2(0, -70), new Vector2(1400, 60)), 40, TextAnchor.MiddleCenter, ShellLook.Ink).Shadow = true;
        UIBuild.Label(root, "Credits", "A physics brawl in C# · Raylib-cs · Jitter2 · LiteNetLib", UIPlace.At(UIPlace.Bottom, new Vector2(0, 60), new Vector2(1400, 40)), 26, TextAnchor.MiddleCenter, ShellLook.Dim);
        root.AddComponent<Intro>().waitTime = WaitTime;
    }
}
