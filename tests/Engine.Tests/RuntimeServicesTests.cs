/*
 * Checks the per-runtime service container: drawing services are emptied between frames, two
 * runtimes share nothing, and quitting disposes what was added. Services are looked up by type,
 * which is why the helpers are separate classes. Marker draws through its own runtime's services,
 * while Counted and Other record their disposal in a shared list whose order the last test reads.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class RuntimeServicesTests
{
    private sealed class Marker : Component
    {
        public bool Draw { get; set; } = true;

        protected override void Update()
        {
            // Adds one overlay item and one line per frame while Draw is set, so the counts after
            // a step show whether earlier frames were cleared.
            if (Draw)
            {
                runtime.Services.Get<ScreenOverlay>().Text("hello", Vector2.Zero);
                runtime.Services.Get<DebugDraw>().Line(Vector3.Zero, Vector3.UnitX, Color.red);
            }
        }
    }

    private sealed class Counted(List<string> disposed, string name) : IDisposable
    {
        public void Dispose() => disposed.Add(name);
    }

    /// <summary>
    /// A type of its own, so that it can be registered next to Counted without both answering to
    /// the same type.
    /// </summary>
    private sealed class Other(List<string> disposed) : IDisposable
    {
        public void Dispose() => disposed.Add("other");
    }

    [Fact]
    public void Overlay_items_and_debug_lines_last_for_the_frame_that_added_them()
    {
        using var host = new TestHost();
        var marker = host.Create("marker").AddComponent<Marker>();

        host.Step();
        // The second step is the point: entries kept from the first frame would make the count
        // two.
        host.Step();
        Assert.Single(host.Runtime.Services.Get<ScreenOverlay>().Items);
        Assert.Single(host.Runtime.Services.Get<DebugDraw>().Lines);

        // With nothing drawn this frame, the lists must still be emptied, so clearing cannot wait
        // for a new entry.
        marker.Draw = false;
        host.Step();
        Assert.Empty(host.Runtime.Services.Get<ScreenOverlay>().Items);
        Assert.Empty(host.Runtime.Services.Get<DebugDraw>().Lines);
    }

    [Fact]
    public void Two_runtimes_side_by_side_keep_their_own_overlay_lines_sections_and_terrains()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        a.Create("marker").AddComponent<Marker>();
        a.Create("ground").AddComponent<Terrain>();
        a.Runtime.Services.Get<StateSections>()["tiles"] = _ => 1;

        a.Step();
        b.Step();

        Assert.Single(a.Runtime.Services.Get<ScreenOverlay>().Items);
        Assert.Empty(b.Runtime.Services.Get<ScreenOverlay>().Items);
        Assert.Empty(b.Runtime.Services.Get<DebugDraw>().Lines);
        // The test never touches the registry itself; adding the Terrain component and stepping is
        // enough to list it, and only in its own runtime.
        Assert.Single(a.Runtime.Services.Get<TerrainRegistry>().Active);
        Assert.Empty(b.Runtime.Services.Get<TerrainRegistry>().Active);
        Assert.True(a.Runtime.Services.Get<StateSections>().Contains("tiles"));
        Assert.False(b.Runtime.Services.Get<StateSections>().Contains("tiles"));
    }

    [Fact]
    public void State_sections_keep_the_order_they_were_first_added_in_and_a_second_write_replaces_in_place()
    {
        var sections = new StateSections
        {
            ["tiles"] = _ => 1,
            ["save"] = _ => 2,
        };

        // Written after "save" exists, yet "tiles" must keep its first place and only its function
        // changes, from returning 1 to returning 3.
        sections["tiles"] = _ => 3;

        Assert.Equal(["tiles", "save"], sections.Select(s => s.Key));
        // Null will do as the argument because this lambda ignores it.
        Assert.Equal(3, sections["tiles"](null!));
        Assert.Contains("'missing'", Assert.Throws<KeyNotFoundException>(() => sections["missing"]).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quitting_disposes_the_services_last_added_first_and_forgets_them()
    {
        var disposed = new List<string>();
        // Not declared with using, because the test chooses the moment of disposal and inspects
        // the services afterwards.
        var host = new TestHost();
        host.Runtime.Services.Add(new Counted(disposed, "first"));
        host.Runtime.Services.Add(new Other(disposed));

        host.Dispose();

        Assert.Equal(["other", "first"], disposed);
        // After disposal the lookup must throw an error naming the type, rather than hand out a
        // disposed service.
        var error = Assert.Throws<InvalidOperationException>(() => host.Runtime.Services.Get<Counted>());
        Assert.Contains("Counted", error.Message, StringComparison.Ordinal);
    }
}
