/*
 * Holds each drawing shortcut against the result it must not change. ViewFrustum is compared with
 * the runtime's own visibility, MergedMeshes.Shape with the corners and colours of the source
 * mesh, and MergedMeshes.Solid with meshes known to be closed, reversed or open. The last test
 * runs the frame timers by hand, to show that measuring does not allocate list space and that the
 * report carries the figures. Each test builds its own meshes and runtime.
 */
using System.Numerics;
using System.Text.Json;
using Broadside.Desktop.Rendering;
using Broadside.Desktop.Run;
using Broadside.Platform;
using Broadside.Scenes.Art;
using Xunit;

namespace Broadside.Tests.Desktop;

/// <summary>What the window does to draw less without drawing differently.</summary>
public class DrawingCostTests
{
    private static Mesh Cube() => new MeshBuilder().Box(Vector3.One, Color.White).Build("cube");

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 30f)]
    [InlineData(90f, 215f)]
    public void The_drawn_view_skips_exactly_what_the_runtime_counts_as_out_of_view(float pitch, float yaw)
    {
        // Labels, effects and sea patches are culled by the window's own frustum; meshes by the
        // runtime's. A thing either side calls visible must not vanish from the other.
        var rt = new Runtime(1);
        // The runtime's screen shape must equal the 1280/720 given to ViewFrustum.Of below, or the
        // two sides would cull against different views.
        rt.Device.ScreenWidth = 1280;
        rt.Device.ScreenHeight = 720;
        var camObj = rt.CreateObject("Main Camera");
        camObj.tag = "MainCamera";
        camObj.transform.position = new Vector3(5f, 60f, -40f);
        camObj.transform.rotation = MathUtil.Euler(pitch, yaw, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 25f;
        var host = new GameHost(rt);
        var cube = Cube();
        var renderers = new List<MeshRenderer>();
        for (int x = -200; x <= 200; x += 20)
            for (int z = -200; z <= 200; z += 20)
            {
                var go = rt.CreateObject("probe");
                // The remainder spreads the 441 probes over heights from -20 to 20: x + z = 40
                // gives 10, and -20 stays -20. That tests the frustum's planes off the water level
                // too.
                go.transform.position = new Vector3(x, (x + z) % 30, z);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = cube;
                renderers.Add(r);
            }
        // The frame must run after the probes exist, because isVisible is compared below as this
        // step leaves it.
        host.Step(1);
        var view = ViewFrustum.Of(cam, 1280f / 720f);
        int seen = 0;
        foreach (var r in renderers)
        {
            bool ours = view.Sees(r.transform.position, cube.boundRadius);
            Assert.Equal(r.isVisible, ours);
            if (ours) seen++;
        }
        // Guards against an empty agreement: a view that held all the probes or none would let the
        // loop pass without testing the boundary.
        Assert.InRange(seen, 1, renderers.Count - 1);
    }

    [Fact]
    public void A_box_reaching_into_the_view_is_seen_even_when_its_centre_is_off_screen()
    {
        var rt = new Runtime(1);
        var camObj = rt.CreateObject("Main Camera");
        camObj.transform.position = new Vector3(0f, 94f, 0f);
        camObj.transform.rotation = MathUtil.Euler(90f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 25f;
        var view = ViewFrustum.Of(cam, 16f / 9f);
        // The view is about 42 units tall on the water: a wide patch whose centre is far to the side
        // still covers the middle of the screen.
        Assert.True(view.Sees(new Vector3(-80f, -1f, -10f), new Vector3(10f, 1f, 10f)));
        Assert.False(view.Sees(new Vector3(200f, -1f, -10f), new Vector3(290f, 1f, 80f)));
        Assert.False(view.Sees(new Vector3(-10f, 100f, -10f), new Vector3(10f, 110f, 10f)), "behind the camera");
        // At 94 units up with a 25 degree view, the half height on the water is 94 * tan(12.5°),
        // about 21. A centre at z = 60 lies about 38 units outside the nearest side plane, so
        // radius 5 misses and radius 50 in the next check reaches in.
        Assert.False(view.Sees(new Vector3(0f, 0f, 60f), 5f));
        Assert.True(view.Sees(new Vector3(0f, 0f, 60f), 50f));
    }

    [Fact]
    public void A_flat_shaded_mesh_is_merged_with_each_corner_once_and_the_same_triangles()
    {
        var ball = new MeshBuilder().Sphere(0.22f, Color.Hex(0x333333)).Build("ball");
        var (positions, _, normals, indices) = MergedMeshes.Shape(ball);
        // False means that the merged shape carries no normals. Corners that differed only by
        // their face's normal can then share one position, which leaves 12.
        Assert.False(normals);
        Assert.Equal(12, positions.Length);
        Assert.Equal(ball.triangles.Length, indices.Length);
        // Compares through the indices, corner by corner and in order, so a lost triangle, a moved
        // corner or a reversed winding would fail.
        for (int i = 0; i < indices.Length; i++) Assert.Equal(ball.vertices[ball.triangles[i]], positions[indices[i]]);
    }

    /// <summary>
    /// The number is what Solid must return: 1 for closed and wound outward, -1 for closed and
    /// wound inward, 0 for a mesh that cannot be culled.
    /// </summary>
    public static TheoryData<string, int> SolidCases() => new()
    {
        // Closed and wound outward: their back faces never show, so they are drawn culled.
        { "box", 1 }, { "ball", 1 }, { "inside-out box", -1 },
        // Open or broken: both faces are drawn, as before.
        { "box missing a face", 0 }, { "quad", 0 }, { "box with a doubled face", 0 },
    };

    [Theory]
    [MemberData(nameof(SolidCases))]
    public void Only_closed_solids_are_merged_for_culling_and_their_winding_is_known(string name, int solid)
    {
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build("box");
        var mesh = name switch
        {
            "box" => box,
            "ball" => new MeshBuilder().Sphere(0.22f, Color.Hex(0x333333)).Build("ball"),
            "inside-out box" => Rewound(box, t => t.Chunk(3).SelectMany(f => new[] { f[0], f[2], f[1] })),
            "box missing a face" => Rewound(box, t => t.Skip(3)),
            "box with a doubled face" => Rewound(box, t => t.Concat(t.Take(3))),
            _ => new MeshBuilder().Plane(1f, 1f, Color.White, twoSided: false).Build("quad"),
        };
        Assert.Equal(solid, MergedMeshes.Solid(mesh));
    }

    /// <summary>
    /// Changes only the triangle list and keeps the vertices. Swapping the last two corners of each
    /// triple reverses its winding; skipping or repeating three indices removes or doubles a single
    /// triangle, which is enough to spoil a closed box.
    /// </summary>
    private static Mesh Rewound(Mesh m, Func<int[], IEnumerable<int>> change) =>
        new(m.name, m.vertices, m.normals, m.colors, change(m.triangles).ToArray());

    [Fact]
    public void The_game_s_shots_mines_and_cannons_are_closed_solids_and_its_sails_and_open_barrels_are_not()
    {
        // These are the game's real meshes, so a change to the art that opens one of them, and
        // with it would lose the culling, shows up here.
        Assert.All(new[] { Props.Ball, Props.Mine, Props.Cannon }, m => Assert.Equal(1, MergedMeshes.Solid(m)));
        Assert.All(new[] { Hulls.SailMesh(0, 0), Props.Barrel(true) }, m => Assert.Equal(0, MergedMeshes.Solid(m)));
    }

    [Fact]
    public void Merging_keeps_colour_seams_and_smooth_normals()
    {
        // A flat box with one red triangle: every corner of every triangle keeps its place and its colour.
        var box = new MeshBuilder().Box(Vector3.One, Color.White).Build("box");
        // A copy, because the unchanged box is merged again below for comparison.
        var colors = box.colors.ToArray();
        for (int i = 0; i < 3; i++) colors[box.triangles[i]] = Color.Hex(0xff0000);
        var seam = new Mesh("seam", box.vertices, box.normals, colors, box.triangles);
        var (pos, col, _, idx) = MergedMeshes.Shape(seam);
        Assert.True(pos.Length < box.vertices.Length);
        // Merging must stop at the colour seam: a corner that is both red and white needs two
        // entries, so the count lies above the plain box's and still below the unmerged one.
        Assert.True(pos.Length > MergedMeshes.Shape(box).positions.Length);
        for (int i = 0; i < idx.Length; i++)
        {
            Assert.Equal(seam.vertices[seam.triangles[i]], pos[idx[i]]);
            Assert.Equal(MeshBatches.Pack(Renderer.ToRl(colors[seam.triangles[i]])), col[idx[i]]);
        }
        // Two triangles sharing an edge and one normal at the shared corners: smooth, so its normals stay.
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0.5f, 1) };
        // The fourth corner is raised by 0.5, so the two triangles are not in one plane, yet all
        // corners share the upward normal. Dropping the normals would change the shading here.
        var smooth = new Mesh("smooth", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new Color[0], new[] { 0, 2, 1, 1, 2, 3 });
        var (p, _, normals, _) = MergedMeshes.Shape(smooth);
        Assert.True(normals);
        Assert.Equal(4, p.Length);
    }

    [Fact]
    public void The_report_splits_the_frame_by_part_and_timing_a_run_never_grows_its_lists()
    {
        var run = new RunResult { Windowed = true };
        // Room for exactly the 300 frames timed below; the capacities are recorded after this
        // call, so any later growth shows as a difference.
        run.Reserve(300);
        var lists = run.Parts.Ms.Append(run.WorkMs).Append(run.FrameMs).ToArray();
        var before = lists.Select(l => l.Capacity).ToArray();
        run.Parts.On = true;
        for (int f = 0; f < 300; f++)
        {
            run.Parts.Begin();
            // A part drawn in two pieces (texts before and after the 3D view) adds up to one figure a frame.
            run.Parts.End(FrameParts.Part.Texts);
            run.Parts.End(FrameParts.Part.Sea);
            run.Parts.End(FrameParts.Part.Texts);
            run.Parts.EndFrame();
            run.WorkMs.Add(1f);
            run.FrameMs.Add(16f);
        }
        Assert.Equal(before, lists.Select(l => l.Capacity).ToArray());
        // One figure per part and frame, although Texts ends twice in each: its pieces are summed
        // and stored once by EndFrame.
        Assert.All(run.Parts.Ms, l => Assert.Equal(300, l.Count));

        using var ms = new MemoryStream();
        Report.Write(ms, new Runtime(1), run);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var parts = doc.RootElement.GetProperty("work_parts");
        // Compares the order of the parts as well as their names.
        Assert.Equal(FrameParts.Names, parts.EnumerateObject().Select(p => p.Name));
        Assert.All(parts.EnumerateObject(), p => Assert.True(p.Value.GetProperty("p99").GetDouble() >= 0));
        Assert.True(doc.RootElement.TryGetProperty("first_game_frame_ms", out _));
    }
}
