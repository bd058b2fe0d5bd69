/*
 * Checks trigger contacts by stepping a small world and reading the lines that recorders on its
 * objects write to a shared log. Object A stays at the origin and B is placed relative to it, each
 * carrying a recorder and one collider. A test changes a position or a state, steps the world, and
 * then compares the sorted enter and exit lines with the expected pair. The log is cleared between
 * phases, so each comparison covers one phase.
 */
using System.Numerics;
using Lateral.Engine;
using Xunit;
using static Lateral.Tests.Engine.TestWorld;

namespace Lateral.Tests.Engine;

public sealed class TriggerContactTests
{
    private const float Dt = 1f / 50;

    /// <summary>
    /// Unit shapes centred on their object: a 1×1 box, a circle of radius 0.5, and edges of length 1
    /// (horizontal, vertical, diagonal), a horizontal edge of length 4 and a horizontal edge 0.1 thick.
    /// </summary>
    private static Collider2D Shape(string kind) => kind switch
    {
        "box" => new BoxCollider2D { Size = new Vector2(1, 1) },
        "circle" => new CircleCollider2D { Radius = 0.5f },
        "hline" => new EdgeCollider2D { Points = new[] { new Vector2(-0.5f, 0), new Vector2(0.5f, 0) } },
        "vline" => new EdgeCollider2D { Points = new[] { new Vector2(0, -0.5f), new Vector2(0, 0.5f) } },
        "diag" => new EdgeCollider2D { Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) } },
        "long" => new EdgeCollider2D { Points = new[] { new Vector2(-2, 0), new Vector2(2, 0) } },
        "thick" => new EdgeCollider2D { Points = new[] { new Vector2(-0.5f, 0), new Vector2(0.5f, 0) }, EdgeRadius = 0.1f },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Drops lines that are neither enter nor exit and sorts the rest, so the assertions don't
    /// depend on which side is told first: "A enter B" precedes "B enter A" either way. Duplicates
    /// survive, so a contact reported twice fails the comparison.
    /// </summary>
    private static string[] Contacts(List<string> log) =>
        log.Where(l => l.Contains(" enter ", StringComparison.Ordinal) || l.Contains(" exit ", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    // A sits at the origin, B at (bx, by). The "apart" rows with overlapping bounds check the exact
    // test, not only the bounding boxes.
    [Theory]
    [InlineData("box", "box", 0.8f, 0f, true)]
    [InlineData("box", "box", 0.9f, 0.9f, true)]
    [InlineData("box", "box", 1.2f, 0f, false)]
    [InlineData("box", "circle", 0.9f, 0f, true)]
    [InlineData("box", "circle", 1.1f, 0f, false)]
    [InlineData("box", "circle", 0.9f, 0.9f, false)]
    [InlineData("circle", "box", 0.9f, 0.9f, false)]
    [InlineData("circle", "box", -0.9f, 0.3f, true)]
    [InlineData("circle", "circle", 0.7f, 0.7f, true)]
    [InlineData("circle", "circle", 0.75f, 0.75f, false)]
    [InlineData("hline", "box", 0f, 0.4f, true)]
    [InlineData("hline", "box", 0f, 0.6f, false)]
    [InlineData("box", "long", 0f, 0f, true)]
    [InlineData("box", "long", 0f, 0.55f, false)]
    [InlineData("hline", "circle", 0f, 0.4f, true)]
    [InlineData("hline", "circle", 0.9f, 0f, true)]
    [InlineData("hline", "circle", 0f, 0.6f, false)]
    [InlineData("circle", "hline", 0.8f, 0.45f, false)]
    [InlineData("hline", "vline", 0f, 0f, true)]
    [InlineData("hline", "vline", 0.5f, 0.5f, true)]
    [InlineData("diag", "diag", 0.3f, -0.3f, false)]
    [InlineData("diag", "hline", 0.2f, 0f, true)]
    [InlineData("thick", "thick", 0f, 0.15f, true)]
    [InlineData("thick", "thick", 0f, 0.25f, false)]
    public void Shapes_that_overlap_enter_on_both_sides_once_and_exit_when_apart(string shapeA, string shapeB, float bx, float by, bool touching)
    {
        // Distances decide the close rows. With a circle at (0.9, 0.9), the box corner (0.5, 0.5)
        // is 0.57 from its centre, beyond the radius 0.5, although the bounds overlap. Circles
        // offset by (0.7, 0.7) are 0.99 apart, under the radius sum of 1; at (0.75, 0.75) they are
        // 1.06 apart. Two thick edges reach each other up to 0.2, twice the edge radius.
        var (world, log) = Create();
        var colA = Shape(shapeA);
        var colB = Shape(shapeB);
        world.Add(Obj("A", null, new Recorder(), colA));
        var b = world.Add(Obj("B", null, new Recorder(), colB).At(bx, by));

        // Nothing moves during these three steps, so an enter repeated on a later step would add
        // lines and fail the exact comparison.
        world.Step(Dt);
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal(touching ? new[] { "A enter B", "B enter A" } : Array.Empty<string>(), Contacts(log));
        Assert.Equal(touching, world.Physics.AreTouching(colA, colB));

        log.Clear();
        // B has no parent, so its local position is also its world position, far from A for every
        // shape. The second step would expose a repeated exit.
        b.Transform.LocalPosition = new Vector3(10, 10, 0);
        world.Step(Dt);
        world.Step(Dt);

        Assert.Equal(touching ? new[] { "A exit B", "B exit A" } : Array.Empty<string>(), Contacts(log));
        Assert.False(world.Physics.AreTouching(colA, colB));
    }

    [Theory]
    [InlineData("disable the collider", true)]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate its parent", false)]
    [InlineData("destroy the object", false)]
    public void Ending_one_side_ends_the_contact_with_an_exit_to_the_other(string how, bool endedSideHearsIt)
    {
        var (world, log) = Create();
        world.Add(Obj("A", null, new Recorder(), new BoxCollider2D()));
        var holder = world.Add(Obj("Holder", null));
        var colB = new CircleCollider2D();
        // B hangs under Holder, so switching Holder off ends the contact without touching B
        // itself.
        var b = world.Add(Obj("B", null, new Recorder(), colB).At(0.5f, 0), holder.Transform);
        world.Step(Dt);
        Assert.Equal(new[] { "A enter B", "B enter A" }, Contacts(log));
        log.Clear();

        // Stays null for destruction, which can't be reversed; the null later selects the shorter
        // ending.
        Action? undo = null;
        switch (how)
        {
            case "disable the collider": colB.Enabled = false; undo = () => colB.Enabled = true; break;
            case "deactivate the object": b.SetActive(false); undo = () => b.SetActive(true); break;
            case "deactivate its parent": holder.SetActive(false); undo = () => holder.SetActive(true); break;
            case "destroy the object": world.Destroy(b); break;
        }
        world.Step(Dt);
        world.Step(Dt);

        // Disabling only the collider leaves B's object active, so its recorder still hears the
        // exit. An inactive or destroyed B hears nothing, and A alone is told.
        Assert.Equal(endedSideHearsIt ? new[] { "A exit B", "B exit A" } : new[] { "A exit B" }, Contacts(log));

        log.Clear();
        if (undo == null)
        {
            world.Step(Dt);
            Assert.Empty(Contacts(log));
            // A's collider is the only one left registered after B is destroyed.
            Assert.Equal(1, world.Physics.ColliderCount);
            return;
        }
        undo();
        world.Step(Dt);
        // The ended contact is forgotten, so B's return counts as a new one and both sides get an
        // enter within one step, though nothing moved.
        Assert.Equal(new[] { "A enter B", "B enter A" }, Contacts(log));
    }
}
