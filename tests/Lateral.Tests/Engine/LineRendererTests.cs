/*
 * Loads a line from layout JSON and checks its points in local and world space, after edits and in
 * a clone.
 */
using System.Numerics;
using Lateral.Engine;
using Xunit;

namespace Lateral.Tests.Engine;

public sealed class LineRendererTests
{
    [Fact]
    public void PointsFromALayoutBecomeThePositions()
    {
        var (world, _) = TestWorld.Create();
        var template = world.Content.Parse("line.json", """
            { "name": "Path", "components": [{ "type": "LineRenderer", "useWorldSpace": false, "points": [[0, 0], [1, 2], [3, 1, 0]] }] }
            """);
        var obj = world.Instantiate(template, null);
        obj.Transform.LocalPosition = new Vector3(10, 0, 0);
        var line = obj.GetComponent<LineRenderer>()!;

        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 0), line.GetPosition(1));
        // With useWorldSpace off the object's position is added: (3, 1, 0) + (10, 0, 0) = (13, 1,
        // 0).
        Assert.Equal(new Vector3(13, 1, 0), line.GetWorldPosition(2));

        line.SetPosition(0, new Vector3(5, 5, 0));
        line.AddPosition(new Vector3(6, 6, 0));
        Assert.Equal(new[] { new Vector3(5, 5, 0), new Vector3(1, 2, 0), new Vector3(3, 1, 0), new Vector3(6, 6, 0) }, line.Positions.ToArray());
        // The line now has four points but the clone has three, so a clone does not carry the
        // point added at run time.
        Assert.Equal(3, world.Clone(obj).GetComponent<LineRenderer>()!.PositionCount);
    }
}
