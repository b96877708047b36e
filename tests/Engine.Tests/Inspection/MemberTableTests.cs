/*
 * Checks how a component's members are listed, read as text, and changed by typing or dragging.
 * MemberTable.For gives the InspectedMember list of a type; a member is not tied to an object, so
 * each call passes the target. Read binds it to one target as a MemberReading, whose Refresh
 * fetches the value and tells whether the shown text must be redrawn. Most tests run on Sample,
 * whose starting values the expected results depend on; the range test uses engine components in a
 * world.
 */
using Engine;

namespace Engine.Tests.Inspection;

public class MemberTableTests
{
    /// <summary>
    /// The order matters to the drag test, which steps from Busy to Angry and then round to Calm.
    /// </summary>
    private enum Mood { Calm, Busy, Angry }

    private sealed class Sample : Behaviour
    {
        public int count = 3;
        public float speed = 1.5f;
        public double weight = 2;
        public byte level = 7;
        public bool flag = false;
        public string label = "box";
        public Vector2 size = new(1, 2);
        public Vector3 offset = new(1, 2, 3);
        public Vector4 plane = new(0, 1, 0, 4);
        public Color tint = Color.Red;
        public Mood mood = Mood.Busy;
        public SceneObject? target;
        /// <summary>
        /// Readonly fields are listed but cannot be written, like properties without a setter.
        /// </summary>
        public readonly int fixedValue = 9;
        public Action? callback = null;
        [HideInInspector] public int hidden = 0;
        public Quaternion Turn { get; set; } = Quaternion.Identity;
        public float ReadOnly => speed * 2;
        /// <summary>
        /// The two messages differ so that a test can tell which accessor's failure was reported.
        /// </summary>
        public int Throwing { get => throw new InvalidOperationException("broken getter"); set => throw new InvalidOperationException("broken setter"); }
        /// <summary>
        /// Reflection names an indexer "Item", which is the name the listing test looks for.
        /// </summary>
        public int this[int i] => i;
    }

    /// <summary>
    /// Single also fails when two listed members share a name.
    /// </summary>
    private static InspectedMember Member(string name) => MemberTable.For(typeof(Sample)).Single(m => m.Name == name);

    [Fact]
    public void Members_are_found_once_per_type_with_their_kinds_and_writability()
    {
        IReadOnlyList<InspectedMember> members = MemberTable.For(typeof(Sample));
        // The same list instance must come back, so the type is not searched again on a later
        // call.
        Assert.Same(members, MemberTable.For(typeof(Sample)));
        var kinds = members.ToDictionary(m => m.Name, m => (m.Kind, m.CanWrite));
        Assert.Equal((MemberKind.Number, true), kinds["count"]);
        Assert.Equal((MemberKind.Number, true), kinds["level"]);
        Assert.Equal((MemberKind.Boolean, true), kinds["flag"]);
        Assert.Equal((MemberKind.Text, true), kinds["label"]);
        Assert.Equal((MemberKind.Vector, true), kinds["offset"]);
        Assert.Equal((MemberKind.Colour, true), kinds["tint"]);
        Assert.Equal((MemberKind.Choice, true), kinds["mood"]);
        Assert.Equal((MemberKind.Reference, false), kinds["target"]);
        Assert.Equal((MemberKind.Rotation, true), kinds["Turn"]);
        Assert.Equal((MemberKind.Number, false), kinds["ReadOnly"]);
        Assert.Equal((MemberKind.Number, false), kinds["fixedValue"]);
        // Sample declares no Enabled, so this shows that inherited members are listed too.
        Assert.Equal((MemberKind.Boolean, true), kinds["Enabled"]);
        // Delegates, indexers, hidden members and the engine's plumbing are left out.
        Assert.DoesNotContain("callback", kinds.Keys);
        Assert.DoesNotContain("hidden", kinds.Keys);
        Assert.DoesNotContain("Item", kinds.Keys);
        Assert.DoesNotContain("Transform", kinds.Keys);
        Assert.DoesNotContain("IsRunning", kinds.Keys);
    }

    /// <summary>
    /// Rows cover trimmed blanks, exponents (1e3 reads back as 1000), names in any case (angry
    /// gives Angry) and the top of a byte, 255. The element picks one part of a value, counted from
    /// 0, so 3 is the last part of a Vector4. For Turn, element 1 is the Y angle, which has to
    /// survive the way into a quaternion and back.
    /// </summary>
    [Theory]
    [InlineData("count", 0, "42", "42")]
    [InlineData("count", 0, " -7 ", "-7")]
    [InlineData("speed", 0, "0.25", "0.25")]
    [InlineData("speed", 0, "1e3", "1000")]
    [InlineData("weight", 0, "3.5", "3.5")]
    [InlineData("level", 0, "255", "255")]
    [InlineData("flag", 0, "True", "true")]
    [InlineData("label", 0, "crate", "crate")]
    [InlineData("offset", 1, "-4.5", "-4.5")]
    [InlineData("plane", 3, "8", "8")]
    [InlineData("size", 0, "9", "9")]
    [InlineData("tint", 1, "0.5", "0.5")]
    [InlineData("mood", 0, "angry", "Angry")]
    [InlineData("Turn", 1, "90", "90")]
    public void Typed_text_sets_one_part_and_reads_back(string name, int element, string text, string shown)
    {
        var target = new Sample();
        InspectedMember m = Member(name);
        Assert.True(m.TrySetText(target, element, text, out string error), error);
        MemberReading reading = m.Read(target);
        // The first Refresh reports a change because nothing has been read yet; Text is asked for
        // only after it.
        Assert.True(reading.Refresh());
        Assert.Equal(shown, reading.Text(element));
        Assert.False(reading.Refresh()); // unchanged: nothing to redraw
    }

    /// <summary>
    /// Parsing alone would let some of these through: in current .NET float parsing turns 1e39 into
    /// infinity, and enum parsing accepts "7" although Mood ends at 2. Others overflow their type,
    /// such as 256 for a byte and 99999999999 for an int. The last three rows name members that
    /// cannot be written, so their text does not matter.
    /// </summary>
    [Theory]
    [InlineData("count", "abc")]
    [InlineData("count", "1.5")]
    [InlineData("count", "99999999999")]
    [InlineData("level", "256")]
    [InlineData("level", "-1")]
    [InlineData("speed", "NaN")]
    [InlineData("speed", "Infinity")]
    [InlineData("speed", "1e39")]
    [InlineData("speed", "")]
    [InlineData("weight", "-∞")]
    [InlineData("offset", "x")]
    [InlineData("tint", "NaN")]
    [InlineData("flag", "yes")]
    [InlineData("mood", "Sleepy")]
    [InlineData("mood", "7")]
    [InlineData("target", "other")]
    [InlineData("ReadOnly", "3")]
    [InlineData("fixedValue", "3")]
    public void Bad_input_is_refused_with_a_reason_and_the_value_kept(string name, string text)
    {
        var target = new Sample();
        InspectedMember m = Member(name);
        MemberReading before = m.Read(target);
        before.Refresh();
        // The texts are copied into an array before the attempt. Left as a lazy query, they would
        // be read afterwards and the reading would be compared with itself.
        string[] shown = [.. Enumerable.Range(0, m.ElementCount).Select(before.Text)];
        Assert.False(m.TrySetText(target, 0, text, out string error));
        Assert.NotEqual("", error);
        // False here means the refused text changed nothing in the target.
        Assert.False(before.Refresh());
        Assert.Equal(shown, Enumerable.Range(0, m.ElementCount).Select(before.Text));
    }

    /// <summary>
    /// These numbers are valid floats, even 3e38, so it is the member's range that refuses them.
    /// The message repeats the text as typed and, for a vector, names the part, as in Velocity.x.
    /// </summary>
    [Theory]
    [InlineData(typeof(Camera), "FieldOfView", 0, "0", "FieldOfView 0 is outside its range 1 to 179")]
    [InlineData(typeof(Camera), "FieldOfView", 0, "-30", "FieldOfView -30 is outside its range 1 to 179")]
    [InlineData(typeof(Camera), "NearClip", 0, "-1", "NearClip -1 is outside its range 0.001 to 1000")]
    [InlineData(typeof(Camera), "NearClip", 0, "1e38", "NearClip 1e38 is outside its range 0.001 to 1000")]
    [InlineData(typeof(Camera), "FarClip", 0, "0", "FarClip 0 is outside its range 0.01 to 1000000")]
    [InlineData(typeof(RigidBody), "Velocity", 0, "3e38", "Velocity.x 3e38 is outside its range -1000 to 1000")]
    public void A_value_outside_the_member_s_range_is_refused_naming_the_range(Type type, string name, int element, string text, string fault)
    {
        using var world = new World(new WorldOptions { MultithreadedPhysics = false });
        Component target = SceneObject.Create("Probe").AddComponent(type);
        InspectedMember m = MemberTable.For(type).Single(x => x.Name == name);
        MemberReading reading = m.Read(target);
        reading.Refresh();
        string before = reading.Text(element);
        Assert.False(m.TrySetText(target, element, text, out string error));
        Assert.StartsWith(fault, error);
        // The result is ignored; the comparison of texts decides.
        reading.Refresh();
        Assert.Equal(before, reading.Text(element));
        // The bounds themselves are values it takes.
        Assert.True(m.TrySetText(target, element, name == "FieldOfView" ? "179" : "1000", out error), error);
    }

    [Fact]
    public void Drags_move_numbers_vectors_angles_and_step_through_choices()
    {
        var target = new Sample();
        // A whole number moves by one per step: 3 and 4 steps give 7.
        Assert.True(Member("count").TryNudge(target, 0, 4, out _));
        Assert.Equal(7, target.count);
        Assert.True(Member("level").TryNudge(target, 0, 1000, out _));
        Assert.Equal(255, target.level); // saturates instead of wrapping
        Assert.True(Member("offset").TryNudge(target, 2, 10, out _));
        // Only the direction is checked, so the step size for fractions can change without
        // breaking this.
        Assert.True(target.offset.Z > 3f);
        Assert.True(Member("Turn").TryNudge(target, 1, 30, out _));
        // Thirty steps turn by 30 degrees; two decimals are compared because the angle passes
        // through a quaternion.
        Assert.Equal(30f, Euler.ToEuler(target.Turn).Y, 2);
        Assert.True(Member("mood").TryNudge(target, 0, 1, out _));
        Assert.Equal(Mood.Angry, target.mood);
        Assert.True(Member("mood").TryNudge(target, 0, 1, out _));
        Assert.Equal(Mood.Calm, target.mood); // wraps around
        Assert.True(Member("mood").TryNudge(target, 0, -1, out _));
        Assert.Equal(Mood.Angry, target.mood);
        // Text has no next value, so a drag on it is refused.
        Assert.False(Member("label").TryNudge(target, 0, 1, out _));
        Assert.True(Member("flag").TrySetBoolean(target, true, out _));
        Assert.True(target.flag);
    }

    [Fact]
    public void A_throwing_getter_or_setter_is_reported_not_thrown()
    {
        var target = new Sample();
        InspectedMember m = Member("Throwing");
        MemberReading reading = m.Read(target);
        // The failure counts as a change, since the row now has "(error)" to show.
        Assert.True(reading.Refresh());
        Assert.Equal("broken getter", reading.Error);
        Assert.Equal("(error)", reading.Text(0));
        Assert.False(reading.Refresh()); // not asked again
        Assert.False(m.TrySetText(target, 0, "3", out string error));
        // The refusal to set quotes the getter's message, not the setter's.
        Assert.Contains("broken getter", error);
    }

    [Fact]
    public void References_show_by_name()
    {
        using var world = new World();
        var target = new Sample { target = SceneObject.Create("Lamp") };
        MemberReading reading = Member("target").Read(target);
        reading.Refresh();
        Assert.Equal("Lamp", reading.Text(0));
        target.target = null;
        // The reading stays bound to the target, so swapping the reference for null is noticed
        // without a new Read.
        Assert.True(reading.Refresh());
        Assert.Equal("none", reading.Text(0));
    }
}
