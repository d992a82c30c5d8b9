/*
 * Checks how FieldLayout turns a component type into an ordered list of fields with their
 * headings, tooltips, ranges and spacing. Movable and Door are sample types that exist to be read
 * by it: one inherits from the other, and between them they carry repeated attributes and members
 * that must stay out.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Engine.Tests.Inspector;

public sealed class FieldLayoutTests
{
    public class Movable : Component
    {
        [Header("MOTION")]
        [Tooltip("Metres per second")]
        [Range(0f, 12.5f)]
        public float speed = 3f;

        [Space]
        [Space(4f)]
        public bool loop;

        private float _working;

        public float Working => _working;

        protected override void Update() => _working += speed;
    }

    /// <summary>
    /// Of these members only angle and label reach the layout. The ignored field, the static one
    /// and the property are left out, as is the private field of the base.
    /// </summary>
    public sealed class Door : Movable
    {
        [Header("DOOR")]
        [Header("HINGES")]
        public float angle;

        public string label = "";

        [ContentIgnore]
        public int openedCount;

        public static int shared;

        public float height { get; set; }
    }

    [Fact]
    public void Public_instance_fields_come_base_first_in_declaration_order_with_their_headings()
    {
        var layout = FieldLayout.Of(typeof(Door));

        Assert.Equal(["speed", "loop", "angle", "label"], layout.Select(f => f.Name));
        Assert.Equal(["MOTION", null, "DOOR", null], layout.Select(f => f.Header));
        Assert.Equal(["DOOR", "HINGES"], layout[2].Headers);
        Assert.Equal(typeof(float), layout[0].FieldType);
    }

    [Fact]
    public void Tooltips_ranges_and_room_are_read_from_the_attributes_and_absent_where_none_is_written()
    {
        var layout = FieldLayout.Of(typeof(Door));
        var speed = layout[0];
        var loop = layout[1];

        Assert.Equal("Metres per second", speed.Tooltip);
        Assert.Equal((0f, 12.5f), speed.Range);
        Assert.Equal(0f, speed.Space);
        Assert.Null(loop.Tooltip);
        Assert.Null(loop.Range);
        // Repeated Space attributes add up: the bare one gives the default height and the other
        // adds 4.
        Assert.Equal(SpaceAttribute.DefaultHeight + 4f, loop.Space);
        Assert.Equal(2, loop.Attributes.OfType<SpaceAttribute>().Count());
        Assert.Equal(12.5f, speed.Attribute<RangeAttribute>()?.max);
    }

    [Fact]
    public void The_layout_of_a_type_is_read_once()
    {
        Assert.Same(FieldLayout.Of(typeof(Door)), FieldLayout.Of(typeof(Door)));
    }
}
