using System.Numerics;
using PillHunt.Content.House;
using PillHunt.Desktop;
using PillHunt.Engine.Rendering;

namespace PillHunt.Tests.Rendering;

public class VisibilityCellsTests
{
    /// <summary>Two rooms side by side (x 0–4 and 4–8, z 0–4, 3 high), a doorway between them at z 1.5–2.5 and a window
    /// from room A to the outside in its south wall (z = 0, x 1–2).</summary>
    private static VisibilityCells TwoRooms()
    {
        var v = new VisibilityCells();
        int a = v.AddCell(new Vector3(-0.1f, 0, -0.1f), new Vector3(4.1f, 3, 4.1f));
        int b = v.AddCell(new Vector3(3.9f, 0, -0.1f), new Vector3(8.1f, 3, 4.1f));
        v.Interior = (new Vector3(0.1f, 0, 0.1f), new Vector3(7.9f, 3, 3.9f));
        v.AddPortal(a, b, new Vector3(4, 0, 1.5f), new Vector3(4, 0, 2.5f), new Vector3(4, 2, 2.5f), new Vector3(4, 2, 1.5f));
        v.AddPortal(a, v.Outside, new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 2, 0), new Vector3(1, 2, 0));
        return v;
    }

    private static void Look(VisibilityCells v, Vector3 eye, Vector3 at)
    {
        var fwd = Vector3.Normalize(at - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        v.Update(eye, fwd, right, up, 60, 16f / 9);
    }

    private static bool Sees(VisibilityCells v, Vector3 min, Vector3 max) => v.Visible(v.MaskOf(min, max), min, max);

    [Fact]
    public void A_room_is_seen_only_through_the_part_of_the_screen_its_doorway_leaves_and_the_outside_only_through_the_window()
    {
        var v = TwoRooms();
        // from room A looking east at the doorway: what stands behind it in B is seen, what B hides beside it is not
        Look(v, new Vector3(1, 1.2f, 2), new Vector3(6, 1.2f, 2));
        Assert.True(Sees(v, new Vector3(6, 0.5f, 1.8f), new Vector3(6.4f, 1.5f, 2.2f)));
        Assert.False(Sees(v, new Vector3(5, 0.5f, 3.5f), new Vector3(5.4f, 1.5f, 3.8f)));
        Assert.True(Sees(v, new Vector3(1, 0, 3), new Vector3(2, 1, 3.5f)));
        // the garden lies behind the eye and beyond a wall
        Assert.False(Sees(v, new Vector3(3, 0, -6), new Vector3(4, 1, -5)));

        // from the garden, looking in at the window: room A is seen, room B (beyond A's doorway, off to the side) is not
        Look(v, new Vector3(1.5f, 1.5f, -4), new Vector3(1.5f, 1.5f, 2));
        Assert.True(v.CellSeen(0));
        Assert.True(Sees(v, new Vector3(1.2f, 1, 3), new Vector3(1.8f, 1.8f, 3.5f)));
        Assert.False(Sees(v, new Vector3(6, 0, 2), new Vector3(7, 1, 3)));
        // the outside walls are in the outside's cell as well as the room's, so the garden sees their faces
        Assert.True(Sees(v, new Vector3(-0.1f, 0, -0.1f), new Vector3(4.1f, 3, 0.1f)));
    }

    [Fact]
    public void An_eye_inside_a_wall_and_a_box_reaching_behind_the_eye_never_cull()
    {
        // in the middle of a 2 m thick wall between two cells, inside the house: no cell to start from
        var v = new VisibilityCells();
        v.AddCell(new Vector3(0, 0, 0), new Vector3(2, 3, 4));
        v.AddCell(new Vector3(4, 0, 0), new Vector3(6, 3, 4));
        v.Interior = (new Vector3(0.1f, 0, 0.1f), new Vector3(5.9f, 3, 3.9f));
        Look(v, new Vector3(3, 1.2f, 2), new Vector3(3, 1.2f, 8));
        Assert.True(Sees(v, new Vector3(5, 0, 3), new Vector3(5.5f, 1, 3.5f)));

        v = TwoRooms();
        Look(v, new Vector3(1, 1.2f, 2), new Vector3(1, 1.2f, 8));
        // the wall the eye stands beside reaches behind it: it may cover any part of the screen
        Assert.True(Sees(v, new Vector3(-0.1f, 0, -0.1f), new Vector3(0.1f, 3, 4.1f)));
    }

    public static TheoryData<string, Vector3, Vector3, string, bool> HouseViews => new()
    {
        // label, eye, looked-at point, a room (or "garden"), seen
        { "living room toward the fireplace, Granny's bedroom above", new(5, 1.5f, 3.5f), new(0, 1.5f, 3.5f), "GrannysBedroom", false },
        { "living room through the arch into the hall", new(3, 1.5f, 2.7f), new(9, 1.2f, 2.7f), "Hall", true },
        { "hall up the stairs to the landing", new(9.3f, 1.4f, 1.0f), new(9.3f, 4.5f, 4.5f), "Landing", true },
        { "garden front through the living room's windows", new(3, 1.5f, -13.5f), new(3, 1.5f, 3), "Living", true },
        { "garden front, Granny's bedroom through its front window", new(3, 1.5f, -13.5f), new(3, 1.5f, 3), "GrannysBedroom", true },
        { "garden front, the computer room at the back upstairs", new(3, 1.5f, -13.5f), new(3, 1.5f, 3), "ComputerRoom", false },
        { "garden front, the house's front wall", new(3, 1.5f, -13.5f), new(8, 3.5f, 4), "garden", true },
    };

    [Theory]
    [MemberData(nameof(HouseViews))]
    public void The_house_rooms_are_seen_through_their_doorways_windows_and_the_stairwell(string label, Vector3 eye, Vector3 at, string room, bool seen)
    {
        var v = HouseCells.Build(Vector3.Zero);
        Look(v, eye, at);
        if (room == "garden")
        {
            Assert.True(v.CellSeen(v.Outside), label);
            return;
        }
        int i = HousePlan.Rooms.ToList().FindIndex(r => r.Name == room);
        Assert.True(i >= 0, room);
        Assert.Equal(seen, v.CellSeen(i));
    }
}
