/*
 * Checks the transform hierarchy: sibling order, reparenting, lookup by path, and conversion
 * between local and world values. Trees are created inside a build scope and then changed
 * directly; no frame is stepped, so results must be correct as soon as a setter returns. Vector
 * results are compared by distance and rotations by quaternion, because the arithmetic rounds.
 */
namespace MergeRing.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Makes a parent with n children named k0, k1 and so on. The runtime is handed back
    /// undisposed, so the caller has to dispose it.
    /// </summary>
    private static (TestRuntime, Transform parent, Transform[] kids) Family(int n)
    {
        var t = new TestRuntime();
        var result = t.Build(rt =>
        {
            var p = new GameObject(rt, "parent").Transform;
            // ToArray runs the lazy query here; without it the children would be created later,
            // outside the build scope.
            var kids = Enumerable.Range(0, n).Select(i => new GameObject(rt, $"k{i}", p).Transform).ToArray();
            return (p, kids);
        });
        return (t, result.p, result.kids);
    }

    private static string Order(Transform parent) => string.Join(",", parent.Children.Select(c => c.GameObject.Name));

    [Theory]
    [InlineData(0, 2, "k1,k2,k0,k3")]
    [InlineData(3, 0, "k3,k0,k1,k2")]
    [InlineData(1, 1, "k0,k1,k2,k3")]
    [InlineData(0, 99, "k1,k2,k3,k0")]
    [InlineData(2, -5, "k2,k0,k1,k3")]
    public void Sibling_index_moves_a_child_and_clamps_to_the_ends(int child, int index, string expected)
    {
        var (t, parent, kids) = Family(4);
        using (t)
        {
            // The index counts after the child is taken out: moving k0 to 2 leaves k1,k2,k3 and
            // inserts it after k2. 99 clamps to the end and -5 to the front.
            kids[child].SetSiblingIndex(index);
            Assert.Equal(expected, Order(parent));
            for (int i = 0; i < parent.ChildCount; i++) Assert.Equal(i, parent.GetChild(i).SiblingIndex);
        }
    }

    [Fact]
    public void Reparenting_appends_and_keeps_the_world_position()
    {
        var (t, parent, kids) = Family(3);
        using (t)
        {
            parent.Position = new Vector3(5, 0, 0);
            kids[0].LocalPosition = new Vector3(1, 2, 3);
            var other = t.Build(rt => new GameObject(rt, "other").Transform);
            other.Position = new Vector3(-2, 1, 0);
            // World position before the move is (5,0,0) + (1,2,3) = (6,2,3). Keeping it under the
            // new parent needs local (6,2,3) - (-2,1,0) = (8,1,3).
            kids[0].SetParent(other);
            Assert.Equal("k1,k2", Order(parent));
            Assert.Same(kids[0], other.GetChild(0));
            AssertNear(new Vector3(6, 2, 3), kids[0].Position);
            AssertNear(new Vector3(8, 1, 3), kids[0].LocalPosition);
        }
    }

    [Theory]
    [InlineData("Back/TopBar/Title", "Title")]
    [InlineData("Back", "Back")]
    [InlineData("Back/Missing", null)]
    [InlineData("Back/TopBar/Title/Deeper", null)]
    [InlineData("", "Panel")]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        using var t = new TestRuntime();
        var root = t.Build(rt =>
        {
            var r = new GameObject(rt, "Panel").Transform;
            var back = new GameObject(rt, "Back", r).Transform;
            var bar = new GameObject(rt, "TopBar", back).Transform;
            new GameObject(rt, "Title", bar);
            return r;
        });
        // An empty path yields the starting transform itself, and a path that breaks at any step
        // yields null, not the deepest match.
        Assert.Equal(expected, root.Find(path)?.GameObject.Name);
    }

    [Fact]
    public void World_values_follow_parent_rotation_and_scale()
    {
        using var t = new TestRuntime();
        var (p, c) = t.Build(rt =>
        {
            var parent = new GameObject(rt, "p").Transform;
            var child = new GameObject(rt, "c", parent).Transform;
            return (parent, child);
        });
        p.Position = new Vector3(0, 1, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2);
        c.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn about y takes +x to -z in a right-handed frame.
        AssertNear(new Vector3(0, 1, -2), c.Position);
        // Setting the world position runs the chain backwards: subtracting the parent gives
        // (0,0,4), undoing the turn gives (-4,0,0), and halving for the scale gives (-2,0,0).
        c.Position = new Vector3(0, 1, 4);
        AssertNear(new Vector3(0, 1, 4), c.Position);
        AssertNear(new Vector3(-2, 0, 0), c.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 200, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // Different angle triples can describe one rotation, so quaternions are compared. q and -q
        // are also the same rotation, hence the absolute value. A dot of 0.9999 allows about 1.6
        // degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
