using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using Raylib_cs;

namespace PillHunt.Desktop;

/// <summary>
/// The navigation debug view (<c>--navdebug</c>): the lines the engine lays out (<see cref="NavDebugLines"/>) drawn
/// over the scene in the 3D pass. The graph's lines are kept until the graph or its obstacles change.
/// </summary>
public sealed class DesktopNavDebugLayer : IDesktopLayer
{
    private readonly List<NavDebugLine> graphLines = new();
    private readonly List<NavDebugLine> pathLines = new();
    private (NavGraph? Graph, int Layout, int Blocking) drawn = (null, -1, -1);

    public void Draw3D(World world, SceneRenderer renderer)
    {
        if (!world.TryGet<NavigationSystem>(out var nav) || !nav.DebugView) return;
        var version = NavDebugLines.GraphVersion(nav);
        if (version != drawn)
        {
            graphLines.Clear();
            if (nav.Graph is not null) NavDebugLines.Graph(nav.Graph, graphLines);
            drawn = version;
        }
        pathLines.Clear();
        NavDebugLines.Paths(nav, pathLines);
        Rlgl.DrawRenderBatchActive();
        foreach (var l in graphLines) Raylib.DrawLine3D(SceneRenderer.ToRaylib(l.A), SceneRenderer.ToRaylib(l.B), SceneRenderer.ToRaylib(l.Color));
        // paths draw over everything, so a path behind a wall still shows
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var l in pathLines)
        {
            var a = SceneRenderer.ToRaylib(l.A);
            var b = SceneRenderer.ToRaylib(l.B);
            Raylib.DrawCylinderEx(a, b, 0.025f, 0.025f, 4, SceneRenderer.ToRaylib(l.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
